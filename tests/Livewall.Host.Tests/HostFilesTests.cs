/*
 * Checks how the host copes with files in its data folder that are damaged, linked elsewhere or
 * not regular files. Each test builds a HostFixture, puts the prepared file, link or pipe in
 * place, and then starts the host or calls a loader directly. The file must be there first,
 * because the host reads its saved state as it starts. Results are read back from disk, from
 * HostState.Load and from the fixture's log lines.
 */
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Tests.Util;

namespace Livewall.Host.Tests;

/// <summary>The host's own files in the data folder: damaged, planted or replaced by something that is not a file.</summary>
public sealed class HostFilesTests
{
    [Fact]
    public void A_state_file_with_one_bad_field_keeps_every_field_that_reads()
    {
        using var f = new HostFixture();
        var bundle = f.Bundle("demo", "Demo");
        var path = Path.Combine(f.DataDir, HostState.FileName);
        // Two values are unusable: frameRate is text instead of a number, and debugDestination is
        // refused. Both must fall back to their defaults while the other five fields are taken as
        // written.
        File.WriteAllText(path, $$"""
            { "bundlePath": "{{bundle}}", "scene": "Demo", "frameRate": "fast", "mode": "lock",
              "debugDestination": "example.org:1", "showAdjust": false, "loadDelay": 0.5 }
            """);
        var host = f.StartHost();
        Assert.Equal("Demo", host.Scene);
        Assert.Equal(ScreenMode.Lock, host.Mode);
        var kept = HostState.Load(path, out var problem);
        Assert.Null(problem); // saved again as it now reads
        Assert.Equal((bundle, "Demo", 60, false, 0.5f, "127.0.0.1:9621"),
            (kept.BundlePath, kept.Scene, kept.FrameRate, kept.ShowAdjust, kept.LoadDelay, kept.DebugDestination));
        Assert.Contains(f.Lines(LogType.Warning), l => l.Contains("frameRate, debugDestination"));
    }

    [Fact]
    public void Each_damaged_state_file_is_kept_up_to_a_bound()
    {
        using var f = new HostFixture();
        var path = Path.Combine(f.DataDir, HostState.FileName);
        // Two more bad files are written than may be kept, with a restart after each, so copies 0
        // and 1 must be gone. With a bound of 3, files 0 to 4 are written and 2, 3 and 4 remain.
        for (int i = 0; i < DesktopHost.MaxDamagedCopies + 2; i++)
        {
            File.WriteAllText(path, "{ damaged " + i);
            f.StartHost();
        }
        // The text sort agrees with the numbering while the highest number, MaxDamagedCopies + 1,
        // has a single digit.
        var copies = Directory.GetFiles(f.DataDir, HostState.FileName + ".bad*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(Enumerable.Range(2, DesktopHost.MaxDamagedCopies).Select(i => "{ damaged " + i), copies);
    }

    [Fact]
    public void Links_planted_in_the_data_folder_are_replaced_not_written_through()
    {
        using var f = new HostFixture();
        var outside = Path.Combine(f.Root, "outside.txt");
        File.WriteAllText(outside, "keep");
        foreach (var name in new[] { HostState.FileName + ".tmp", DesktopHost.SystemLogFile, "theme-button.png.tmp" })
            File.CreateSymbolicLink(Path.Combine(f.DataDir, name), outside);

        var host = f.StartHost(); // a fresh folder: the state is written
        DebugUtils.AndroidLog("a system log line", "Wallpaper");
        Assert.NotNull(AndroidWallpaperConfig.getThemeButton()); // draws the default picture
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.Contains("a system log line", File.ReadAllText(Path.Combine(f.DataDir, DesktopHost.SystemLogFile)));
        // The log text could also be read through a surviving link, so this shows that a real file
        // took its place.
        Assert.Null(new FileInfo(Path.Combine(f.DataDir, DesktopHost.SystemLogFile)).LinkTarget);
        Assert.Null(HostState.Load(host.StatePath, out var problem).Problem());
        Assert.Null(problem);
    }

    [Fact]
    public async Task A_pipe_as_the_state_file_or_among_the_pictures_never_blocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var f = new HostFixture();
        var state = RegularFileTests.Fifo(f.DataDir, HostState.FileName);
        // Opening a pipe for reading waits for a writer, and none comes here, hence the time
        // limit. The tuple brings the out value out of the lambda.
        var loaded = await RegularFileTests.WithinSeconds(() => HostState.Load(state, out var p) is { } s ? (s, p) : default);
        Assert.Contains("named pipe", loaded.p);
        var picture = RegularFileTests.Fifo(f.Root, "looks-like.png");
        Assert.Null(await RegularFileTests.WithinSeconds(() => PicturePickerView.Thumbnail(picture)));
        var bundle = RegularFileTests.Fifo(f.BundlesDir, "wall.bundle");
        var ex = await RegularFileTests.WithinSeconds(() => Record.Exception(() => BundleCatalog.ScenesOf(bundle)));
        Assert.IsType<InvalidDataException>(ex);
    }
}
