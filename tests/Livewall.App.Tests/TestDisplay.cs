using Livewall.Engine.Tests;
using System.Diagnostics;

namespace Livewall.App.Tests;

/// <summary>
/// An X display for window tests: DISPLAY when set, else an Xvfb this process starts (it picks a free display
/// number itself and reports it through -displayfd) and stops by its pid at exit.
/// </summary>
public static class TestDisplay
{
    private static readonly Lazy<(string? Display, string? Reason)> Resolved = new(Resolve);
    private static Process? _xvfb;

    /// <summary>Why window tests cannot run here, or null when a display can be had.</summary>
    public static string? SkipReason
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            if (!OperatingSystem.IsLinux()) return "no DISPLAY and no Xvfb on this platform";
            return FindOnPath("Xvfb") is null ? "no DISPLAY is set and Xvfb is not installed" : null;
        }
    }

    /// <summary>The display name (":N"); throws when none could be had.</summary>
    public static string Display => Resolved.Value.Display ?? throw new InvalidOperationException(Resolved.Value.Reason);

    private static (string?, string?) Resolve()
    {
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(env)) return (env, null);
        var exe = FindOnPath("Xvfb");
        if (exe is null) return (null, "Xvfb is not installed");

        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Stop(p);
            return (null, "Xvfb did not report a display");
        }
        _xvfb = p;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(_xvfb);
        return (":" + line.Result.Trim(), null);
    }

    /// <summary>Ends a process this test run started (by its handle) and waits for it.</summary>
    internal static void Stop(Process? p)
    {
        if (p is null) return;
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    private static string? FindOnPath(string name) => TestRequirement.FindOnPath(name);
}

/// <summary>A test that needs an X display; skipped, with the reason, where none can be had (a failure under CI).</summary>
public sealed class DisplayFactAttribute() : RequirementFactAttribute(TestDisplay.SkipReason);

/// <summary>A theory that needs the test display (see <see cref="DisplayFactAttribute"/>).</summary>
public sealed class DisplayTheoryAttribute() : RequirementTheoryAttribute(TestDisplay.SkipReason);

/// <summary>A test that needs the tests' own Xvfb (Mesa's software GL, whose version can be capped).</summary>
public sealed class OwnXvfbFactAttribute : FactAttribute
{
    public OwnXvfbFactAttribute()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "DISPLAY is set: the display may not be Mesa's";
        else Skip = TestRequirement.SkipReason(TestDisplay.SkipReason);
    }
}
