using System.Runtime.InteropServices;

namespace Livewall.App;

/// <summary>
/// Ctrl+C and SIGTERM end the player. The first signal asks the loop to stop, which shuts the engine down in order;
/// if the process is still here after <see cref="Grace"/> (the main thread stuck in a scene load or a slow file),
/// it exits anyway. Nothing is lost by that: the settings store and the host state write through as they change.
/// Installed before anything else runs, so a signal during start-up is handled the same way.
/// </summary>
public sealed class SignalExit : IDisposable
{
    public static readonly TimeSpan DefaultGrace = TimeSpan.FromSeconds(1.5);

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Action<int> _exit;
    private readonly TextWriter _stderr;
    private readonly ManualResetEventSlim _ended = new();
    private volatile Action? _stop;
    private int _signalled;

    public SignalExit(TextWriter stderr, TimeSpan? grace = null, Action<int>? exit = null, bool register = true)
    {
        _stderr = stderr;
        Grace = grace ?? DefaultGrace;
        _exit = exit ?? Environment.Exit;
        if (!register || OperatingSystem.IsWindows() || OperatingSystem.IsBrowser()) return;
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            _registrations.Add(PosixSignalRegistration.Create(sig, ctx =>
            {
                ctx.Cancel = true;
                OnSignal();
            }));
    }

    public TimeSpan Grace { get; }

    /// <summary>What stops the run once it has begun (the player's stop request); before that a signal only waits out the grace.</summary>
    public void Attach(Action stop)
    {
        _stop = stop;
        if (Volatile.Read(ref _signalled) != 0) stop();
    }

    /// <summary>True once a signal came.</summary>
    public bool Signalled => Volatile.Read(ref _signalled) != 0;

    /// <summary>What a signal does; public so the behaviour can be driven without sending one.</summary>
    public void OnSignal()
    {
        if (Interlocked.Exchange(ref _signalled, 1) != 0) return;
        _stop?.Invoke();
        var watchdog = new Thread(() =>
        {
            if (_ended.Wait(Grace)) return;
            try { _stderr.WriteLine($"livewall: still busy {Grace.TotalSeconds:0.#} s after the signal; exiting now"); }
            catch (IOException) { }
            _exit(ExitCodes.Ok);
        }) { IsBackground = true, Name = "Livewall signal exit" };
        watchdog.Start();
    }

    /// <summary>The run ended in order: no forced exit.</summary>
    public void Dispose()
    {
        _ended.Set();
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
