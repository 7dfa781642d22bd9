namespace Livewall.Engine;

/// <summary>Frame and fixed-step time of one engine.</summary>
public sealed class FrameClock
{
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

    internal int TakeFixedSteps()
    {
        int steps = (int)Math.Floor((_accumulator + 1e-9) / FixedDeltaTime);
        if (steps > MaxCatchUpSteps)
        {
            steps = MaxCatchUpSteps;
            _accumulator = steps * (double)FixedDeltaTime;
        }
        return Math.Max(0, steps);
    }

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
