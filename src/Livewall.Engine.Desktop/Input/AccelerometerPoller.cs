using System.Numerics;

namespace Livewall.Engine.Desktop.Input;

/// <summary>
/// Reads an IIO accelerometer on a background thread at a modest rate, so a slow sensor bus never stalls a frame.
/// The main thread takes the latest reading. When the sensor disappears the poller looks for one again now and
/// then; until a reading arrives <see cref="TryGetLatest"/> answers false and the caller falls back to keys.
/// </summary>
public sealed class AccelerometerPoller : IDisposable
{
    private readonly string _root;
    private readonly string _udevData;
    private readonly TimeSpan _interval;
    private readonly TimeSpan _retry;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private readonly Lock _gate = new();
    private Vector3 _latest;
    private bool _hasReading;

    public AccelerometerPoller(string root = IioAccelerometer.DefaultRoot, double readsPerSecond = 30, double retrySeconds = 5,
        string udevData = IioAccelerometer.DefaultUdevData)
    {
        _root = root;
        _udevData = udevData;
        _interval = TimeSpan.FromSeconds(1.0 / Math.Clamp(readsPerSecond, 1, 200));
        _retry = TimeSpan.FromSeconds(Math.Max(0.1, retrySeconds));
        _thread = new Thread(Run) { IsBackground = true, Name = "Livewall accelerometer" };
        _thread.Start();
    }

    /// <summary>The folder of the sensor in use, or null while none is open.</summary>
    public string? DevicePath { get; private set; }

    public bool TryGetLatest(out Vector3 acceleration)
    {
        lock (_gate)
        {
            acceleration = _latest;
            return _hasReading;
        }
    }

    private void Run()
    {
        IioAccelerometer? sensor = null;
        try
        {
            while (!_stop.IsSet)
            {
                sensor ??= IioAccelerometer.Open(_root, _udevData);
                DevicePath = sensor?.DevicePath;
                if (sensor is null)
                {
                    _stop.Wait(_retry);
                    continue;
                }
                bool ok = sensor.TryRead(out var a);
                lock (_gate)
                {
                    _hasReading = ok;
                    if (ok) _latest = a;
                }
                if (!ok)
                {
                    sensor.Dispose();
                    sensor = null;
                    DevicePath = null;
                    _stop.Wait(_retry);
                    continue;
                }
                _stop.Wait(_interval);
            }
        }
        finally
        {
            sensor?.Dispose();
        }
    }

    public void Dispose()
    {
        if (_stop.IsSet) return;
        _stop.Set();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
