using System.Diagnostics;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Desktop.Window.X11;
using Raylib_cs;

namespace Livewall.Engine.Desktop.Window;

public sealed class DesktopWindowOptions
{
    /// <summary>Phone-like portrait default: half of 1080 × 1920, which fits a 1080p desktop with its panels.</summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>Shrink the window (keeping its shape) when it would not fit the monitor; off for an exact --size.</summary>
    public bool FitToMonitor { get; init; } = true;

    public string Title { get; init; } = "Livewall";

    /// <summary>Let raylib's informational lines through.</summary>
    public bool Verbose { get; init; }

    public DesktopRendererOptions? Renderer { get; init; }

    /// <summary>
    /// Be the desktop's background (X11): an undecorated window of the desktop type below all others, on every
    /// workspace, out of the taskbar and pager, covering <see cref="Monitor"/>. Where the session cannot have one the
    /// player says so through <see cref="Notice"/> and opens a normal window.
    /// </summary>
    public bool DesktopBackground { get; init; }

    /// <summary>The monitor the desktop background covers, in the window library's order (0, the primary one, when null).</summary>
    public int? Monitor { get; init; }

    /// <summary>Threads of a software rasteriser (0: <see cref="RasteriserThreads.Automatic"/>); see <see cref="RasteriserThreads"/>.</summary>
    public int RasteriserThreads { get; init; }

    /// <summary>Receives one-line notices for the user (a fallback, a monitor that is not there).</summary>
    public Action<string>? Notice { get; init; }
}

/// <summary>The window could not be opened (no display, no GL).</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>
/// The desktop player: one resizable raylib window with its GL context, the engine drawn into it and the main loop.
/// Lifetime: <see cref="Open"/>, <see cref="CreateEngine"/>, <see cref="Run"/>, <see cref="Dispose"/> (engine first,
/// so components release their GL objects and settings reach the disk while the context still exists, then the
/// renderer, then the window).
/// </summary>
public sealed class DesktopPlayer : IDisposable, IPlayerWindow, IWindowVisibility
{
    private static bool _windowOpen;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly PlayerLoop _loop;
    private readonly X11Session? _x11;
    private Engine? _engine;
    private bool _disposed;

    private DesktopPlayer(IRenderBackend renderer, X11Session? x11, bool desktopBackground)
    {
        Renderer = renderer;
        _x11 = x11;
        IsDesktopBackground = desktopBackground;
        _loop = new PlayerLoop(this, new FramePacer(() => _clock.Elapsed.TotalSeconds), () => _clock.Elapsed.TotalSeconds);
    }

    public IRenderBackend Renderer { get; }

    /// <summary>The window is the desktop's background (asked for, and the session allowed it).</summary>
    public bool IsDesktopBackground { get; }

    /// <summary>The window's X11 id, or 0 where it is not known.</summary>
    public ulong X11Window => _x11?.Window ?? 0;

    public bool CanBeSeen
    {
        get
        {
            _x11?.Pump(_clock.Elapsed.TotalSeconds);
            return !Raylib.IsWindowMinimized() && (_x11?.CanBeSeen ?? true);
        }
    }

    public void PumpEvents() => Raylib.PollInputEvents();

    public Engine? Engine => _engine;

    public bool CloseRequested => Raylib.WindowShouldClose();

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>Opens the window. Throws <see cref="DisplayUnavailableException"/> when there is no display to open it on.</summary>
    public static DesktopPlayer Open(DesktopWindowOptions? options = null)
    {
        options ??= new DesktopWindowOptions();
        if (_windowOpen) throw new InvalidOperationException("A player window is open already.");
        if (options.Width < 1 || options.Height < 1) throw new ArgumentOutOfRangeException(nameof(options), "Window size must be positive.");

        // Before anything asks GLX for a frame buffer configuration: that sets up the rasteriser.
        int? threads = Window.RasteriserThreads.Apply(options.RasteriserThreads);
        if (DisplayCheck.Problem() is { } problem) throw new DisplayUnavailableException(problem);
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        bool desktop = options.DesktopBackground;
        string? desktopProblem = null;
        if (desktop && X11Session.IsWaylandSession())
        {
            desktopProblem = "this is a Wayland session, where only X11 windows could be placed and they cannot be the desktop";
            desktop = false;
        }
        // Hidden until sized (and, as the desktop, typed), so it never flashes at another size or as a normal window.
        // AlwaysRun: raylib would otherwise block in its event wait while the window is minimised, out of reach of a
        // stop request; the loop does its own sleeping, and lets the sensor go while it does.
        Raylib.SetConfigFlags(desktop
            ? ConfigFlags.UndecoratedWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow
            : ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow);
        // GLFW's own context is the version check: when it cannot have an OpenGL 3.3 core context it reports an error
        // and raylib carries on into GL set-up and crashes, so the report is the last point to stop cleanly.
        unsafe { Raylib.SetTraceLogCallback(&WatchWindowStart); }
        try { Raylib.InitWindow(options.Width, options.Height, options.Title); }
        finally { unsafe { Raylib.SetTraceLogCallback(null); } }
        bool ready = Raylib.IsWindowReady();
        if (ready) _windowOpen = true;
        if (DisplayCheck.CheckContext(ready, GlContext.GetProcAddressOnce) is { } noContext)
        {
            if (ready) { Raylib.CloseWindow(); _windowOpen = false; }
            throw new DisplayUnavailableException(noContext);
        }
        X11Session? x11 = null;

        try
        {
            // Escape is the back key of scenes, not a way out; the window's close button quits.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(64, 64);
            x11 = X11Session.TryOpen(out string? x11Problem);
            ulong window = FindWindow(x11);
            if (desktop)
            {
                desktopProblem = x11Problem ?? (window == 0 ? "the window's X11 id could not be found" : null);
                if (desktopProblem is null)
                {
                    CoverMonitor(options.Monitor, options.Notice);
                    x11!.MakeDesktopWindow(window);
                }
                else
                {
                    desktop = false;
                    Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
                    Raylib.SetWindowState(ConfigFlags.ResizableWindow);
                }
            }
            if (desktopProblem is not null)
                options.Notice?.Invoke("cannot be the desktop background: " + desktopProblem + "; playing in a window instead");
            if (!desktop && options.FitToMonitor) FitToMonitor(options.Width, options.Height);
            // Followed before it is shown: the map and visibility events of showing it must not be missed.
            x11?.Track(window);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            if (desktop) x11!.ConfirmDesktopState();
            DesktopRenderer renderer;
            try { renderer = new DesktopRenderer(options.Renderer); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new DisplayUnavailableException("OpenGL set-up failed: " + ex.Message.ReplaceLineEndings(" "));
            }
            // Said once the driver is known to be the software one; before the window it would be one line too many.
            if (threads is { } n && renderer.IsSoftwareRenderer) Log.Info($"Software rasteriser: {n} threads");
            return new DesktopPlayer(renderer, x11, desktop);
        }
        catch
        {
            x11?.Dispose();
            Raylib.CloseWindow();
            _windowOpen = false;
            throw;
        }
    }

    /// <summary>
    /// What happens when the window library cannot give an OpenGL 3.3 core context (the message is
    /// <see cref="DisplayCheck.NoCoreContext"/>, or GLFW's own words for another refusal: <see cref="DisplayCheck.ContextFailure"/>). It must not return: the native window start-up crashes after it.
    /// By default the message goes to stderr and the process exits with code 3.
    /// </summary>
    public static Action<string> NoCoreContext { get; set; } = message =>
    {
        Console.Error.WriteLine(message);
        Console.Error.Flush();
        Environment.Exit(3);
    };

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static unsafe void WatchWindowStart(int level, sbyte* text, sbyte* args)
    {
        string message = Logging.GetLogMessage((nint)text, (nint)args);
        // raylib's own output, as its default logger prints it (only warnings and worse reach here).
        Console.Out.WriteLine((level >= (int)TraceLogLevel.Error ? "ERROR: " : level == (int)TraceLogLevel.Warning ? "WARNING: " : "INFO: ") + message);
        if (DisplayCheck.ContextFailure(message) is { } failure) NoCoreContext(failure);
    }

    private static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        // Leave room for panels and the title bar.
        double scale = Math.Min(1.0, Math.Min(mw * 0.95 / width, mh * 0.9 / height));
        int w = Math.Max(64, (int)(width * scale)), h = Math.Max(64, (int)(height * scale));
        if (w != width || h != height) Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    private static ulong FindWindow(X11Session? x11)
    {
        if (x11 is null) return 0;
        // The window library's requests may still be on their way to the server.
        for (int i = 0; i < 20; i++)
        {
            ulong w = x11.FindOwnWindow();
            if (w != 0) return w;
            Thread.Sleep(5);
        }
        return 0;
    }

    private static void CoverMonitor(int? wanted, Action<string>? notice)
    {
        int count = Raylib.GetMonitorCount();
        int monitor = wanted ?? 0;
        if (monitor < 0 || monitor >= count)
        {
            notice?.Invoke($"there is no monitor {monitor} (monitors 0 to {Math.Max(0, count - 1)}); covering the primary one");
            monitor = 0;
        }
        if (count == 0) return;
        int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
        var origin = Raylib.GetMonitorPosition(monitor);
        if (w > 0 && h > 0) Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((int)origin.X, (int)origin.Y);
    }

    /// <summary>Creates the engine sized to the window and drawing through this player's renderer.</summary>
    public Engine CreateEngine(string? dataDirectory = null, ISettingsStore? settings = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_engine is not null) throw new InvalidOperationException("The player has an engine already.");
        _engine = new Engine(new EngineOptions
        {
            DataDirectory = dataDirectory,
            ScreenWidth = Math.Max(1, Width),
            ScreenHeight = Math.Max(1, Height),
            Settings = settings,
            Renderer = Renderer,
        });
        return _engine;
    }

    /// <summary>Runs frames until the window closes, the scene quits, the frame limit or <see cref="RequestStop"/>.</summary>
    public PlayerRunResult Run(DesktopRunOptions? options = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var engine = _engine ?? throw new InvalidOperationException("Create the engine first.");
        return _loop.Run(engine, options ?? new DesktopRunOptions());
    }

    /// <summary>Ends the loop after the current frame; safe from any thread (signal handlers).</summary>
    public void RequestStop() => _loop.RequestStop();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            try { _engine?.Dispose(); }
            catch (Exception ex) { Log.Exception(ex); }
            _engine = null;
            if (Renderer is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            _x11?.Dispose();
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
