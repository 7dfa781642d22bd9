/*
 * Provokes each exit code of the player and checks the code together with its error text, and
 * compares the README table with the constants. Most cases run the player as a child process,
 * without a display where the failure comes before the window. The unexpected fault is run inside
 * the test process, because it is injected through the static PlayerStartup.HostFactory; that test
 * therefore has to change this process's own DISPLAY and put it back.
 */
using System.IO.Compression;
using System.Text.RegularExpressions;

namespace Livewall.App.Tests;

/// <summary>Every row of the README's exit-code table, produced the way a user would run into it.</summary>
public sealed partial class ExitCodeTests : IDisposable
{
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-exit-" + Guid.NewGuid().ToString("N"));

    public ExitCodeTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        // The factory is static and outlives the test instance. Left set, it would make a later
        // run in this process fail with the simulated fault.
        PlayerStartup.HostFactory = null;
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private static string Bundles => Path.Combine(AppContext.BaseDirectory, "bundles");

    private string Data => Path.Combine(_tmp, "data");

    private static (int Code, string Out, string Err) Run(string? display, params string[] args) =>
        PlayerProcess.Run(display, args, TimeSpan.FromSeconds(60));

    /// <summary>
    /// Matches a table row whose first cell is a single digit, and captures the digit and the text.
    /// The header and the dashed line below it have no digit there and are skipped.
    /// </summary>
    [GeneratedRegex(@"^\| (\d) \| (.+) \|$", RegexOptions.Multiline)]
    private static partial Regex TableRow();

    [Fact]
    public void The_README_table_lists_exactly_the_codes_the_player_has()
    {
        // Climbs from the test output folder until it finds the one holding the solution file; dir
        // ends as null if there is none.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Livewall.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        var section = readme[readme.IndexOf("### Exit codes", StringComparison.Ordinal)..];
        // Cuts at the next level-two heading. A "### " heading does not match, because its third #
        // stands where the space is expected.
        section = section[..section.IndexOf("\n## ", StringComparison.Ordinal)];
        // ToDictionary throws on a repeated key, so a code listed twice in the table fails the
        // test.
        var rows = TableRow().Matches(section).ToDictionary(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m => m.Groups[2].Value);
        // The keys are sorted before comparing, so the constants here must stand in ascending
        // order.
        Assert.Equal(new[] { ExitCodes.Ok, ExitCodes.Unexpected, ExitCodes.Usage, ExitCodes.StartupFailure, ExitCodes.BadFile, ExitCodes.ScreenshotFailed }, rows.Keys.Order());
        Assert.Contains("wallpaper", rows[ExitCodes.StartupFailure]);
        Assert.Contains("screenshot", rows[ExitCodes.ScreenshotFailed]);
        // --help carries the same list.
        foreach (var code in rows.Keys) Assert.Contains(code + " ", CommandLine.Usage[CommandLine.Usage.IndexOf("Exit codes", StringComparison.Ordinal)..]);
    }

    /// <summary>
    /// The first string holds a file name and a scene name separated by one space, so neither may
    /// contain a space. The second is the text the error line must contain.
    /// </summary>
    public static TheoryData<string, string> WallpapersThatCannotStart => new()
    {
        { "fluid.bundle NoSuchScene", "livewall: fluid.bundle has no scene NoSuchScene; it holds Fluid" },
        { "picture.jpg X", "is not a scene bundle" },
        { "boot.bundle Boot", "livewall: boot.bundle is the player's boot bundle, not a wallpaper" },
        { "empty.bundle Any", "livewall: empty.bundle holds no scenes, so scene Any cannot start" },
    };

    [Theory]
    [MemberData(nameof(WallpapersThatCannotStart))]
    public void A_wallpaper_on_the_command_line_that_cannot_start_exits_3_with_one_line(string bundleAndScene, string why)
    {
        var parts = bundleAndScene.Split(' ');
        // Two of the files are made in the temporary folder; any other name is taken from the
        // bundles beside the tests.
        string bundle = parts[0] switch
        {
            "picture.jpg" => Path.Combine(_tmp, "picture.jpg"),
            "empty.bundle" => Path.Combine(_tmp, "empty.bundle"),
            var name => Path.Combine(Bundles, name),
        };
        // The file has to exist, since a missing bundle exits with 4 and would not reach the check
        // for the wrong kind of file.
        if (parts[0] == "picture.jpg") File.WriteAllBytes(bundle, [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F']);
        // Creating and closing the archive writes a valid zip with no entries, so the player gets
        // as far as finding no scenes in it.
        if (parts[0] == "empty.bundle") ZipFile.Open(bundle, ZipArchiveMode.Create).Dispose();
        // No display needed: the wallpaper is checked before a window opens, so the line is all there is.
        var (code, _, err) = Run(null, "--bundle", bundle, "--scene", parts[1], "--data-dir", Data, "--frames", "5");
        Assert.Equal(ExitCodes.StartupFailure, code);
        var line = Assert.Single(err.Trim().Split('\n'));
        Assert.Contains(why, line);
    }

    [DisplayFact]
    public void Ok_and_a_screenshot_that_cannot_be_written_exit_0_and_5()
    {
        var (ok, _, okErr) = Run(TestDisplay.Display, "--frames", "3", "--size", "200x300", "--data-dir", Data, "--screenshot", Path.Combine(_tmp, "ok.png"));
        Assert.True(ok == ExitCodes.Ok, okErr);
        Assert.True(File.Exists(Path.Combine(_tmp, "ok.png")));

        // A target that is fine at the start is checked then (code 4 otherwise); its folder going away during
        // the run leaves the shot unwritten at the end.
        var folder = Path.Combine(_tmp, "shots");
        Directory.CreateDirectory(folder);
        // Only the start info is taken here, because the test must act while the player runs. The
        // 400 frames have to last longer than the wait for the start and the deletion of the
        // folder.
        var psi = PlayerProcess.StartInfo(TestDisplay.Display, ["--frames", "400", "--size", "200x300", "--data-dir", Data, "--screenshot", Path.Combine(folder, "shot.png")]);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var started = new TaskCompletionSource();
        var err = new System.Text.StringBuilder();
        // The handler runs on another thread, hence the lock around err. Null data marks the end
        // of the stream, and TrySetResult allows the awaited line to appear more than once.
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (err) err.AppendLine(e.Data);
            if (e.Data.StartsWith("wallpaper init", StringComparison.Ordinal)) started.TrySetResult();
        };
        p.BeginErrorReadLine();
        // Keeps stdout drained so that the player cannot block on a full pipe; the text itself is
        // not used.
        p.StandardOutput.ReadToEndAsync();
        Assert.True(started.Task.Wait(TimeSpan.FromSeconds(30)), "the player did not start");
        Directory.Delete(folder, true);
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the player did not end");
        // The wait with a timeout does not wait for the error handler to receive its last lines.
        // This call without one does, and the message checked below is among the last.
        p.WaitForExit();
        Assert.Equal(ExitCodes.ScreenshotFailed, p.ExitCode);
        lock (err) Assert.Contains("livewall: screenshot not saved", err.ToString());
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--bundle", "x.bundle")]
    public void A_bad_command_line_exits_2_with_one_line(string option, string value)
    {
        // A bundle without a scene is refused as bad usage with code 2, while a missing file named
        // together with a scene exits with 4.
        var (code, output, err) = Run(null, option, value);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Equal("", output);
        Assert.StartsWith("livewall: ", Assert.Single(err.Trim().Split('\n')));
    }

    [Fact]
    public void A_missing_bundle_exits_4()
    {
        var (code, _, err) = Run(null, "--bundle", Path.Combine(_tmp, "gone.bundle"), "--scene", "X", "--data-dir", Data);
        Assert.Equal(ExitCodes.BadFile, code);
        Assert.Contains("bundle not found", err);
    }

    [DisplayFact]
    public void An_unexpected_fault_exits_1_with_one_line()
    {
        // A fault nobody planned for, here from the host seam once the window is open: the catch-all answers 1.
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(TestDisplay.Display);
        PlayerStartup.HostFactory = _ => throw new InvalidOperationException("simulated fault");
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = PlayerProgram.Run(["--frames", "1", "--size", "200x300", "--data-dir", Data], stdout, stderr);
            Assert.True(code == ExitCodes.Unexpected, $"exit {code}: {stderr}");
            Assert.Equal("livewall: unexpected error: InvalidOperationException: simulated fault", stderr.ToString().Trim());
        }
        finally
        {
            // Runs even when an assertion fails, and removes the variable again if it was not set
            // before.
            SetDisplay(before);
        }
    }

    // The X library reads the process's C environment, which .NET's own variables do not reach.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    private static void SetDisplay(string? value)
    {
        // Both copies are changed, so that .NET code and the X library see the same value. The
        // final 1 tells setenv to replace an existing value, which 0 would leave alone.
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) NativeUnsetEnv("DISPLAY");
        else NativeSetEnv("DISPLAY", value, 1);
    }
}
