using System.Diagnostics;

namespace Livewall.Engine.Desktop.Window;

/// <summary>
/// Holds frames to a target rate by sleeping until the next deadline. Deadlines advance by whole periods, so the
/// millisecond rounding of the sleep evens out instead of drifting; a frame that ran more than a period late
/// restarts the schedule rather than being followed by a burst of catch-up frames. Never spins.
/// </summary>
public sealed class FramePacer
{
    public const int PlatformDefaultFrameRate = 60;

    private readonly Func<double> _now;
    private readonly Action<int> _sleepMilliseconds;
    private double _deadline = double.NaN;

    /// <param name="now">Seconds on a monotonic clock.</param>
    /// <param name="sleepMilliseconds">Blocks the thread for about that many milliseconds.</param>
    public FramePacer(Func<double>? now = null, Action<int>? sleepMilliseconds = null)
    {
        if (now is null)
        {
            var sw = Stopwatch.StartNew();
            now = () => sw.Elapsed.TotalSeconds;
        }
        _now = now;
        _sleepMilliseconds = sleepMilliseconds ?? Thread.Sleep;
    }

    /// <summary>Frames per second for a target rate as the engine stores it (-1 or 0: the platform default).</summary>
    public static int EffectiveRate(int targetFrameRate) => targetFrameRate > 0 ? targetFrameRate : PlatformDefaultFrameRate;

    /// <summary>Starts the schedule at the current time (the start of the first frame).</summary>
    public void Start() => _deadline = _now();

    /// <summary>Blocks for about that many milliseconds on the pacer's sleep (a loop that draws nothing).</summary>
    public void Sleep(int milliseconds)
    {
        if (milliseconds > 0) _sleepMilliseconds(milliseconds);
    }

    /// <summary>Called after a frame: sleeps until the next frame should begin.</summary>
    public void WaitForNextFrame(int targetFrameRate)
    {
        double period = 1.0 / EffectiveRate(targetFrameRate);
        double now = _now();
        if (double.IsNaN(_deadline)) _deadline = now;
        _deadline += period;
        double remaining = _deadline - now;
        if (remaining < -period)
        {
            _deadline = now;
            return;
        }
        int ms = (int)(remaining * 1000.0);
        if (ms > 0) _sleepMilliseconds(ms);
    }
}
