using System.Collections.Concurrent;
using Livewall.Engine;

namespace Livewall.Host;

/// <summary>
/// The host's own thread: every answer and change notice to the system runs here, never on the main thread,
/// as on Android. Work runs in the order posted; an error in one item is logged and the thread goes on.
/// </summary>
public sealed class HostThread : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private int _pending;

    public HostThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "livewall-host" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action work)
    {
        Interlocked.Increment(ref _pending);
        try { _queue.Add(work); }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            // Shut down: nothing answers any more.
            Interlocked.Decrement(ref _pending);
        }
    }

    /// <summary>Waits until everything posted so far has run; false on time-out.</summary>
    public bool WaitIdle(TimeSpan timeout) => SpinWait.SpinUntil(() => Volatile.Read(ref _pending) == 0, timeout);

    private void Run()
    {
        foreach (var work in _queue.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception ex) { Log.Exception(ex); }
            finally { Interlocked.Decrement(ref _pending); }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        if (Environment.CurrentManagedThreadId != _thread.ManagedThreadId) _thread.Join(TimeSpan.FromSeconds(2));
        _queue.Dispose();
    }
}
