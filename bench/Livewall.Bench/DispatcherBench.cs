/*
 * Measures Loom, the static main-thread dispatcher, in three steps on one driver: idle frames,
 * actions queued from another thread, and actions queued with a delay. The frames that the driver
 * runs are what empties the queue, so each queueing step must run frames too. Loom is reset before
 * and after, because its state does not belong to the driver.
 */
using System.Diagnostics;
using Common;
using Livewall.Engine;

namespace Livewall.Bench;

/// <summary>The main-thread dispatcher: an idle frame's cost and allocations, and queue-to-run throughput.</summary>
public sealed class DispatcherBench : IBenchSuite
{
    public string Name => "dispatcher";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        var rows = new List<BenchRow>();
        Loom.ResetForTests();
        using (var driver = new HeadlessDriver(new EngineOptions { DataDirectory = dir, Settings = new InMemorySettingsStore() }))
        {
            Log.WriteToStandardError = false;
            driver.Engine.SceneManager.CreateScene("Bench");
            Loom.Initialize();
            driver.RunFrames(10);

            int frames = options.Quick ? 2_000 : 20_000;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            driver.RunFrames(frames);
            sw.Stop();
            long idleBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            rows.Add(new BenchRow(Name, "idle frame", "time", sw.Elapsed.TotalMicroseconds / frames, "us", "engine frame with the dispatcher only"));
            rows.Add(new BenchRow(Name, "idle frame", "allocated", (double)idleBytes / frames, "B/frame"));

            // 50 batches make 50,000 actions in a quick run and 500 make 500,000. The same numbers
            // are used for the delayed step.
            int perFrame = 1000, batches = options.Quick ? 50 : 500;
            int ran = 0;
            // One delegate is shared by all queued actions, so creating it is not counted per
            // action. The counter needs no lock, as the producer only queues and the increments
            // happen in the main thread's frames.
            Action work = () => ran++;
            var producer = new Thread(() =>
            {
                for (int i = 0; i < perFrame * batches; i++) Loom.QueueOnMainThread(work);
            });
            // The clock covers starting the producer, queueing, and running the last action. The
            // loop below goes on while the producer lives or actions are outstanding, so none is
            // left for the next step.
            sw.Restart();
            producer.Start();
            while (producer.IsAlive || ran < perFrame * batches) driver.RunFrames(1);
            sw.Stop();
            rows.Add(new BenchRow(Name, "host thread to main", "throughput", ran / sw.Elapsed.TotalSeconds / 1e6, "M actions/s", "one producer thread, frames run meanwhile"));

            before = GC.GetAllocatedBytesForCurrentThread();
            for (int b = 0; b < batches; b++)
            {
                for (int i = 0; i < perFrame; i++) Loom.QueueOnMainThread(work, 0.5f);
                driver.RunFrames(1);
            }
            // Sixty further frames with nothing new queued give the waiting actions time to come
            // due, and their dispatch is counted with the queueing.
            driver.RunFrames(60);
            long delayedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            rows.Add(new BenchRow(Name, "delayed queue", "allocated", (double)delayedBytes / (perFrame * batches), "B/action", "queue and dispatch on the main thread, lists warmed"));
            Log.WriteToStandardError = true;
        }
        Loom.ResetForTests();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return rows;
    }
}
