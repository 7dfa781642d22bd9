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

    private static ProcessStartInfo PlayerStart(string? display, params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Livewall.App.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display ?? "";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return psi;
    }

    private static (int Code, string Out, string Err) Finish(Process p, TimeSpan timeout)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the player did not exit within {timeout.TotalSeconds} s; stderr: {stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static (int Code, string Out, string Err) RunPlayer(string? display, params string[] args)
    {
        using var p = Process.Start(PlayerStart(display, args))!;
        return Finish(p, TimeSpan.FromSeconds(60));
    }

    private static void AssertPictureOfSize(string path, int width, int height)
    {
        Assert.True(File.Exists(path), "no screenshot written");
        using var bmp = SKBitmap.Decode(path);
        Assert.NotNull(bmp);
        Assert.Equal((width, height), (bmp.Width, bmp.Height));
        var colours = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 4)
            for (int x = 0; x < bmp.Width; x += 4)
                colours.Add((uint)bmp.GetPixel(x, y));
        Assert.True(colours.Count >= 4, $"screenshot is nearly uniform ({colours.Count} colours)");
    }

    [DisplayFact]
    public void Sixty_frames_with_a_screenshot_exit_cleanly_with_a_picture_of_the_window()
    {
        var shot = Path.Combine(_tmp, "shots", "last.png");
        var data = Path.Combine(_tmp, "data");
        var (code, _, err) = RunPlayer(TestDisplay.Display, "--frames", "60", "--screenshot", shot, "--data-dir", data, "--size", "360x640");
        Assert.True(code == 0, $"exit {code}: {err}");
        AssertPictureOfSize(shot, 360, 640);
        Assert.True(Directory.Exists(data));
    }

    [DisplayFact]
    public void A_terminate_signal_shuts_down_in_order_and_still_saves_the_screenshot()
    {
        var shot = Path.Combine(_tmp, "stop.png");
        using var p = Process.Start(PlayerStart(TestDisplay.Display, "--screenshot", shot, "--data-dir", Path.Combine(_tmp, "d"), "--size", "200x300"))!;
        Thread.Sleep(3000);
        Assert.False(p.HasExited, "the player ended before it was asked to");
        Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        var (code, _, err) = Finish(p, TimeSpan.FromSeconds(20));
        Assert.True(code == 0, $"exit {code}: {err}");
        AssertPictureOfSize(shot, 200, 300);
    }

    [Fact]
    public void Without_a_display_the_player_exits_with_code_3_and_one_line()
    {
        var (code, _, err) = RunPlayer(null, "--frames", "1", "--data-dir", Path.Combine(_tmp, "d"));
        Assert.Equal(ExitCodes.StartupFailure, code);
        Assert.Equal("livewall: no display: DISPLAY is not set (run under a desktop session or xvfb-run)", err.Trim());
    }
}
