/*
 * Measures whole engine frames for two development set-ups, one built in code and one loaded from
 * a scene bundle. Run calls Measure once as a discarded warm-up and then five times for the
 * figures, taking the medians of time and allocation separately. Every call of Measure builds its
 * own driver and folder, and clears the static logging and debug-drawing state afterwards so that
 * the next call starts alike.
 */
using System.Diagnostics;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Platform;

namespace Livewall.Bench;

/// <summary>
/// The development components in steady state (null renderer): the frame-rate label with the screenshot key on an
/// empty scene, and the shipped debug-drawing scene (two tagged lines and a sphere moved every frame, the axes of
/// an orbiting square as one-frame lines, the label). Median of five runs.
/// </summary>
public sealed class DiagnosticsBench : IBenchSuite
{
    public string Name => "diagnostics";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        int frames = options.Quick ? 300 : 3000;
        var rows = new List<BenchRow>();
        // An empty bundle name tells Measure to build the objects itself; otherwise the bundle and
        // scene names are loaded.
        foreach (var (@case, bundle, scene) in new[] { ("frame-rate label + screenshot key", "", ""), ("debug-drawing scene", "dev", "DebugDraw") })
        {
            var ms = new List<double>();
            var bytes = new List<double>();
            Measure(bundle, scene, 200);   // jit
            for (int i = 0; i < 5; i++)
            {
                var (m, b) = Measure(bundle, scene, frames);
                ms.Add(m);
                bytes.Add(b);
            }
            rows.Add(new BenchRow(Name, @case, "frame", Median(ms), "ms", "whole engine frame, median of 5"));
            rows.Add(new BenchRow(Name, @case, "allocated", Median(bytes), "B/frame", "median of 5"));
        }
        return rows;
    }

    private static double Median(List<double> v)
    {
        // Sorts the caller's list in place. With five values the result is the one at index 2; an
        // empty list would throw.
        v.Sort();
        return v[v.Count / 2];
    }

    /// <summary>
    /// Returns averages per frame for one run. It throws if the bundle or scene cannot be loaded,
    /// so a missing scene cannot pass as a cheap one.
    /// </summary>
    private static (double Ms, double Bytes) Measure(string bundle, string scene, int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var driver = new HeadlessDriver(new EngineOptions { DataDirectory = dir, Settings = new InMemorySettingsStore(), ScreenWidth = 1080, ScreenHeight = 1920 });
            Log.WriteToStandardError = false;
            SystemAssembly.RegisterComponents();
            var sm = driver.Engine.SceneManager;
            sm.CreateScene("Bench");
            if (bundle.Length == 0)
            {
                var go = new GameObject("Diagnostics");
                go.AddComponent<ShowFrameRate>();
                go.AddComponent<screenshot>();
            }
            else if (sm.LoadBundleFromDirectory(ScenesFolder(bundle)) is null || !sm.LoadScene(scene))
                throw new InvalidOperationException("cannot load scene " + scene);
            // Lets components start and first-use allocations happen before the counters are read.
            driver.RunFrames(60);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            driver.RunFrames(frames);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            return (sw.Elapsed.TotalMilliseconds / frames, (double)bytes / frames);
        }
        finally
        {
            // The driver belongs to the try block, so it is already disposed here. DebugUtils is
            // reached through static calls, and its lines and spheres are therefore cleared
            // separately.
            Log.WriteToStandardError = true;
            DebugUtils.ClearLine();
            DebugUtils.ClearSphere();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string ScenesFolder(string bundle)
    {
        // Looks for scenes/bundle in the program's folder and then in each parent, so the suite
        // works from a nested build folder.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes", bundle);
            if (Directory.Exists(s)) return s;
        }
        throw new DirectoryNotFoundException("scenes/" + bundle + " not found above the bench folder");
    }
}
