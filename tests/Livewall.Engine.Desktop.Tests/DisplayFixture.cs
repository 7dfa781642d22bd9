using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Livewall.Engine;
using Livewall.Engine.Desktop.Rendering;
using Raylib_cs;

namespace Livewall.Engine.Desktop.Tests;

/// <summary>
/// One raylib window for all GL tests, on a thread of its own (a GL context belongs to the thread that made it).
/// The display is DISPLAY when set, else an Xvfb this fixture starts and stops; without either the tests skip.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    public const int Width = 256, Height = 256;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;
    private Process? _xvfb;

    public DisplayFixture()
    {
        SkipReason = FindDisplay();
        if (SkipReason is not null) return;
        _thread = new Thread(Loop) { IsBackground = true, Name = "gl-tests" };
        _thread.Start();
        try
        {
            Run(() =>
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.InitWindow(Width, Height, "livewall-gl-tests");
                if (!Raylib.IsWindowReady()) throw new InvalidOperationException("raylib could not open a window.");
            });
        }
        catch (Exception ex)
        {
            SkipReason = "no GL window: " + ex.Message;
        }
    }

    /// <summary>Why the GL tests cannot run here; null when they can.</summary>
    public string? SkipReason { get; private set; }

    /// <summary>Runs on the GL thread and waits for the result; exceptions come back to the caller.</summary>
    public T Run<T>(Func<T> f)
    {
        if (_thread is null) throw new InvalidOperationException(SkipReason);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(f()); }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action a) => Run(() => { a(); return 0; });

    private void Loop()
    {
        foreach (var a in _work.GetConsumingEnumerable()) a();
    }

    private string? FindDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return "no DISPLAY and no Xvfb installed";
        for (int n = 90; n < 160; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var p = Process.Start(psi);
            if (p is null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
                continue;
            }
            _xvfb = p;
            SetEnv("DISPLAY", $":{n}");
            return null;
        }
        return "Xvfb would not start on any display number";
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    // GLFW reads the native environment, which Environment.SetEnvironmentVariable does not change on Unix.
    private static void SetEnv(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        NativeSetEnv(name, value, 1);
    }

    public void Dispose()
    {
        if (_thread is not null)
        {
            try { Run(() => { if (Raylib.IsWindowReady()) Raylib.CloseWindow(); }); }
            catch (InvalidOperationException) { }
            _work.CompleteAdding();
            _thread.Join(5000);
        }
        if (_xvfb is not null)
        {
            try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            _xvfb.Dispose();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "display";
}
