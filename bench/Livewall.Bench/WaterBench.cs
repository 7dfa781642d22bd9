/*
 * Measures the water and living-particles scenes, first on the null renderer and then drawn in a
 * window at two sizes. Water and Living describe a scene to Measure through callbacks for input,
 * setup and counting; Measure runs the scene until it settles and averages the frames that follow.
 * Median repeats each case and picks the middle figures. Passing a renderer callback selects the
 * GL renderer, and with it what the time means: GPU and present time instead of the whole frame.
 * The drawn cases need the window that Run opens around them.
 */
using System.Diagnostics;
using System.Numerics;
using Common;
using Livewall.Engine;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Particles;
using Livewall.Engine.Water;
using Livewall.Platform;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Livewall.Bench;

/// <summary>
/// The shipped water and living-particles scenes in steady state. Water: the liquid full and swaying with a gently
/// rocked device, at the scene's droplet count and at 1,000, the engine frame on the null renderer (droplet
/// physics, tilt gravity, splat hand-over) and the metaball draw on the GL renderer at 540 × 960 and 1080 × 1920.
/// Living: the particle frame (emission, drift, fade, touch point) and its draw at the default and the highest
/// emission. Every figure is the median of three runs; the first note carries nproc and the load average.
/// </summary>
public sealed class WaterBench : IBenchSuite
{
    public string Name => "water";

    public bool NeedsDisplay => true;

    /// <summary>
    /// Must be odd, so that Repeats / 2 is the index of a true middle value.
    /// </summary>
    private const int Repeats = 3;

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var rows = new List<BenchRow>();
        int frames = options.Quick ? 120 : 600;
        // Read before any case runs, so the load figure does not include the bench's own work.
        string machine = $"nproc {Environment.ProcessorCount}, load {LoadAverage()} at start (machine shared, loaded)";

        // Headless first: what a frame costs the CPU and the heap, without drawing.
        bool first = true;
        // 0 keeps the droplet count of the scene; the rows show the count that was really there.
        foreach (int droplets in new[] { 0, 1000 })
        {
            var (ms, bytes, count) = Median(() => Water(droplets, frames, null));
            string c = $"water, {count} droplets";
            rows.Add(new BenchRow(Name, c, "frame, null renderer", ms, "ms", first ? machine : "droplet physics + tilt gravity + splat hand-over"));
            rows.Add(new BenchRow(Name, c, "allocated", bytes, "B/frame"));
            first = false;
        }
        foreach (float number in new[] { 0.4f, 1f })
        {
            var (ms, bytes, count) = Median(() => Living(number, frames, null));
            string c = $"living, number {number:0.0} ({count} particles)";
            rows.Add(new BenchRow(Name, c, "frame, null renderer", ms, "ms", "emission, drift, fade, touch point"));
            rows.Add(new BenchRow(Name, c, "allocated", bytes, "B/frame"));
        }

        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
        {
            // Scoped to one pass of the loop, so each size gets its own display, released after
            // the finally block has closed the window.
            using var display = BenchDisplay.Find(w + 100, h + 100);
            if (display.Problem is not null)
            {
                rows.Add(new BenchRow(Name, "(draw skipped)", "display", double.NaN, "", display.Problem));
                // Without a display for this size the larger one isn't tried either.
                break;
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(w, h, "livewall-water-bench");
            try
            {
                int drawFrames = options.Quick ? 60 : 240;
                foreach (int droplets in new[] { 0, 1000 })
                {
                    string gl = "";
                    // The callback runs in every repeat and keeps the GL version for the note.
                    // Being non-null, it also makes Measure draw.
                    var (ms, bytes, count) = Median(() => Water(droplets, drawFrames, r => gl = r.GlVersion));
                    string c = $"water draw {w}x{h}, {count} droplets";
                    rows.Add(new BenchRow(Name, c, "GPU+present", ms, "ms/frame", "metaball splat + surface pass, glFinish; " + gl));
                    rows.Add(new BenchRow(Name, c, "allocated", bytes, "B/frame", "whole frame with the GL renderer"));
                }
                foreach (float number in new[] { 0.4f, 1f })
                {
                    // The empty callback is not optional: null would measure the null renderer
                    // under the name of a draw case.
                    var (ms, bytes, count) = Median(() => Living(number, drawFrames, _ => { }));
                    string c = $"living draw {w}x{h}, {count} particles";
                    rows.Add(new BenchRow(Name, c, "GPU+present", ms, "ms/frame", "touch-reactive particle shader, glFinish"));
                    rows.Add(new BenchRow(Name, c, "allocated", bytes, "B/frame", "whole frame with the GL renderer"));
                }
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
        return rows;
    }

    /// <summary>
    /// Time and count come from the run with the middle time, while bytes get a median of their own
    /// and may stem from another run. Runs of 3 ms with 900 B, 4 ms with 100 B and 5 ms with 200 B
    /// give 4 ms and 200 B.
    /// </summary>
    private static (double Ms, double Bytes, int Count) Median(Func<(double, double, int)> run)
    {
        var results = new (double Ms, double Bytes, int Count)[Repeats];
        for (int i = 0; i < Repeats; i++) results[i] = run();
        Array.Sort(results, (a, b) => a.Ms.CompareTo(b.Ms));
        var bytes = results.Select(r => r.Bytes).OrderBy(b => b).ToArray();
        return (results[Repeats / 2].Ms, bytes[Repeats / 2], results[Repeats / 2].Count);
    }

    /// <summary>The water scene with <paramref name="droplets"/> droplets (0: the scene's own count), filled and settled.</summary>
    private static (double, double, int) Water(int droplets, int frames, Action<DesktopRenderer>? gl)
    {
        int count = 0;
        var (ms, bytes) = Measure("water", "Water", frames, gl, input => input.Rock = true, () =>
        {
            var spawner = EngineObject.FindObjectOfType<DropletSpawner>()!;
            // Set before Fill, which fills up to the limit in force when it is called.
            if (droplets > 0) spawner.maxDroplets = droplets;
            spawner.Fill();
            // Taken right after filling, before the settling frames.
            count = spawner.Count;
        });
        return (ms, bytes, count);
    }

    /// <summary>The living scene at number setting <paramref name="number"/>, filled, with a finger held on the screen.</summary>
    private static (double, double, int) Living(float number, int frames, Action<DesktopRenderer>? gl)
    {
        int count = 0;
        // Set by the first callback and read by the second. Measure calls them in that order, with
        // the settling frames between, because the particles only build up to their steady number
        // over time.
        LivingController? living = null;
        var (ms, bytes) = Measure("living", "Living", frames, gl, input => input.Touch = true, () =>
        {
            living = EngineObject.FindObjectOfType<LivingController>()!;
            living.OnNumberChanged(number);
        }, () => count = living!.Particles!.ParticleCount);
        return (ms, bytes, count);
    }

    /// <summary>
    /// Builds a fresh engine, loads the scene, settles it and returns the averages per frame.
    /// afterLoad may change the scene before it settles; afterSettle runs just before the counters
    /// start.
    /// </summary>
    private static (double Ms, double Bytes) Measure(string bundle, string scene, int frames, Action<DesktopRenderer>? gl,
        Action<Rocker> input, Action afterLoad, Action? afterSettle = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        Loom.ResetForTests();
        var rocker = new Rocker();
        input(rocker);
        DesktopRenderer? renderer = null;
        try
        {
            // With GL the engine takes the size of the open window, so the caller must have opened
            // it first.
            int w = gl is null ? 1080 : Raylib.GetScreenWidth(), h = gl is null ? 1920 : Raylib.GetScreenHeight();
            using var driver = new HeadlessDriver(new EngineOptions { DataDirectory = dir, Settings = new InMemorySettingsStore(), ScreenWidth = w, ScreenHeight = h });
            Log.WriteToStandardError = false;
            if (gl is not null)
            {
                renderer = new DesktopRenderer(new DesktopRendererOptions { MeasureGpu = true });
                driver.Engine.Renderer = renderer;
                gl(renderer);
            }
            else ((Livewall.Engine.Rendering.NullRenderBackend)driver.Engine.Renderer).Recording = false;
            // Comes before the scene is loaded, since its files name these components.
            SystemAssembly.RegisterComponents();
            driver.Engine.AddInputSource(rocker);
            var sm = driver.Engine.SceneManager;
            if (sm.LoadBundleFromDirectory(ScenesFolder(bundle)) is null || !sm.LoadScene(scene))
                throw new InvalidOperationException("cannot load scene " + scene);
            // Lets the loaded objects go through their first frames before afterLoad looks them up
            // and changes them.
            driver.RunFrames(2);
            afterLoad();
            // Settle: the liquid at rest under the rocking, the particles at their steady number.
            driver.RunFrames(60 * 8);
            afterSettle?.Invoke();

            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            double total = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                driver.RunFrames(1);
                sw.Stop();
                // With GL only the renderer's GPU and present time is added up and the stopwatch
                // is ignored; otherwise the whole frame counts.
                total += renderer is not null ? renderer.LastGpuPresentMs : sw.Elapsed.TotalMilliseconds;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            return (total / frames, (double)bytes / frames);
        }
        finally
        {
            // The driver is already disposed here, because its using declaration ends with the try
            // block. The window is still open, as the caller closes it later, so GL objects can be
            // freed.
            renderer?.Dispose();
            Log.WriteToStandardError = true;
            Loom.ResetForTests();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            int sp = text.IndexOf(' ');
            // The first field is the one-minute average: "0.52 0.58 0.59 1/467 1234" gives "0.52".
            // Where /proc does not exist, the missing file is an IOException and the result is
            // "unknown".
            return sp > 0 ? text[..sp] : text.Trim();
        }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>
    /// Climbs from the folder of the binaries to the root and takes the nearest scenes folder that
    /// holds the bundle, so the bench works from any build output folder below it.
    /// </summary>
    private static string ScenesFolder(string bundle)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes", bundle);
            if (Directory.Exists(s)) return s;
        }
        throw new DirectoryNotFoundException("scenes/" + bundle + " not found above the bench folder");
    }

    /// <summary>A device rocked gently about upright (±17 degrees every 6 seconds), and optionally a finger circling on the screen.</summary>
    private sealed class Rocker : IInputSource
    {
        public bool Rock;
        public bool Touch;

        public void Poll(InputState state, int frame, double time)
        {
            // Without Rock the angle stays 0 and the acceleration is a constant (0, -1, 0). At 1.5
            // s with Rock the angle is 0.3, which gives about (0.296, -0.955, 0); the length is
            // always 1.
            float a = Rock ? 0.3f * MathF.Sin((float)time * MathF.PI / 3f) : 0f;
            state.Acceleration = new Vector3(MathF.Sin(a), -MathF.Cos(a), 0);
            if (!Touch) return;
            float t = (float)time;
            // The finger moves between 240 and 840 in x and 560 and 1360 in y. The two periods
            // differ, about 6.3 s and 9 s, so it keeps crossing new places. The button is set on
            // each poll and stays held.
            state.PointerPosition = new Vector2(540 + 300 * MathF.Cos(t), 960 + 400 * MathF.Sin(t * 0.7f));
            state.SetButton(0, true);
        }
    }
}
