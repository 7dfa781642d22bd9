namespace Livewall.Engine;

/// <summary>
/// Frame and fixed-step time of one engine.
/// <para>
/// Physics keeps its fixed step (0.02 s) whatever the frame rate and runs just ahead of the frame: a frame runs the
/// steps that bring the fixed time to or past its own time, and the bodies are drawn between the last two step
/// poses at the frame's time (<see cref="InterpolationFactor"/>). So every drawn frame shows motion at 60 fps too,
/// while the simulation stays the one the scenes were tuned for (tying the step to the host's frame rate would
/// change every body's behaviour with the frame rate, forces applied per frame included).
/// </para>
/// </summary>
public sealed class FrameClock
{
    // Frame time not yet simulated; at most one step below zero once a frame's steps ran (physics is ahead).
    private double _accumulator;
    private bool _first = true;
    internal bool inFixedStep;

    /// <summary>Seconds of the fixed physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most fixed steps run in one frame; time beyond that is dropped, so a stall cannot snowball.</summary>
    public int MaxCatchUpSteps { get; set; } = 5;

    /// <summary>Frame time (inside a fixed step: the fixed step).</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : UnscaledFrameTime;

    /// <summary>Frame time of this frame, seconds.</summary>
    public float UnscaledFrameTime { get; private set; }

    /// <summary>Frame time smoothed over recent frames.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Game time at the start of this frame (the frame clock), seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Game time of the fixed step being run.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Real seconds since start-up.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Frames begun so far; 0 during the first frame.</summary>
    public int FrameCount { get; private set; } = -1;

    /// <summary>Frames per second the player aims for; -1 is the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void BeginFrame(float dt, double? realTime)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        FrameCount++;
        UnscaledFrameTime = dt;
        if (_first)
        {
            SmoothDeltaTime = dt;
            _first = false;
        }
        else SmoothDeltaTime += (dt - SmoothDeltaTime) * 0.2f;
        Time += FrameCount == 0 ? 0 : dt;
        RealtimeSinceStartup = realTime ?? RealtimeSinceStartup + dt;
        _accumulator += FrameCount == 0 ? 0 : dt;
    }

    /// <summary>
    /// Where the frame's time lies between the last two fixed steps: 1 at the newest step, towards 0 at the one
    /// before. The physics worlds draw moving bodies there.
    /// </summary>
    public float InterpolationFactor
    {
        get
        {
            double step = FixedDeltaTime;
            double f = step > 0 ? 1 + _remainderAfterSteps / step : 1;
            return f >= 1 ? 1f : f <= 0 ? 0f : (float)f;
        }
    }

    // The accumulator once the frame's steps ran: zero or up to one step below (physics ahead of the frame).
    private double _remainderAfterSteps;

    internal int TakeFixedSteps()
    {
        double step = FixedDeltaTime;
        // A remainder of a ten-thousandth of a step is rounding of the float frame times, not time to simulate.
        double slack = step * 1e-4;
        if (!(step > 0) || _accumulator <= slack) return 0;
        int steps = (int)Math.Ceiling((_accumulator - slack) / step);
        if (steps > MaxCatchUpSteps)
        {
            // A stall: the time beyond the catch-up steps is dropped, so the frame lands on the newest step.
            steps = Math.Max(0, MaxCatchUpSteps);
            _accumulator = steps * step;
        }
        return steps;
    }

    /// <summary>After the frame's steps: keeps how far the frame's time lies past the step before the newest.</summary>
    internal void UpdateInterpolation() => _remainderAfterSteps = _accumulator;

    internal void AdvanceFixed()
    {
        _accumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
    }

    internal void EndFrame()
    {
    }
}

/// <summary>Time of the running engine.</summary>
public static class Time
{
    private static FrameClock C => Engine.Current.Clock;

    public static float DeltaTime => C.DeltaTime;

    public static float SmoothDeltaTime => C.SmoothDeltaTime;

    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }

    /// <summary>Game time at the start of the frame, the clock delayed work is measured on.</summary>
    public static float GameTime => (float)C.Time;

    public static double GameTimeDouble => C.Time;

    public static float RealtimeSinceStartup => (float)C.RealtimeSinceStartup;

    public static int FrameCount => C.FrameCount;
}
