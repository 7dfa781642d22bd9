using Livewall.Engine;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Tests;
using Raylib_cs;

namespace Livewall.Engine.Desktop.Tests;

/// <summary>
/// One raylib window for all GL tests, on a thread of its own (a GL context belongs to the thread that made it).
/// The display is DISPLAY when set, else an Xvfb this fixture starts and stops; without either the tests skip.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    public const int Width = 256, Height = 256;

    private readonly WorkerThread? _gl;
    private VirtualDisplay? _xvfb;

    public DisplayFixture()
    {
        SkipReason = FindDisplay();
        if (SkipReason is not null) return;
        _gl = new WorkerThread("gl-tests");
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
    public T Run<T>(Func<T> f) => (_gl ?? throw new InvalidOperationException(SkipReason)).Run(f);

    public void Run(Action a) => Run(() => { a(); return 0; });

    /// <summary>Skips without a display; otherwise runs <paramref name="body"/> on the GL thread with a fresh scene.</summary>
    public void RunScene(Action<GlScene> body)
    {
        TestRequirement.Require(SkipReason);
        Run(() =>
        {
            using var scene = new GlScene();
            body(scene);
        });
    }

    private string? FindDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (VirtualDisplay.FindXvfb() is null) return "no DISPLAY and no Xvfb installed";
        _xvfb = VirtualDisplay.Start(1280, 1024, out var problem);
        return _xvfb is null ? "no DISPLAY, and " + problem : null;
    }

    public void Dispose()
    {
        if (_gl is not null)
        {
            try { Run(() => { if (Raylib.IsWindowReady()) Raylib.CloseWindow(); }); }
            catch (InvalidOperationException) { }
            _gl.Dispose();
        }
        _xvfb?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "display";
}
