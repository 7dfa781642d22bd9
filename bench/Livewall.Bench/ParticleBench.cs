/*
 * Measures headless frames of a particle system capped at 20,000 particles, in three setups. Run
 * asks Measure for moving particles in world and in local space, then for still ones. Measure
 * builds a fresh engine per setup, fills the system, and then reads time, allocation and
 * collection counts around the timed frames. It closes the engine before returning, so the setups
 * never run at the same time.
 */
using System.Diagnostics;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Particles;

namespace Livewall.Bench;

/// <summary>Particle simulation cost: a full headless frame with 20,000 live particles, and its allocations.</summary>
public sealed class ParticleBench : IBenchSuite
{
    public string Name => "particles";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        int frames = options.Quick ? 120 : 600;
        foreach (var row in Measure("20k world, vol+field+gravity", frames, ParticleSimulationSpace.World, withField: true)) yield return row;
        foreach (var row in Measure("20k local, vol+field+gravity", frames, ParticleSimulationSpace.Local, withField: true)) yield return row;
        foreach (var row in Measure("20k world, still (fluid dots)", frames, ParticleSimulationSpace.World, withField: false)) yield return row;
    }

    private static IEnumerable<BenchRow> Measure(string label, int frames, ParticleSimulationSpace space, bool withField)
    {
        string dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        var rows = new List<BenchRow>();
        using (var driver = new HeadlessDriver(new EngineOptions { DataDirectory = dir, Settings = new InMemorySettingsStore() }))
        {
            var engine = driver.Engine;
            engine.SceneManager.CreateScene("Bench");
            var ps = new GameObject("rain").AddComponent<ParticleSystem>();
            // A fixed seed makes the random choices repeat, so runs can be compared.
            ps.UseAutoRandomSeed = false;
            ps.Seed = 1;
            ps.MaxParticles = 20_000;
            ps.SimulationSpace = space;
            ps.ShapeType = ParticleShapeType.Box;
            ps.ShapeScale = new Vector3(10, 1, 0);
            ps.StartSpeed = 0f;
            if (withField)
            {
                // Churn: particles die and are replaced every frame, as rain does.
                ps.StartLifetime = new MinMax(2f, 4f);
                // Lifetimes average 3 s, so 12,000 per second would hold about 36,000 alive. That
                // is above the cap, so the system stays full and new particles take the places of
                // dead ones.
                ps.EmissionRateOverTime = 12_000f;
                ps.GravityModifier = 0.02f;
                ps.VelocityOverLifetimeEnabled = true;
                ps.VelocityOverLifetimeY = new MinMax(-12f, -6f);
                var field = new GameObject("wind").AddComponent<ParticleSystemForceField>();
                field.Shape = ForceFieldShape.Box;
                field.EndRange = 100f;
                field.DirectionX = new MinMax(0.015f, -0.015f);
            }
            else
            {
                // These outlive the run, so there is no churn. At a million per second the 20,000
                // places fill in 0.02 s.
                ps.StartLifetime = 1e6f;
                ps.EmissionRateOverTime = 1e6f;
            }
            ps.Play();
            // At 60 frames per second this is 4 s; the slower setup needs about 1.7 s to reach
            // 20,000.
            driver.RunFrames(240); // fill up and let the JIT settle
            // Goes into the row's note, where a count well below 20,000 shows that the figure
            // stands for a smaller load.
            int live = ps.ParticleCount;

            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            // Collections are counted for the whole process, while the byte counter covers this
            // thread only, so the two need not agree.
            int gc0 = GC.CollectionCount(0);
            long t0 = Stopwatch.GetTimestamp();
            driver.RunFrames(frames);
            var elapsed = Stopwatch.GetElapsedTime(t0);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            int gcs = GC.CollectionCount(0) - gc0;

            double ms = elapsed.TotalMilliseconds / frames;
            rows.Add(new BenchRow("particles", label, "frame time", ms, "ms/frame", $"{live} live, {frames} frames"));
            rows.Add(new BenchRow("particles", label, "allocated", (double)bytes / frames, "bytes/frame", $"gen0 collections {gcs}"));
        }
        // The engine is disposed by now. A folder that cannot be deleted is left behind so that
        // the rows still come back.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return rows;
    }
}
