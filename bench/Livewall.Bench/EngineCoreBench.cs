/*
 * Measures three separate parts of the engine: the frame loop over many small components, the
 * SQLite settings store, and JsonRecord.Write. Run gives them one row list and one temporary
 * folder, which it deletes when all are done. The methods share a pattern: set up and warm up
 * first, read the allocation counter, time a loop, and read the counter again before building
 * rows. Frames runs twice, without and with scripted input, so the two cases can be compared.
 */
using System.Diagnostics;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Storage;
using Livewall.Engine.Util;

namespace Livewall.Bench;

/// <summary>Frame loop cost and steady-state allocation, settings store writes, JSON record writes.</summary>
public sealed class EngineCoreBench : IBenchSuite
{
    public string Name => "engine-core";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var rows = new List<BenchRow>();
        string dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Frames(rows, dir, options.Quick, withTimeline: false);
            Frames(rows, dir, options.Quick, withTimeline: true);
            SettingsWrites(rows, dir, options.Quick);
            Json(rows, options.Quick);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return rows;
    }

    private void Frames(List<BenchRow> rows, string dir, bool quick, bool withTimeline)
    {
        // warm is the size of one warm-up batch, not the total. Batches repeat until 300 ms
        // (quick) or 1,500 ms have passed, so a fast machine runs more warm-up frames.
        int warm = quick ? 100 : 300, frames = quick ? 300 : 3000;
        using var driver = new HeadlessDriver(new EngineOptions
        {
            DataDirectory = Path.Combine(dir, "frames"),
            Settings = new InMemorySettingsStore(),
        });
        var scene = driver.Engine.SceneManager.CreateScene("Bench");
        driver.Engine.SceneManager.SetActiveScene(scene);
        // Gives 3,000 Update calls per frame with almost no work in them, so the figure mostly
        // shows the loop's own overhead.
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("o" + i, scene);
            go.AddComponent<Spin>();
            go.AddComponent<Drift>();
            go.AddComponent<Counter>();
        }
        if (withTimeline)
        {
            // Held pointer and tilt are re-applied every frame; the last event lies beyond the run.
            driver.Engine.AddInputSource(ScriptedInput.Parse(
                "[{\"frame\":0,\"type\":\"pointerDown\",\"x\":5,\"y\":5},{\"frame\":1,\"type\":\"tilt\",\"x\":0,\"y\":-1,\"z\":0},{\"frame\":100000,\"type\":\"quit\"}]"));
        }
        // Warm up past the JIT's tiering (it recompiles hot loops in the background after a while).
        var warmClock = Stopwatch.StartNew();
        while (warmClock.ElapsedMilliseconds < (quick ? 300 : 1500)) driver.RunFrames(warm);
        var sw = new Stopwatch(); // made before the count starts: it is an allocation of its own
        int gc0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        driver.RunFrames(frames);
        sw.Stop();
        // Read before the label and row strings are made, which would otherwise count as frame
        // allocations.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        string c = withTimeline ? "1000 objects x 3 components + timeline" : "1000 objects x 3 components";
        rows.Add(new BenchRow(Name, c, "frame time", sw.Elapsed.TotalMilliseconds / frames, "ms", $"{frames} frames"));
        rows.Add(new BenchRow(Name, c, "allocated per frame", (double)bytes / frames, "bytes", $"{bytes} bytes total, {GC.CollectionCount(0) - gc0} gen0 GCs"));
    }

    private void SettingsWrites(List<BenchRow> rows, string dir, bool quick)
    {
        int n = quick ? 2000 : 20000;
        // The keys are built in advance so that joining strings does not enter the cost of a
        // write.
        var keys = new string[64];
        for (int i = 0; i < keys.Length; i++) keys[i] = "Scene" + i + "speed";
        using var store = SqliteSettingsStore.Open(Path.Combine(dir, "store", SqliteSettingsStore.FileName));
        // 200 writes go round the 64 keys three times and eight keys further, so every key exists
        // before the timing starts and the timed writes replace values.
        for (int i = 0; i < 200; i++) store.SetFloat(keys[i % keys.Length], i);

        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < n; i++)
        {
            // Mixes the three value types evenly. As 64 is not a multiple of 3, a key changes type
            // between rounds: key 0 gets a float at i = 0, an int at 64 and a string at 128.
            switch (i % 3)
            {
                case 0: store.SetFloat(keys[i % keys.Length], i * 0.01f); break;
                case 1: store.SetInt(keys[i % keys.Length], i); break;
                default: store.SetString(keys[i % keys.Length], "/pictures/bg.png"); break;
            }
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        rows.Add(new BenchRow(Name, "settings store (SQLite, WAL, synchronous=NORMAL)", "writes per second", n / sw.Elapsed.TotalSeconds, "1/s", $"{n} writes"));
        rows.Add(new BenchRow(Name, "settings store (SQLite, WAL, synchronous=NORMAL)", "time per write", sw.Elapsed.TotalMilliseconds * 1000 / n, "µs"));
        rows.Add(new BenchRow(Name, "settings store (SQLite, WAL, synchronous=NORMAL)", "allocated per write", (double)bytes / n, "bytes"));

        sw.Restart();
        // The sum feeds the note of the row below, which keeps the values read in use.
        float sum = 0;
        for (int i = 0; i < n; i++) sum += store.GetFloat(keys[i % keys.Length], 0);
        sw.Stop();
        rows.Add(new BenchRow(Name, "settings store (SQLite, WAL, synchronous=NORMAL)", "time per read", sw.Elapsed.TotalMilliseconds * 1000 / n, "µs", sum > -1 ? "" : "-"));
    }

    private void Json(List<BenchRow> rows, bool quick)
    {
        int n = quick ? 20000 : 200000;
        var record = new Record { ID = "at Vexa.Log:Main\n1709802300000", Condition = "背景图片加载完成", StackTrace = "at Vexa.Log:Main\n", Type = 3, Tiem = "2024-03-07 09:05" };
        // The length is needed for the size estimate below, and this call also serves as a first,
        // untimed write.
        int length = JsonRecord.Write(record).Length;
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < n; i++) JsonRecord.Write(record);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Adding 7 and clearing the low three bits rounds up to a multiple of 8. For 100
        // characters, 22 + 200 = 222 becomes 224.
        long stringBytes = (22 + 2L * length + 7) & ~7L; // the result string itself: header, UTF-16 chars, padding (64-bit)
        rows.Add(new BenchRow(Name, "JSON record (6 fields)", "time per write", sw.Elapsed.TotalMilliseconds * 1000 / n, "µs"));
        // Subtracts the size of the returned string, leaving what the writer allocates besides it.
        // A value near 0 means the result is the only allocation.
        rows.Add(new BenchRow(Name, "JSON record (6 fields)", "allocated per write beyond the result", (double)bytes / n - stringBytes, "bytes", $"result {length} chars"));
    }

    /// <summary>
    /// The sample object for the JSON test. Its six public fields are the ones the row label
    /// counts, so adding or removing a field means changing that label.
    /// </summary>
    private sealed class Record
    {
        public string ID = "";
        public int Count = 1;
        public string Condition = "";
        public string StackTrace = "";
        public int Type;
        public string Tiem = "";
    }

    /// <summary>
    /// Like Drift and Counter below, it changes one private field per frame and allocates nothing,
    /// so allocations seen in the frame test come from elsewhere.
    /// </summary>
    private sealed class Spin : Component
    {
        private float _angle;

        protected internal override void Update() => _angle += 0.01f;
    }

    private sealed class Drift : Component
    {
        private Vector3 _p;

        protected internal override void Update() => _p += new Vector3(0.001f, 0, 0);
    }

    private sealed class Counter : Component
    {
        private int _n;

        protected internal override void Update() => _n++;
    }
}
