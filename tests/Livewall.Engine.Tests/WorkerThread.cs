using System.Collections.Concurrent;

namespace Livewall.Engine.Tests;

/// <summary>
/// One thread that runs the work handed to it, in order, and hands results and exceptions back to the caller.
/// GL tests need it: a GL context belongs to the thread that made it.
/// </summary>
public sealed class WorkerThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public WorkerThread(string name)
    {
        _thread = new Thread(() => { foreach (var a in _work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Runs <paramref name="f"/> on the thread and waits for it.</summary>
    public T Run<T>(Func<T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(f()); }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action a) => Run(() => { a(); return 0; });

    /// <summary>Lets queued work finish and waits a bounded time for the thread to end.</summary>
    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(5000);
    }
}
