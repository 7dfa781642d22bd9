using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Livewall.Engine.Desktop.Rendering;

/// <summary>
/// An Xvfb server started for GL tests and benchmarks on machines without a display. Xvfb picks a free display
/// number itself (-displayfd); it is stopped with SIGTERM so it removes its lock and socket, and only killed when
/// it will not stop.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _process;
    private readonly string? _previousDisplay;
    private bool _disposed;

    private VirtualDisplay(Process process, int number, string? previous)
    {
        _process = process;
        Number = number;
        _previousDisplay = previous;
    }

    /// <summary>The display number, as in ":N".</summary>
    public int Number { get; }

    public string Name => ":" + Number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Path of the Xvfb executable on PATH, or null.</summary>
    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, "Xvfb");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Starts Xvfb with a screen of the given size and points DISPLAY at it; null (with the reason) when it cannot.</summary>
    public static VirtualDisplay? Start(int width, int height, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            problem = "Xvfb runs on Linux only";
            return null;
        }
        var xvfb = FindXvfb();
        if (xvfb is null)
        {
            problem = "Xvfb is not installed";
            return null;
        }
        var psi = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception ex)
        {
            problem = "Xvfb would not start: " + ex.Message;
            return null;
        }
        if (p is null)
        {
            problem = "Xvfb would not start";
            return null;
        }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // Xvfb writes the number once the server accepts connections.
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int number))
        {
            Stop(p, -1);
            problem = "Xvfb did not report a display";
            return null;
        }
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new VirtualDisplay(p, number, previous);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int NativeKill(int pid, int signal);

    /// <summary>Sets DISPLAY for this process and for native code (GLFW reads the C environment, which
    /// Environment.SetEnvironmentVariable leaves alone on Unix).</summary>
    public static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null) NativeUnsetEnv("DISPLAY");
        else NativeSetEnv("DISPLAY", display, 1);
    }

    private static void Stop(Process p, int number)
    {
        try
        {
            if (!p.HasExited)
            {
                NativeKill(p.Id, 15);
                if (!p.WaitForExit(5000))
                {
                    p.Kill();
                    p.WaitForExit(5000);
                    // A killed server leaves its lock and socket behind.
                    if (number >= 0)
                    {
                        TryDelete($"/tmp/.X{number}-lock");
                        TryDelete($"/tmp/.X11-unix/X{number}");
                    }
                }
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Stop(_process, Number);
        SetDisplay(_previousDisplay);
    }
}
