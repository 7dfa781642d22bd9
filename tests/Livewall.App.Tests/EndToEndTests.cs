/*
 * Starts the player as a separate process and checks what can be seen from outside: the exit code,
 * the output streams and the saved picture. Tests that need a window pass the test display, while
 * those for failures before a window opens pass null. The small helpers forward to PlayerProcess,
 * and AssertPictureOfSize decides whether a screenshot is a real picture. Files go to a temporary
 * folder that lives as long as one test.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>The built player run as a user runs it, in a real window on an X display.</summary>
public sealed class EndToEndTests : IDisposable
{
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-e2e-" + Guid.NewGuid().ToString("N"));

    public EndToEndTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private static ProcessStartInfo PlayerStart(string? display, params string[] args) => PlayerStart(display, null, args);

    /// <summary>
    /// The variables in env are set for the child process only, so the test process and other tests
    /// keep their environment. Null adds nothing.
    /// </summary>
    private static ProcessStartInfo PlayerStart(string? display, Dictionary<string, string>? env, params string[] args) =>
        PlayerProcess.StartInfo(display, args, psi =>
        {
            if (env is not null)
                foreach (var (k, v) in env) psi.Environment[k] = v;
        });

    private static (int Code, string Out, string Err) Finish(Process p, TimeSpan timeout) => PlayerProcess.Finish(p, timeout);

    private static (int Code, string Out, string Err) RunPlayer(string? display, params string[] args) =>
        PlayerProcess.Run(display, args, TimeSpan.FromSeconds(60));

    private static void AssertPictureOfSize(string path, int width, int height)
    {
        Assert.True(File.Exists(path), "no screenshot written");
        using var bmp = SKBitmap.Decode(path);
        Assert.NotNull(bmp);
        Assert.Equal((width, height), (bmp.Width, bmp.Height));
        var colours = new HashSet<uint>();
        // Looks at every fourth pixel in both directions, which for 360x640 is 90 x 160 = 14400
        // samples. A window that was never drawn gives a single colour and fails the check for
        // four.
        for (int y = 0; y < bmp.Height; y += 4)
            for (int x = 0; x < bmp.Width; x += 4)
                colours.Add((uint)bmp.GetPixel(x, y));
        Assert.True(colours.Count >= 4, $"screenshot is nearly uniform ({colours.Count} colours)");
    }

    [DisplayFact]
    public void Sixty_frames_with_a_screenshot_exit_cleanly_with_a_picture_of_the_window()
    {
        var shot = Path.Combine(_tmp, "shots", "last.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!); // the player makes no folder for it
        var data = Path.Combine(_tmp, "data");
        var (code, _, err) = RunPlayer(TestDisplay.Display, "--frames", "60", "--screenshot", shot, "--data-dir", data, "--size", "360x640");
        Assert.True(code == 0, $"exit {code}: {err}");
        AssertPictureOfSize(shot, 360, 640);
        // The test does not create this folder, so its existence shows that the player did.
        Assert.True(Directory.Exists(data));
    }

    [DisplayFact]
    public void A_terminate_signal_shuts_down_in_order_and_still_saves_the_screenshot()
    {
        var shot = Path.Combine(_tmp, "stop.png");
        // The signal must wait until the player reports that it is ready. Sent earlier, it could
        // end the process by the system's default action, with no picture saved.
        using var player = PlayerProcess.StartAndWaitUntilReady(TestDisplay.Display,
            ["--screenshot", shot, "--data-dir", Path.Combine(_tmp, "d"), "--size", "200x300"], TimeSpan.FromSeconds(90));
        var p = player.Process;
        Assert.False(p.HasExited, "the player ended before it was asked to");
        // Process.Kill would end the player with a signal it cannot handle, so the kill command is
        // used to send TERM.
        Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        var (code, output, err) = player.Finish(TimeSpan.FromSeconds(20));
        // Standard output may hold the ready line and nothing else, even after the shutdown; log
        // lines belong on stderr.
        Assert.Equal(PlayerProgram.ReadyLine, Assert.Single(output.Trim().Split('\n')));
        Assert.True(code == 0, $"exit {code}: {err}");
        AssertPictureOfSize(shot, 200, 300);
        // The log names the picture as the user finds it, not the file it was written to before being moved there.
        Assert.Contains("Screenshot saved: " + shot + " (200x300)", err);
    }

    [DisplayFact]
    public void A_timeline_resizes_the_window_takes_a_screenshot_and_quits()
    {
        var shot = Path.Combine(_tmp, "scripted.png");
        var timeline = Path.Combine(_tmp, "run.json");
        // The path is serialized as JSON so that any character needing an escape gets one. The
        // picture is requested 30 frames after the resize, which gives the window time to follow.
        File.WriteAllText(timeline, $$"""
            { "events": [
              { "frame": 10, "type": "resize", "width": 240, "height": 320 },
              { "frame": 40, "type": "host", "name": "host.screenshot", "args": [{{System.Text.Json.JsonSerializer.Serialize(shot)}}] },
              { "frame": 50, "type": "quit" }
            ] }
            """);
        // The window starts at 200x300, so a picture of 240x320 can only come from the resize
        // event.
        var (code, _, err) = RunPlayer(TestDisplay.Display, "--input", timeline, "--size", "200x300", "--data-dir", Path.Combine(_tmp, "d"));
        Assert.True(code == 0, $"exit {code}: {err}");
        // Drawn at the window's size: the window followed the screen the timeline set.
        AssertPictureOfSize(shot, 240, 320);
    }

    [Fact]
    public void A_broken_timeline_exits_with_code_4_before_a_window_opens()
    {
        var timeline = Path.Combine(_tmp, "bad.json");
        // The events stand in a bare array here, without the object around them. The expected
        // complaint concerns only the key name, so this form must get through the parser.
        File.WriteAllText(timeline, """[ { "frame": 1, "type": "keyDown", "key": "Spacebar" } ]""");
        // With no display, a player that tried to open its window before reading the timeline
        // would exit with the start-up code instead of BadFile.
        var (code, _, err) = RunPlayer(null, "--input", timeline, "--data-dir", Path.Combine(_tmp, "d"));
        Assert.Equal(ExitCodes.BadFile, code);
        var line = Assert.Single(err.Trim().Split('\n'));
        Assert.StartsWith("livewall: ", line);
        Assert.Contains("unknown key \"Spacebar\"", line);
    }

    [OwnXvfbFact]
    public void A_display_without_OpenGL_3_3_core_is_a_start_up_failure_not_a_crash()
    {
        // Makes Mesa report OpenGL 3.0, so the request for a 3.3 core context fails. The variable
        // only works where Mesa does the rendering.
        var env = new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "3.0" };
        using var p = Process.Start(PlayerStart(TestDisplay.Display, env, "--frames", "1", "--data-dir", Path.Combine(_tmp, "d")))!;
        var (code, _, err) = Finish(p, TimeSpan.FromSeconds(60));
        Assert.Equal(ExitCodes.StartupFailure, code);
        // Comparing the whole error text, not a part of it, also rules out a stack trace or a
        // second line.
        Assert.Equal("livewall: no OpenGL 3.3: the display cannot give an OpenGL 3.3 core context", err.Trim());
    }

    [Fact]
    public void Without_a_display_the_player_exits_with_code_3_and_one_line()
    {
        var (code, _, err) = RunPlayer(null, "--frames", "1", "--data-dir", Path.Combine(_tmp, "d"));
        Assert.Equal(ExitCodes.StartupFailure, code);
        Assert.Equal("livewall: no display: DISPLAY is not set (run under a desktop session or xvfb-run)", err.Trim());
    }
}
