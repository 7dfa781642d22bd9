using System.Diagnostics;

namespace Livewall.App.Tests;

/// <summary>Runs the built player as its own process on the test display, the way a user starts it.</summary>
internal static class PlayerProcess
{
    /// <summary>The start of a player run with <paramref name="args"/>; <paramref name="configure"/> may change the environment.</summary>
    public static ProcessStartInfo StartInfo(string? display, IEnumerable<string> args, Action<ProcessStartInfo>? configure = null)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Livewall.App.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display ?? "";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        configure?.Invoke(psi);
        return psi;
    }

    /// <summary>Waits for the player to end, killing it (and failing the test) after <paramref name="timeout"/>.</summary>
    public static (int Code, string Out, string Err) Finish(Process p, TimeSpan timeout)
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

    public static (int Code, string Out, string Err) Run(string? display, IEnumerable<string> args, TimeSpan timeout, Action<ProcessStartInfo>? configure = null)
    {
        using var p = Process.Start(StartInfo(display, args, configure))!;
        return Finish(p, timeout);
    }
}
