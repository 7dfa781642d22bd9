/*
 * Exercises Loom, which lets other threads hand actions to the main thread and runs work on a
 * bounded number of worker threads. Queued actions wait until the fixture plays a frame; that
 * frame runs the immediate ones first and then the delayed ones whose time has come. Most tests
 * play one frame before queueing to start the clock, which stands at 0 in the first frame. The
 * lists the actions write to have no lock, which holds as long as actions run on the main thread.
 */
using Common;
using Livewall.Engine;

namespace Livewall.Tests;

public class LoomTests
{
    /// <summary>
    /// Gives an action that records its name, so the list shows both what ran and in which order.
    /// </summary>
    private static Action Add(List<string> log, string what) => () => log.Add(what);

    [Fact]
    public void Initialize_creates_one_persistent_dispatcher_on_the_main_thread_only()
    {
        // Without a running play loop nothing is created and nothing is remembered.
        Loom.ResetForTests();
        Assert.Null(Loom.Current);

        using var f = new SystemFixture();
        Loom? fromHost = null;
        // Asked from another thread before the main thread has asked, so an instance made on the
        // wrong thread would show up here.
        var t = new Thread(() => fromHost = Loom.Current);
        t.Start();
        t.Join();
        Assert.Null(fromHost);
        Assert.Null(GameObject.Find("Loom"));

        var loom = Loom.Current;
        Assert.NotNull(loom);
        // A second Initialize must keep the existing instance, or actions waiting in it would be
        // lost.
        Loom.Initialize();
        Assert.Same(loom, Loom.Current);
        var go = GameObject.Find("Loom");
        Assert.Same(loom!.GameObject, go);
        Assert.True(go!.Scene.IsPersistent);

        f.Engine.Engine.SceneManager.ReplaceAllScenes(f.Engine.Engine.SceneManager.CreateScene("Next"));
        // Tests the object as a bool, which asks whether it is still alive after its scene was
        // replaced; a null check could not tell.
        Assert.True(loom);
        var ran = new List<string>();
        Loom.QueueOnMainThread(Add(ran, "after switch"));
        f.Frames(1);
        Assert.Equal(new[] { "after switch" }, ran);
    }

    [Fact]
    public void Immediate_actions_from_a_host_thread_run_in_order_before_delayed_ones_due_that_frame()
    {
        using var f = new SystemFixture();
        Loom.Initialize();
        var ran = new List<string>();
        f.Frames(1, 0.1f);
        // Queued before the others and due at 0.05, so it would come first if the frame simply
        // followed queue order.
        Loom.QueueOnMainThread(Add(ran, "delayed"), 0.05f);
        var host = new Thread(() =>
        {
            Loom.QueueOnMainThread(Add(ran, "a"));
            Loom.QueueOnMainThread(Add(ran, "b"));
            Loom.QueueOnMainThread(() =>
            {
                ran.Add("c");
                // Queued while the frame is running its actions, so it waits for the next frame.
                // An action that queues itself again therefore cannot hold a frame forever.
                Loom.QueueOnMainThread(Add(ran, "nested"));
            });
        });
        host.Start();
        host.Join();
        // Queueing alone runs nothing, even after the host thread has ended.
        Assert.Empty(ran);
        f.Frames(1, 0.1f);
        Assert.Equal(new[] { "a", "b", "c", "delayed" }, ran);
        f.Frames(1, 0.1f);
        Assert.Equal(new[] { "a", "b", "c", "delayed", "nested" }, ran);
    }

    [Fact]
    public void A_delayed_action_runs_at_the_first_frame_whose_clock_reached_its_due_time()
    {
        using var f = new SystemFixture();
        Loom.Initialize();
        // The first frame is at 0, so 41 frames give 40 steps of 0.25. That step is exact in
        // binary, which allows the clock to be compared without a tolerance.
        f.Frames(41, 0.25f);                       // frame clock 10.0
        Assert.Equal(10f, Time.GameTime);
        var ranAt = new List<float>();
        Loom.QueueOnMainThread(() => ranAt.Add(Time.GameTime), 1f);
        f.Frames(3, 0.25f);                        // 10.75
        Assert.Empty(ranAt);
        f.Frames(1, 0.25f);                        // 11.0
        // Due at 10 + 1, and run in the frame whose clock equals that time, not one frame later.
        Assert.Equal(new[] { 11f }, ranAt);
        f.Frames(8, 0.25f);
        Assert.Single(ranAt);
    }

    /// <summary>
    /// Delays within 0.0001 of zero, that value included, join the immediate queue. Others go to
    /// the delayed one, where -2 is overdue at once and 0.001 is due by the next frame at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.00005f, true)]
    [InlineData(-0.00005f, true)]
    [InlineData(0.0001f, true)]
    [InlineData(-2f, false)]
    [InlineData(0.001f, false)]
    public void Near_zero_delays_are_immediate_and_negative_ones_are_already_due(float delay, bool immediate)
    {
        using var f = new SystemFixture();
        Loom.Initialize();
        f.Frames(1, 0.5f);
        var ran = new List<string>();
        Loom.QueueOnMainThread(Add(ran, "x"), delay);
        Loom.QueueOnMainThread(Add(ran, "immediate"));
        f.Frames(1, 0.5f);
        // Both run in the same frame either way, so the order alone tells which queue took "x".
        Assert.Equal(immediate ? new[] { "x", "immediate" } : new[] { "immediate", "x" }, ran);
    }

    [Fact]
    public void Delayed_items_with_equal_due_times_run_in_queue_order()
    {
        using var f = new SystemFixture();
        Loom.Initialize();
        f.Frames(1, 0.5f);
        var ran = new List<string>();
        // One delegate queued twice with the same delay makes two equal items; taking items out by
        // equality could remove the wrong one or both.
        var same = Add(ran, "same");
        Loom.QueueOnMainThread(Add(ran, "1"), 2f);
        Loom.QueueOnMainThread(Add(ran, "early"), 1f);
        Loom.QueueOnMainThread(same, 2f);
        Loom.QueueOnMainThread(Add(ran, "3"), 2f);
        Loom.QueueOnMainThread(same, 2f);          // an equal item: both copies run
        // The clock goes from 0 to 1.0, which reaches "early" and none of the items due at 2.
        f.Frames(2, 0.5f);
        Assert.Equal(new[] { "early" }, ran);
        f.Frames(2, 0.5f);
        Assert.Equal(new[] { "early", "1", "same", "3", "same" }, ran);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_every_other_action_of_the_frame_still_runs()
    {
        using var f = new SystemFixture();
        Loom.Initialize();
        f.Frames(1, 0.1f);
        var ran = new List<string>();
        Loom.QueueOnMainThread(Add(ran, "due"), 0.05f);
        Loom.QueueOnMainThread(Add(ran, "first"));
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("second failed"));
        Loom.QueueOnMainThread(Add(ran, "third"));
        f.Frames(1, 0.1f);
        // The throwing action sat between "first" and "third", and the delayed pass after it ran
        // as well.
        Assert.Equal(new[] { "first", "third", "due" }, ran);
        Assert.Contains(f.Messages, m => m.Type == LogType.Exception && m.Text.Contains("second failed"));

        // The same in the delayed pass.
        Loom.QueueOnMainThread(Add(ran, "before"), 0.05f);
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("delayed failed"), 0.05f);
        Loom.QueueOnMainThread(Add(ran, "after"), 0.05f);
        // The clock stands at 0.1 and the items are due at 0.15, so the first frame runs them; the
        // second shows that the failed batch is not repeated.
        f.Frames(2, 0.1f);
        Assert.Equal(new[] { "first", "third", "due", "before", "after" }, ran);
        Assert.Contains(f.Messages, m => m.Type == LogType.Exception && m.Text.Contains("delayed failed"));
    }

    [Fact]
    public void A_disabled_dispatcher_drops_actions_and_no_new_one_is_made()
    {
        using var f = new SystemFixture();
        var loom = Loom.Current!;
        var ran = new List<string>();
        Loom.QueueOnMainThread(Add(ran, "queued before"));
        // Disabling ends its role as dispatcher, while the action already queued stays in the
        // component.
        loom.Enabled = false;
        Assert.Null(Loom.Current);
        Loom.QueueOnMainThread(Add(ran, "dropped"));
        Loom.QueueOnMainThread(Add(ran, "dropped delayed"), 1f);
        // One warning for each dropped action, immediate or delayed, so a lost action leaves a
        // trace in the log.
        Assert.Equal(2, f.Messages.Count(m => m.Type == LogType.Warning && m.Text.Contains("it is dropped")));
        loom.Enabled = true;                       // the component wakes, but is not the dispatcher any more
        // 90 frames of 0.05 s pass well beyond the 1 s delay, so a delayed action kept by mistake
        // would have run by the last check.
        f.Frames(90, 0.05f);
        Assert.Null(Loom.Current);
        var all = new List<Loom>();
        // Inactive objects are searched too, so a second dispatcher cannot hide from the count.
        EngineObject.FindObjectsOfType(all, includeInactive: true);
        Assert.Single(all);
        Assert.Equal(new[] { "queued before" }, ran);
    }

    [Fact]
    public void Host_threads_queueing_thousands_of_actions_while_frames_run_lose_none_and_keep_their_order()
    {
        using var f = new SystemFixture();
        Loom.Initialize();
        const int threads = 6, perThread = 5000;
        var seen = new List<int>[threads];
        for (int i = 0; i < threads; i++) seen[i] = new List<int>(perThread);
        int mainThread = Environment.CurrentManagedThreadId;
        int offMain = 0;
        // Holds the workers until all have been started, so that they really compete for the
        // queue.
        using var start = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.Wait();
            for (int n = 0; n < perThread; n++)
            {
                // The loop variable is shared by the closures made in the loop; without this copy
                // an action that runs later would record a later number.
                int k = n;
                Loom.QueueOnMainThread(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) Interlocked.Increment(ref offMain);
                    seen[t].Add(k);
                });
                // Yields every 256 actions to mix the threads' work with one another and with the
                // frames.
                if ((n & 255) == 0) Thread.Yield();
            }
        })).ToList();
        // One more thread queues actions that throw among the others: none of the others may be lost to them.
        workers.Add(new Thread(() =>
        {
            start.Wait();
            for (int n = 0; n < 300; n++)
            {
                Loom.QueueOnMainThread(static () => throw new InvalidOperationException("faulty action"));
                Thread.Yield();
            }
        }));
        workers.ForEach(w => w.Start());
        start.Set();
        while (workers.Any(w => w.IsAlive)) f.Frames(1);
        // The last actions may have been queued after the final frame of the loop began, so
        // further frames are needed to empty the queue.
        f.Frames(2);
        Assert.Equal(0, offMain);
        // Order is promised within one thread, not between threads, so each thread's list is
        // compared on its own.
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), seen[t]);
        Assert.Equal(300, f.Messages.Count(m => m.Type == LogType.Exception && m.Text.Contains("faulty action")));
    }

    [Fact]
    public void RunAsync_keeps_to_the_cap_swallows_errors_and_frees_its_slots()
    {
        using var f = new SystemFixture();
        Loom.maxThreads = 2;
        int running = 0, peak = 0, done = 0;
        var finished = new CountdownEvent(12);
        for (int i = 0; i < 12; i++)
        {
            int k = i;
            Assert.Null(Loom.RunAsync(() =>
            {
                try
                {
                    int now = Interlocked.Increment(ref running);
                    int p;
                    // Raises peak to now without a lock: it tries again if another worker changed
                    // peak in between, and stops once peak is at least now.
                    while ((p = Volatile.Read(ref peak)) < now && Interlocked.CompareExchange(ref peak, now, p) != p) { }
                    Thread.Sleep(5);
                    Interlocked.Decrement(ref running);
                    Interlocked.Increment(ref done);
                    // Four of the twelve throw (0, 3, 6 and 9), after the counters are settled, so
                    // done still reaches 12. A slot lost with each error would use up the cap of 2
                    // and the wait below would time out.
                    if (k % 3 == 0) throw new InvalidOperationException("worker failed");
                }
                finally { finished.Signal(); }
            }));
        }
        Assert.True(finished.Wait(TimeSpan.FromSeconds(10)));
        // The signal is given inside the action, before Loom has released its slot, so the count
        // may reach 0 a moment later.
        Assert.True(SpinWait.SpinUntil(() => Loom.NumThreads == 0, TimeSpan.FromSeconds(5)));
        Assert.Equal(12, done);
        Assert.InRange(peak, 1, 2);
        Assert.DoesNotContain(f.Messages, m => m.Text.Contains("worker failed"));
    }
}
