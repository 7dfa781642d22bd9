using System.Diagnostics;
using System.Numerics;
using Common;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Platform;

namespace Livewall.Bench;

/// <summary>
/// The physics toys in steady state: the shipped bubbles scene with 30, 100 and 300 bubbles inside the border, and
/// the dropped-objects scene. A frame is the engine's whole frame (dispatcher, tilt gravity, physics steps, drag
/// and colour updates, border refit; null renderer). The tilt sways slowly so the bodies never fall asleep.
/// </summary>
public sealed class ToysBench : IBenchSuite
{
    public string Name => "toys";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var rows = new List<BenchRow>();
        int frames = options.Quick ? 300 : 1500;
        // One unrecorded pass first, so the first row is not paying for the jit.
        if (!options.Quick) Measure("bubbles", "Bubbles", frames, _ => { }, () => { });
        // A bigger view for the bigger counts, so that the bubbles lie in a pile and are not crushed together.
        foreach (var (count, viewHalfHeight) in new[] { (30, 5f), (100, 6.5f), (300, 10f) })
        {
            var (ms, bytes, bodies) = Measure("bubbles", "Bubbles", frames, s =>
            {
                Settings.SetInt("Bubblesbubble_count", count);
            }, () =>
            {
                Camera.Main!.OrthographicSize = viewHalfHeight;
                // Fill fast: the spawn spacing is scene data; the steady state is what is measured.
                var spawner = EngineObject.FindObjectOfType<CreateGos2D>()!;
                spawner.duration = 0.02f;
                spawner.OnCountChanged(count);
            });
            string @case = $"{count} bubbles + border";
            rows.Add(new BenchRow(Name, @case, "frame", ms, "ms", $"{bodies} 2D bodies, update + physics"));
            rows.Add(new BenchRow(Name, @case, "allocated", bytes, "B/frame"));
        }
        // At gravity 0 every slow bubble is pushed and logs "Add force" each frame: the cost of that line shows here.
        var floating = Measure("bubbles", "Bubbles", frames, _ => Settings.SetInt("Bubblesbubble_count", 30), () =>
        {
            EngineObject.FindObjectOfType<GravityFollow>()!.OnChangGravityParams(0f);
            var spawner = EngineObject.FindObjectOfType<CreateGos2D>()!;
            spawner.duration = 0.02f;
            spawner.OnCountChanged(30);
        });
        rows.Add(new BenchRow(Name, "30 bubbles, zero gravity", "frame", floating.Ms, "ms", $"{floating.Bodies} 2D bodies drifting on random pushes, with their log lines"));
        rows.Add(new BenchRow(Name, "30 bubbles, zero gravity", "allocated", floating.Bytes, "B/frame"));
        var drops = Measure("drops", "Drops", frames, _ => { }, () => { });
        rows.Add(new BenchRow(Name, "dropped objects", "frame", drops.Ms, "ms", $"{drops.Bodies} 3D bodies, update + physics"));
        rows.Add(new BenchRow(Name, "dropped objects", "allocated", drops.Bytes, "B/frame"));
        return rows;
    }

    private static (double Ms, double Bytes, int Bodies) Measure(string bundle, string scene, int frames, Action<HeadlessDriver> before, Action afterLoad)
    {
        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        Loom.ResetForTests();
        var input = new Sway();
        try
        {
            using var driver = new HeadlessDriver(new EngineOptions { DataDirectory = dir, Settings = new InMemorySettingsStore(), ScreenWidth = 1080, ScreenHeight = 1920 });
            Log.WriteToStandardError = false;
            SystemAssembly.RegisterComponents();
            driver.Engine.AddInputSource(input);
            driver.Engine.SceneManager.CreateScene(scene);
            before(driver);
            var sm = driver.Engine.SceneManager;
            if (sm.LoadBundleFromDirectory(ScenesFolder(bundle)) is null || !sm.LoadScene(scene))
                throw new InvalidOperationException("cannot load scene " + scene);
            driver.RunFrames(2);
            afterLoad();
            // Fill and settle: every spawn and drop done, the pile at rest under the swaying tilt.
            driver.RunFrames(60 * 15);
            int bodies = driver.Engine.GetSystem<Physics2DWorld>().Rigidbodies.Count + driver.Engine.GetSystem<Physics3DWorld>().Rigidbodies.Count;

            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            driver.RunFrames(frames);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            return (sw.Elapsed.TotalMilliseconds / frames, (double)bytes / frames, bodies);
        }
        finally
        {
            Log.WriteToStandardError = true;
            Loom.ResetForTests();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string ScenesFolder(string bundle)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes", bundle);
            if (Directory.Exists(s)) return s;
        }
        throw new DirectoryNotFoundException("scenes/" + bundle + " not found above the bench folder");
    }

    /// <summary>A device held upright and rocked gently, about ±17 degrees every 6 seconds.</summary>
    private sealed class Sway : IInputSource
    {
        public void Poll(InputState state, int frame, double time)
        {
            float a = 0.3f * MathF.Sin((float)time * MathF.PI / 3f);
            state.Acceleration = new Vector3(MathF.Sin(a), -MathF.Cos(a), 0);
        }
    }
}
