/*
 * Times the 2D and 3D physics worlds of a headless engine and counts the bytes they allocate, as
 * benchmark rows. Run opens one driver after the other, fills its scene and hands the world's
 * calls to Measure as delegates, so one loop serves both worlds. Measure steps the world under
 * turning gravity and books the sync code and the solver apart; MeasureQuery then times poses and
 * picks on the world those steps leave behind. The order counts: the driver comes before the
 * objects, and the stepping before the queries.
 */
using System.Diagnostics;
using System.Numerics;
using Livewall.Engine;

namespace Livewall.Bench;

/// <summary>
/// Physics step cost in a steady scene whose gravity keeps turning (as the tilt makes it): 300 dynamic circles in a
/// walled 2D box, 60 dynamic boxes in a 3D box. Allocation is split into our sync code and the solver's own step.
/// </summary>
public sealed class PhysicsBench : IBenchSuite
{
    private const float Step = 0.02f;

    public string Name => "physics";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        // A quick run simulates (100 + 300) × 0.02 s = 8 s per world, a full one 2500 × 0.02 s =
        // 50 s; the warm-up part is stepped but not counted.
        int warm = options.Quick ? 100 : 500;
        int steps = options.Quick ? 300 : 2000;
        var rows = new List<BenchRow>();
        string dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var driver = NewDriver(dir))
            {
                var sys = driver.Engine.GetSystem<Physics2DWorld>();
                Build2D();
                // The 2D world takes only X and Y of the unit tilt, so its gravity is mostly below
                // 9.8: at i = 0 the tilt is about (0, -0.958, 0.287), which gives 9.39 downwards.
                Measure("2D 300 circles", steps, warm, rows, i => { var g = Tilt(i); sys.Gravity = new Vector2(g.X, g.Y) * 9.8f; },
                    sys.PreStep, () => sys.NativeWorld.Step(Step), sys.PostStep);
                // Once per drawn frame: every moving body placed between its last two step poses.
                MeasureQuery("2D 300 circles", "drawn poses (ours)", rows, i => sys.InterpolatePoses(0.1f + (i % 5) * 0.2f));
                // Added after the step timing, so the camera has no share in those figures.
                AddCamera();
                // X sweeps from -4.5 to 4.4 in steps of 0.1 at the height of the lowest starting
                // row, so the calls move across the box instead of repeating one point.
                MeasureQuery("2D 300 circles", "OverlapPoint", rows, i => sys.OverlapPoint(new Vector2(-4.5f + (i % 90) * 0.1f, -7.5f)));
                MeasureQuery("2D 300 circles", "pointer pick", rows, i => sys.Pick(new Vector2(100 + (i % 900), 200)));
            }
            using (var driver = NewDriver(dir))
            {
                var sys = driver.Engine.GetSystem<Physics3DWorld>();
                Build3D();
                // The whole tilt vector is used here, so gravity keeps the length 9.8 while its
                // direction turns.
                Measure("3D 60 boxes", steps, warm, rows, i => sys.Gravity = Tilt(i) * 9.8f,
                    () => sys.PreStep(Step), () => sys.NativeWorld.Step(Step, false), sys.PostStep);
                MeasureQuery("3D 60 boxes", "drawn poses (ours)", rows, i => sys.InterpolatePoses(0.1f + (i % 5) * 0.2f));
                AddCamera();
                MeasureQuery("3D 60 boxes", "pointer pick (raycast)", rows, i => sys.Pick(new Vector2(100 + (i % 900), 200)));
            }
        }
        finally
        {
            // Both drivers are disposed by now, and this also runs when a measurement throws. A
            // folder that is missing or still held leaves only the clean-up undone and does not
            // cost the rows.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return rows;
    }

    /// <summary>
    /// Each driver gets its own empty settings store, while the data folder is the same for both,
    /// one after the other.
    /// </summary>
    private static HeadlessDriver NewDriver(string dir) => new(new EngineOptions
    {
        DataDirectory = dir,
        Settings = new InMemorySettingsStore(),
    });

    /// <summary>A slowly wobbling tilt, mostly downwards, with some push into the screen.</summary>
    private static Vector3 Tilt(int i)
    {
        // The sideways part repeats after about 628 steps and the depth part after about 898, so
        // the direction does not soon recur. Y is -1 before normalising, so the length cannot be
        // zero.
        float a = i * 0.01f;
        return Vector3.Normalize(new Vector3(MathF.Sin(a) * 0.7f, -1f, 0.3f * MathF.Cos(a * 0.7f)));
    }

    private static void Build2D()
    {
        // Inner box 10 x 16 around the origin.
        Wall2D(new Vector2(-5.5f, 0), new Vector2(1, 18));
        Wall2D(new Vector2(5.5f, 0), new Vector2(1, 18));
        Wall2D(new Vector2(0, 8.5f), new Vector2(12, 1));
        Wall2D(new Vector2(0, -8.5f), new Vector2(12, 1));
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("circle");
            // Fills 20 columns and 15 rows from the lower left, up to x = 4.43 and y = -0.92. The
            // pitch of 0.47 exceeds the diameter of 0.4, so no circles overlap at the start.
            go.Transform.Position = new Vector3(-4.5f + (i % 20) * 0.47f, -7.5f + (i / 20) * 0.47f, 0);
            go.AddComponent<CircleCollider2D>().Radius = 0.2f;
            go.AddComponent<Rigidbody2D>();
        }
    }

    private static void Wall2D(Vector2 at, Vector2 size)
    {
        var go = new GameObject("wall");
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().Size = size;
    }

    private static void Build3D()
    {
        // Inner box 8 x 12 x 4 around the origin.
        Wall3D(new Vector3(-4.5f, 0, 0), new Vector3(1, 14, 6));
        Wall3D(new Vector3(4.5f, 0, 0), new Vector3(1, 14, 6));
        Wall3D(new Vector3(0, 6.5f, 0), new Vector3(10, 1, 6));
        Wall3D(new Vector3(0, -6.5f, 0), new Vector3(10, 1, 6));
        Wall3D(new Vector3(0, 0, -2.5f), new Vector3(10, 14, 1));
        Wall3D(new Vector3(0, 0, 2.5f), new Vector3(10, 14, 1));
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("block");
            // Six columns, two depths and five layers. For i = 20: column 2, layer 1, depth 1, so
            // (-0.8, -3.9, 0.5). Every pitch is wider than the 0.6 block, so none start
            // overlapping.
            go.Transform.Position = new Vector3(-3f + (i % 6) * 1.1f, -5f + (i / 12) * 1.1f, -1f + ((i / 6) % 2) * 1.5f);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
            go.AddComponent<Rigidbody>();
        }
    }

    private static void Wall3D(Vector3 at, Vector3 size)
    {
        var go = new GameObject("wall");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
    }

    private static void AddCamera()
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Livewall.Engine.Rendering.Camera>();
        cam.Orthographic = false;
    }

    private static void MeasureQuery(string name, string query, List<BenchRow> rows, Action<int> run)
    {
        const int n = 20000;
        // Uncounted calls first, so that JIT compilation and first-use set-up weigh less on the
        // average; the counted loop starts again at index 0.
        for (int i = 0; i < 1000; i++) run(i);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) run(i);
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        rows.Add(new BenchRow("physics", name, query, (t1 - t0) * 1e6 / Stopwatch.Frequency / n, "µs/call"));
        rows.Add(new BenchRow("physics", name, query + " alloc", (double)(a1 - a0) / n, "B/call"));
    }

    /// <summary>
    /// Each round must keep the order tilt, pre, native, post: pre and post are the sync work
    /// around the solver's step, and their costs are added together as ours.
    /// </summary>
    private static void Measure(string name, int steps, int warm, List<BenchRow> rows, Action<int> tilt, Action pre, Action native, Action post)
    {
        for (int i = 0; i < warm; i++)
        {
            tilt(i);
            pre();
            native();
            post();
        }
        // Clears the garbage of set-up and warm-up, so that collecting it is less likely to fall
        // into the timed steps.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long ours = 0, lib = 0;
        long oursTicks = 0, libTicks = 0;
        // The index carries on from the warm-up, so gravity does not jump back to its first
        // direction. Setting the tilt stays outside the readings.
        for (int i = warm; i < warm + steps; i++)
        {
            tilt(i);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            pre();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            native();
            long t2 = Stopwatch.GetTimestamp();
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            post();
            long t3 = Stopwatch.GetTimestamp();
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            ours += (a1 - a0) + (a3 - a2);
            lib += a2 - a1;
            oursTicks += (t1 - t0) + (t3 - t2);
            libTicks += t2 - t1;
        }
        // Turns a sum of ticks into mean milliseconds per step: at 1e9 ticks per second and 2000
        // steps, a sum of 1e9 ticks gives 0.5 ms.
        double ms = 1000.0 / Stopwatch.Frequency / steps;
        rows.Add(new BenchRow("physics", name, "step total", (oursTicks + libTicks) * ms, "ms/step", $"{steps} steps of {Step} s, gravity turning"));
        rows.Add(new BenchRow("physics", name, "sync (ours)", oursTicks * ms, "ms/step"));
        rows.Add(new BenchRow("physics", name, "solver step (library)", libTicks * ms, "ms/step"));
        rows.Add(new BenchRow("physics", name, "alloc sync (ours)", (double)ours / steps, "B/step"));
        rows.Add(new BenchRow("physics", name, "alloc solver step (library)", (double)lib / steps, "B/step"));
    }
}
