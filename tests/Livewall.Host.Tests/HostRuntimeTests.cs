/*
 * Runs the whole player through HostRuntime.Start, on bundles zipped from the repository's own
 * scenes folder, and steps it frame by frame. A scene change needs two things here: WaitIdle, for
 * the work done outside the frame loop, and then a few frames, in which the new scene becomes
 * active. The first test calls the host directly, while the second sends the same kind of requests
 * through a scripted input source.
 */
using System.IO.Compression;
using DefaultNamespace;
using Livewall.Engine;

namespace Livewall.Host.Tests;

public class HostRuntimeTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest ancestor that contains
    /// scenes/boot, so it does not depend on the working directory. It throws when no ancestor has
    /// one.
    /// </summary>
    private static string Scenes()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "scenes", "boot"))) return Path.Combine(d.FullName, "scenes");
        throw new DirectoryNotFoundException("scenes/");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_player_boots_into_the_demo_wallpaper_on_a_fresh_data_folder(bool shipBoot)
    {
        using var f = new HostFixture();
        if (shipBoot) ZipFile.CreateFromDirectory(Path.Combine(Scenes(), "boot"), Path.Combine(f.BundlesDir, "boot.bundle"));
        ZipFile.CreateFromDirectory(Path.Combine(Scenes(), "demo"), Path.Combine(f.BundlesDir, "demo.bundle"));
        // Started without the fixture's StartHost, so the fixture does not own this host. Being
        // declared after the fixture, it is disposed before the engine it runs on.
        using var host = HostRuntime.Start(f.Engine.Engine, new DesktopHostOptions { DataDirectory = f.DataDir, BundlesDirectory = f.BundlesDir });
        Assert.Equal("Boot", f.Engine.Engine.SceneManager.ActiveSceneName);
        // Without boot.bundle the Boot scene still comes up, but from the built-in copy and with a
        // warning.
        Assert.Equal(!shipBoot, f.Lines(LogType.Warning).Any(l => l.Contains("built-in boot scene")));
        f.Engine.Frames(2);
        Assert.Equal("Demo", f.Engine.Engine.SceneManager.ActiveSceneName);
        Assert.Equal(0, host.LoadState);
        Assert.NotNull(GameObject.Find("DesktopHost"));
        Assert.NotNull(GameObject.Find("Loom"));

        // The chooser lists both bundles' scenes and switches back and forth.
        host.Chooser.Open();
        Assert.Equal(new[] { "Demo", "DemoDusk", "MediaDemo" }, host.Chooser.Items.Where(i => i.Bundle == "demo").Select(i => i.Scene));
        Assert.True(host.SetScene("Demo"));
        Assert.True(host.WaitIdle(TimeSpan.FromSeconds(5)));
        f.Engine.Frames(2);
        Assert.Equal("Demo", f.Engine.Engine.SceneManager.ActiveSceneName);
        // Demo was already active, so its name cannot show that SetScene loaded it again; a second
        // log line does.
        Assert.Equal(2, f.Lines().Count(l => l == "加载资源完成2"));
    }

    [Fact]
    public void A_scripted_timeline_drives_scene_changes_the_mode_and_the_chooser()
    {
        using var f = new HostFixture();
        ZipFile.CreateFromDirectory(Path.Combine(Scenes(), "boot"), Path.Combine(f.BundlesDir, "boot.bundle"));
        ZipFile.CreateFromDirectory(Path.Combine(Scenes(), "demo"), Path.Combine(f.BundlesDir, "demo.bundle"));
        var other = f.Bundle("other", "Blank");
        using var host = HostRuntime.Start(f.Engine.Engine, new DesktopHostOptions { DataDirectory = f.DataDir, BundlesDirectory = f.BundlesDir });
        // The Frames calls below add up to 6, 7, 9, 11, 14 and 16. At 11 the entries for frames 9
        // and 10 have run and the one for 12 has not, so both bad requests are checked before the
        // last scene change.
        f.Engine.Engine.AddInputSource(ScriptedInput.Parse("""
            [
              { "frame": 3, "type": "host", "name": "host.mode", "args": ["preview"] },
              { "frame": 4, "type": "host", "name": "host.chooser", "args": ["open"] },
              { "frame": 5, "type": "host", "name": "host.chooser", "args": ["select", "0"] },
              { "frame": 6, "type": "host", "name": "host.chooser", "args": ["choose"] },
              { "frame": 9, "type": "host", "name": "host.setScene", "args": ["NoSuchScene"] },
              { "frame": 10, "type": "host", "name": "host.mode", "args": ["sideways"] },
              { "frame": 12, "type": "host", "name": "host.setScene", "args": ["Demo"] }
            ]
            """));
        f.Engine.Frames(6);
        Assert.True(host.Chooser.IsOpen);
        Assert.Equal(ScreenMode.Preview, host.Mode);
        // Item 0, which the script selects, is demo/Demo. The boot bundle's scene is not offered.
        Assert.Equal(new[] { "demo/Demo", "demo/DemoDusk", "demo/MediaDemo", "other/Blank" }, host.Chooser.Items.Select(i => i.Bundle + "/" + i.Scene));
        f.Engine.Frames(1);
        Assert.True(host.WaitIdle(TimeSpan.FromSeconds(5)));
        f.Engine.Frames(2);
        Assert.Equal("Demo", host.Scene);
        f.Engine.Frames(2);
        Assert.Contains("host: no installed bundle holds scene NoSuchScene", f.Lines(LogType.Warning));
        // An unknown scene is only a warning, but an unknown mode throws; the exception is logged,
        // the mode stays as it was and later entries still run.
        Assert.Contains(f.Messages, m => m.Type == LogType.Exception && m.Text.Contains("host.mode takes"));
        Assert.Equal(ScreenMode.Preview, host.Mode);
        f.Engine.Frames(3);
        Assert.True(host.WaitIdle(TimeSpan.FromSeconds(5)));
        f.Engine.Frames(2);
        // Entering preview starts the wallpaper again, as the phone's separate preview instance does; then the chooser and setScene.
        Assert.Equal(3, f.Lines().Count(l => l.StartsWith("wallpaper changed ", StringComparison.Ordinal)));
        Assert.Equal("Demo", f.Engine.Engine.SceneManager.ActiveSceneName);
        Assert.NotEqual(other, host.BundlePath);
    }
}
