using System.Runtime.InteropServices;
using Livewall.Engine.Tests;
using Raylib_cs;

namespace Livewall.App.Tests.Fluid;

/// <summary>
/// A raylib window in this process, on a thread of its own (its GL context belongs to that thread), on the test
/// display. Without a display <see cref="SkipReason"/> says why.
/// </summary>
public sealed class GlWindow : IDisposable
{
    public const int Width = 180, Height = 320;

    private readonly WorkerThread? _gl;

    public GlWindow()
    {
        SkipReason = TestDisplay.SkipReason;
        if (SkipReason is not null) return;
        try { SetEnv("DISPLAY", TestDisplay.Display); }
        catch (InvalidOperationException ex)
        {
            SkipReason = ex.Message;
            return;
        }
        _gl = new WorkerThread("fluid-gl");
        try
        {
            Run(() =>
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.InitWindow(Width, Height, "livewall-fluid-tests");
                if (!Raylib.IsWindowReady()) throw new InvalidOperationException("raylib could not open a window");
            });
        }
        catch (InvalidOperationException ex)
        {
            SkipReason = "no GL window: " + ex.Message;
        }
    }

    public string? SkipReason { get; private set; }

    public T Run<T>(Func<T> f) => (_gl ?? throw new InvalidOperationException(SkipReason)).Run(f);

    public void Run(Action a) => Run(() => { a(); return 0; });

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
        if (_gl is null) return;
        try { Run(() => { if (Raylib.IsWindowReady()) Raylib.CloseWindow(); }); }
        catch (InvalidOperationException) { }
        _gl.Dispose();
    }
}
