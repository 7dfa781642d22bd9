using Livewall.Engine;

namespace Common;

/// <summary>
/// The main-thread dispatcher. Any thread queues an action with <see cref="QueueOnMainThread(Action)"/>; the main
/// thread runs it at the next frame's dispatch. The delayed form waits on the frame clock. Lives on its own
/// persistent object "Loom"; one per process. The two queues each are their own lock, held only while copying.
/// </summary>
public sealed class Loom : Component
{
    /// <summary>Most <see cref="RunAsync"/> actions running at once.</summary>
    public static int maxThreads = 8;

    private static int numThreads;
    private static volatile Loom? _current;
    private static volatile bool initialized;

    private readonly List<Action> _actions = new();
    private readonly List<DelayedQueueItem> _delayed = new();
    private readonly List<DelayedQueueItem> _currentDelayed = new();
    private readonly List<Action> _currentActions = new();

    /// <summary>An action and the frame-clock time at which it falls due.</summary>
    public readonly record struct DelayedQueueItem(float time, Action action);

    /// <summary>Creates the dispatcher if needed and returns it; empty before the play loop runs and after shutdown.</summary>
    public static Loom? Current
    {
        get
        {
            Initialize();
            return _current;
        }
    }

    internal static int NumThreads => Volatile.Read(ref numThreads);

    /// <summary>Creates the dispatcher object; later calls return at once. Must first run on the main thread.</summary>
    public static void Initialize()
    {
        if (initialized) return;
        if (!Application.IsPlaying) return;
        // Scene objects are main-thread only; a host thread racing ahead of start-up must not build one.
        if (!Engine.Current.IsMainThread) return;
        initialized = true;
        var go = new GameObject("Loom");
        DontDestroyOnLoad(go);
        _current = go.AddComponent<Loom>();
    }

    /// <summary>Forgets the process-wide dispatcher so that a test can start from nothing.</summary>
    internal static void ResetForTests()
    {
        initialized = false;
        _current = null;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame's dispatch. Any thread.</summary>
    public static void QueueOnMainThread(Action action)
    {
        if (Current is null) Initialize();
        QueueOnMainThread(action, 0f);
    }

    /// <summary>
    /// Runs <paramref name="action"/> once the frame clock has advanced by <paramref name="time"/> seconds; within
    /// 0.0001 of zero it is immediate. The delayed form reads the frame clock: main thread only.
    /// </summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        if (Math.Abs(time) > 0.0001f)
        {
            var current = Current;
            if (current is null)
            {
                Dropped();
                return;
            }
            var item = new DelayedQueueItem(Time.GameTime + time, action);
            lock (current._delayed) current._delayed.Add(item);
            return;
        }
        var c = Current;
        if (c is null)
        {
            Dropped();
            return;
        }
        lock (c._actions) c._actions.Add(action);
    }

    // Work queued before the dispatcher exists (or after it is gone) cannot run; say so rather than lose it silently.
    private static void Dropped() =>
        Log.Warning("Loom: an action was queued while no dispatcher runs (before start-up or after shutdown); it is dropped");

    /// <summary>Runs <paramref name="a"/> on a pool thread once a worker slot is free; returns no thread handle.</summary>
    public static Thread? RunAsync(Action a)
    {
        Initialize();
        while (true)
        {
            int n = Volatile.Read(ref numThreads);
            if (n >= maxThreads)
            {
                Thread.Sleep(1);
                continue;
            }
            if (Interlocked.CompareExchange(ref numThreads, n + 1, n) == n) break;
        }
        ThreadPool.QueueUserWorkItem(static s => RunAction((Action)s!), a);
        return null;
    }

    private static void RunAction(Action action)
    {
        try { action(); }
        catch
        {
            // Worker errors are swallowed by design; the slot is freed below.
        }
        finally { Interlocked.Decrement(ref numThreads); }
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }

    /// <summary>
    /// Immediate batch first, then the delayed items due now. Each action runs on its own: one that throws is
    /// logged and the next one runs, so a faulty action never takes other threads' work down with it.
    /// </summary>
    protected override void Update()
    {
        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        for (int i = 0; i < _currentActions.Count; i++) Run(_currentActions[i]);

        float now = Time.GameTime;
        lock (_delayed)
        {
            _currentDelayed.Clear();
            // One pass keeps queue order for the due items and compacts the rest in place.
            int keep = 0;
            for (int i = 0; i < _delayed.Count; i++)
            {
                var item = _delayed[i];
                if (item.time <= now) _currentDelayed.Add(item);
                else _delayed[keep++] = item;
            }
            _delayed.RemoveRange(keep, _delayed.Count - keep);
        }
        for (int i = 0; i < _currentDelayed.Count; i++) Run(_currentDelayed[i].action);
    }

    private static void Run(Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
