using Livewall.Engine.Rendering;

namespace Livewall.Engine.Desktop.Window;

/// <summary>What the loop needs from a window; the raylib window in the player, a fake in tests.</summary>
public interface IPlayerWindow
{
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Drawable size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Asks for a new drawable size; it may arrive a frame later, or differ when the desktop refuses it.</summary>
    void Resize(int width, int height);
}

/// <summary>
/// A window that can tell when nothing of it can be seen. The loop asks before every frame; while it answers false
/// no frame is simulated or drawn and the loop only handles window events now and then.
/// </summary>
public interface IWindowVisibility
{
    /// <summary>False while nothing of the window can be seen: minimised, unmapped, fully covered, the screen blanked or locked.</summary>
    bool CanBeSeen { get; }

    /// <summary>Handles pending window events while no frames are drawn, so that a restore or a close is noticed.</summary>
    void PumpEvents();
}

/// <summary>Whether the machine runs on battery, as the system reports its power supplies.</summary>
public interface IPowerSource
{
    bool OnBattery { get; }
}

public sealed class DesktopRunOptions
{
    /// <summary>Quit after this many frames; null runs until the window closes or the scene quits.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Write the last frame here as PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Called once, after the first frame is presented: the player is up and drawing.</summary>
    public Action? FirstFramePresented { get; init; }

    /// <summary>Longest frame time handed to the engine, seconds; a stall (window dragged, debugger) beyond it is dropped.</summary>
    public float MaxFrameTime { get; init; } = 0.25f;

    /// <summary>The power supplies; null: always on mains.</summary>
    public IPowerSource? Power { get; init; }

    /// <summary>Frames per second on battery; the host's rate stays the cap. 0 or less: the host's rate.</summary>
    public int BatteryFrameRate { get; init; } = 30;

    /// <summary>On battery, sleep as if the wallpaper could not be seen.</summary>
    public bool PauseOnBattery { get; init; }

    /// <summary>
    /// Stop drawing while nothing of the window can be seen. Off for scripted and counted runs (a timeline, a frame
    /// limit, a screenshot), which must reach their end whatever the screen is doing.
    /// </summary>
    public bool SleepWhenHidden { get; init; } = true;

    /// <summary>How often a sleeping loop looks at the window again, milliseconds.</summary>
    public int HiddenPollMilliseconds { get; init; } = 50;

    /// <summary>Called with true when the loop stops drawing (nothing can be seen, or paused on battery) and false when it goes on.</summary>
    public Action<bool>? Asleep { get; init; }
}

public enum RunEndReason
{
    FrameLimit,
    WindowClosed,
    QuitRequested,
    Stopped,
}

public sealed record PlayerRunResult(int Frames, RunEndReason Reason, bool ScreenshotSaved, string? ScreenshotError);

/// <summary>
/// The desktop main loop: window size changes to the screen (and screen size changes made by the scene or a
/// script to the window), one engine frame with the measured frame time and real time,
/// then a sleep to the target rate. Stops on window close, <see cref="Application.Quit"/>, a frame limit or a stop
/// request from another thread (a signal).
/// While the window cannot be seen (<see cref="IWindowVisibility"/>), or on battery with
/// <see cref="DesktopRunOptions.PauseOnBattery"/>, the loop neither simulates nor draws: it wakes every
/// <see cref="DesktopRunOptions.HiddenPollMilliseconds"/> to handle window events, and the first frame after waking
/// advances the scene by one frame period, not by the time spent asleep.
/// </summary>
public sealed class PlayerLoop
{
    private readonly IPlayerWindow _window;
    private readonly FramePacer _pacer;
    private readonly Func<double> _clock;
    private volatile bool _stop;
    private int _seenWidth, _seenHeight;

    public PlayerLoop(IPlayerWindow window, FramePacer pacer, Func<double> clock)
    {
        _window = window;
        _pacer = pacer;
        _clock = clock;
    }

    /// <summary>Ends the loop after the current frame; safe from any thread.</summary>
    public void RequestStop() => _stop = true;

    public PlayerRunResult Run(Engine engine, DesktopRunOptions options)
    {
        if (options.MaxFrames is < 1) throw new ArgumentOutOfRangeException(nameof(options), "MaxFrames must be at least 1.");
        var shots = engine.Renderer as IGraphicsDevice;
        string? shotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath);
        bool wantShot = shotPath is not null;
        bool shotTaken = false;
        int frames = 0;
        RunEndReason reason;
        double last = _clock();
        _pacer.Start();
        var visibility = _window as IWindowVisibility;
        bool asleep = false, justWoke = false;

        while (true)
        {
            if (_stop) { reason = RunEndReason.Stopped; break; }
            if (_window.CloseRequested) { reason = RunEndReason.WindowClosed; break; }
            if (engine.QuitRequested) { reason = RunEndReason.QuitRequested; break; }

            bool onBattery = options.Power?.OnBattery == true;
            bool awake = (visibility is null || !options.SleepWhenHidden || visibility.CanBeSeen) && !(onBattery && options.PauseOnBattery);
            if (!awake)
            {
                if (!asleep)
                {
                    asleep = true;
                    options.Asleep?.Invoke(true);
                }
                _pacer.Sleep(options.HiddenPollMilliseconds);
                visibility?.PumpEvents();
                continue;
            }
            if (asleep)
            {
                asleep = false;
                justWoke = frames > 0;
                options.Asleep?.Invoke(false);
                _pacer.Start();
            }

            bool lastFrame = options.MaxFrames == frames + 1;
            if (lastFrame && shots is not null && shotPath is not null)
            {
                if (!RequestShot(shots, shotPath, out var error)) return new PlayerRunResult(frames, RunEndReason.FrameLimit, false, error);
                shotTaken = true;
            }
            int rate = FrameRate(engine.Clock.TargetFrameRate, onBattery, options.BatteryFrameRate);
            // The time asleep is not the scene's: after waking it goes on from where it stopped, one frame later.
            float? wakeStep = justWoke ? 1f / rate : null;
            justWoke = false;
            RunOneFrame(engine, ref last, frames, options.MaxFrameTime, wakeStep);
            frames++;
            if (frames == 1) options.FirstFramePresented?.Invoke();
            if (lastFrame) { reason = RunEndReason.FrameLimit; break; }
            _pacer.WaitForNextFrame(rate);
        }
        if (asleep) options.Asleep?.Invoke(false);

        // Ended by the user or the scene: the frame on screen is gone from the back buffer, so draw one more to save.
        if (!shotTaken && shots is not null && shotPath is not null)
        {
            if (!RequestShot(shots, shotPath, out var error)) return new PlayerRunResult(frames, reason, false, error);
            RunOneFrame(engine, ref last, frames, options.MaxFrameTime);
            frames++;
        }

        if (!wantShot) return new PlayerRunResult(frames, reason, false, null);
        if (shots is null) return new PlayerRunResult(frames, reason, false, "the renderer cannot take screenshots");
        bool saved = FinishShot(shotPath!, out var shotError);
        return new PlayerRunResult(frames, reason, saved, shotError);
    }

    /// <summary>Frames per second: the host's rate (the platform default when it names none), lowered on battery, never raised.</summary>
    public static int FrameRate(int hostTargetFrameRate, bool onBattery, int batteryFrameRate)
    {
        int rate = FramePacer.EffectiveRate(hostTargetFrameRate);
        return onBattery && batteryFrameRate > 0 ? Math.Min(rate, batteryFrameRate) : rate;
    }

    // The picture goes to a file of its own beside the target and is renamed over it once written: whatever is at
    // the target (a link, a stale picture) is replaced, never written through, and a failed write leaves it alone.
    private static string TempShotPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? ".", "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp.png");

    private static bool RequestShot(IGraphicsDevice device, string path, out string? error)
    {
        error = null;
        var temp = TempShotPath(path);
        try { File.Delete(temp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
        device.RequestScreenshot(new ScreenshotRequest(temp, 1, path));
        return true;
    }

    private static bool FinishShot(string path, out string? error)
    {
        error = null;
        var temp = TempShotPath(path);
        if (!File.Exists(temp))
        {
            error = "the renderer wrote no file to " + path;
            return false;
        }
        try
        {
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            try { File.Delete(temp); } catch (IOException) { }
            return false;
        }
    }

    private void RunOneFrame(Engine engine, ref double last, int frameIndex, float maxFrameTime, float? step = null)
    {
        int w = _window.Width, h = _window.Height;
        if (w > 0 && h > 0)
        {
            var screen = engine.Screen;
            if (w != _seenWidth || h != _seenHeight)
            {
                // The user (or the desktop) resized the window: the screen follows.
                _seenWidth = w;
                _seenHeight = h;
                if (w != screen.Width || h != screen.Height) screen.Resize(w, h);
            }
            else if (w != screen.Width || h != screen.Height)
                _window.Resize(screen.Width, screen.Height);
        }
        double now = _clock();
        float dt = frameIndex == 0 ? 0f : Math.Min(step ?? (float)(now - last), maxFrameTime);
        last = now;
        engine.RunFrame(dt, now);
    }
}
