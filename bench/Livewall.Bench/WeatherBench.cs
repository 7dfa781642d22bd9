/*
 * Times the rain, snow and glass scenes and counts the bytes each frame allocates, returning
 * everything as BenchRow records. Run first measures frames without drawing, then opens one window
 * and reuses it, resized, for the drawn measurements. Each measurement builds its own driver on a
 * temporary data folder, loads a bundle through Load, runs unmeasured frames to settle, and then
 * records a series whose median it reports. The window, Loom and Log.WriteToStandardError are
 * shared by the whole process, so the measurements run one after another and restore the last two
 * in a finally block.
 */
using System.Diagnostics;
using Common;
using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Livewall.Platform;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Livewall.Bench;

/// <summary>
/// The weather wallpapers as shipped, drawn in a real window at 540 × 960 and 1080 × 1920: the glass at blur 0
/// and at its slider's maximum, rain and snow at their defaults and at their heaviest settings (amount 1, speed
/// 0: 650 particles a second living 20 s). Draw is the renderer's CPU time plus the wait for the GPU and present
/// (glFinish); the frame step's allocations count the whole engine frame. The glass's two blur settings are
/// measured in alternating blocks in one scene. Particle update is the same scene's
/// frame without drawing (null backend), which is the particle step plus the hooks. Medians of the frames.
/// </summary>
public sealed class WeatherBench : IBenchSuite
{
    public string Name => "weather";

    public bool NeedsDisplay => true;

    private static readonly (int W, int H)[] Sizes = { (540, 960), (1080, 1920) };

    /// <summary>
    /// The order matters: Updates needs no window, so its rows are already in the list when no
    /// display is found and the method returns early. An exception from a measurement is not caught
    /// here; it only passes through the finally that closes the window.
    /// </summary>
    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var rows = new List<BenchRow>();
        rows.Add(new BenchRow(Name, "machine", "nproc", Environment.ProcessorCount, "", "load average at start: " + LoadAverage()));
        int frames = options.Quick ? 20 : 90;
        rows.AddRange(Updates(options.Quick ? 60 : 300));
        // The display asked for is 100 pixels wider and taller than the largest entry of Sizes,
        // 1080 × 1920. A larger size added there needs a larger request here.
        using var display = BenchDisplay.Find(1180, 2020);
        if (display.Problem is not null)
        {
            // NaN stands for "no measurement", and the note carries the display's own reason.
            rows.Add(new BenchRow(Name, "(skipped)", "display", double.NaN, "", display.Problem));
            return rows;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opened once at the first size; GlassPair and Draw change it with SetWindowSize. Their
        // renderers are disposed before they return, so each is gone before CloseWindow takes the
        // window away.
        Raylib.InitWindow(Sizes[0].W, Sizes[0].H, "livewall-weather-bench");
        try
        {
            foreach (var (w, h) in Sizes)
            {
                string size = $"{w}x{h}";
                rows.AddRange(GlassPair(size, w, h, frames));
                rows.AddRange(Draw("rain", "Rain", $"rain {size}, defaults", w, h, frames, () => { }));
                rows.AddRange(Draw("rain", "Rain", $"rain {size}, heaviest", w, h, frames, Heaviest));
                rows.AddRange(Draw("snow", "Snow", $"snow {size}, defaults", w, h, frames, () => { }));
                rows.AddRange(Draw("snow", "Snow", $"snow {size}, heaviest", w, h, frames, Heaviest));
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return rows;
    }

    /// <summary>
    /// Needs the raindrops scene loaded, since the slider is looked up by its path. The request is
    /// capped at the slider's own maximum, so float.MaxValue means "as far as it goes" without
    /// knowing that number here.
    /// </summary>
    private static void Glass(float blur)
    {
        var slider = GameObject.Find("Canvas/Adjust/BlurSlider")!.GetComponent<Slider>()!;
        slider.Value = MathF.Min(blur, slider.MaxValue);
    }

    /// <summary>
    /// The glass at blur 0 and at the slider's maximum side by side: one scene, blocks of frames alternating
    /// between the two, five blocks each, so the machine's load falls on both alike. Median of the block medians.
    /// </summary>
    private IEnumerable<BenchRow> GlassPair(string size, int w, int h, int frames)
    {
        const int repeats = 5;
        var rows = new List<BenchRow>();
        // A new GUID gives each measurement an empty folder of its own, so nothing stored by one
        // run can alter the next.
        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        Loom.ResetForTests();
        Raylib.SetWindowSize(w, h);
        try
        {
            using var driver = new HeadlessDriver(new EngineOptions { DataDirectory = dir, ScreenWidth = w, ScreenHeight = h, Settings = new InMemorySettingsStore() });
            var engine = driver.Engine;
            // Declared after the driver, so it is disposed before it: using variables are released
            // in reverse order.
            using var renderer = new DesktopRenderer(new DesktopRendererOptions { MeasureGpu = true });
            engine.Renderer = renderer;
            Log.WriteToStandardError = false;
            Load(engine, "raindrops", "Raindrops");
            for (int i = 0; i < 20; i++) engine.RunFrame(1f / 60f);
            // Index 0 holds blur 0 and index 1 the maximum, here and in bytes; each inner array
            // keeps one median per repeat.
            var blocks = new[] { new double[repeats], new double[repeats] };
            var bytes = new long[2];
            // With 90 frames a block has 45, so each setting gets 5 × 45 = 225 measured frames.
            // The lower bound of 1 keeps Median from being given an empty array.
            var block = new double[Math.Max(1, frames / 2)];
            for (int r = 0; r < repeats; r++)
            {
                for (int k = 0; k < 2; k++)
                {
                    Glass(k == 0 ? 0f : float.MaxValue);
                    // Three frames outside the measurement absorb the cost of switching the blur,
                    // which would otherwise fall into the first frames of the block.
                    for (int i = 0; i < 3; i++) engine.RunFrame(1f / 60f);
                    // Counts this thread's allocations only; what other threads allocate does not
                    // show up in the figure.
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 0; i < block.Length; i++)
                    {
                        engine.RunFrame(1f / 60f);
                        block[i] = renderer.LastCpuMs + renderer.LastGpuPresentMs;
                    }
                    // Read before Median runs, because Median clones the block and that copy would
                    // be charged to the frames.
                    bytes[k] += GC.GetAllocatedBytesForCurrentThread() - a0;
                    blocks[k][r] = Median(block);
                }
            }
            string note = $"{Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} drawn, median of {repeats} alternating blocks of {block.Length} frames, {renderer.GlVersion}";
            for (int k = 0; k < 2; k++)
            {
                string @case = $"glass {size}, blur {(k == 0 ? "0" : "max")}";
                rows.Add(new BenchRow(Name, @case, "draw p50", Median(blocks[k]), "ms/frame", note));
                rows.Add(new BenchRow(Name, @case, "allocated", (double)bytes[k] / (repeats * block.Length), "B/frame", "whole frame, target 0"));
            }
        }
        finally
        {
            // The driver and renderer are already disposed here, as their scope is the try block,
            // so the folder is deleted only after they have let go of it. A folder that is missing
            // or still busy raises an IOException, which is ignored so that clean-up cannot lose
            // the results.
            Log.WriteToStandardError = true;
            Loom.ResetForTests();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return rows;
    }

    /// <summary>Amount 1, speed 0, then run on until the system is full (20 s of particles).</summary>
    private static void Heaviest()
    {
        // The sliders are set before Simulate so that the simulated time follows the change. 21
        // seconds is one more than the 20 s lifetime, so particles born at the start have died and
        // the count has levelled off.
        var c = EngineObject.FindObjectOfType<WeatherParticles>()!;
        c.numberSlider!.Value = 1f;
        c.speedSlider!.Value = 0f;
        c.GetComponent<ParticleSystem>()!.Simulate(21f, withChildren: false);
    }

    /// <summary>
    /// Reads the scene that is loaded now, so it has to be called before the driver is disposed. A
    /// scene without WeatherParticles counts as 0.
    /// </summary>
    private static int Live()
    {
        var c = EngineObject.FindObjectOfType<WeatherParticles>();
        return c is null ? 0 : c.GetComponent<ParticleSystem>()!.ParticleCount;
    }

    /// <summary>
    /// Measures one scene at one size. setUp runs after ten frames, when the scene has started, and
    /// twenty more frames pass before the first measured one; an empty action leaves the scene at
    /// its defaults.
    /// </summary>
    private IEnumerable<BenchRow> Draw(string bundle, string scene, string @case, int w, int h, int frames, Action setUp)
    {
        var rows = new List<BenchRow>();
        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        Loom.ResetForTests();
        Raylib.SetWindowSize(w, h);
        try
        {
            using var driver = new HeadlessDriver(new EngineOptions { DataDirectory = dir, ScreenWidth = w, ScreenHeight = h, Settings = new InMemorySettingsStore() });
            var engine = driver.Engine;
            using var renderer = new DesktopRenderer(new DesktopRendererOptions { MeasureGpu = true });
            engine.Renderer = renderer;
            Log.WriteToStandardError = false;
            Load(engine, bundle, scene);
            for (int i = 0; i < 10; i++) engine.RunFrame(1f / 60f);
            setUp();
            for (int i = 0; i < 20; i++) engine.RunFrame(1f / 60f);

            var draw = new double[frames];
            var cpu = new double[frames];
            // Taken after both arrays are created, so the bench's own storage is not counted.
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                engine.RunFrame(1f / 60f);
                double total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                draw[i] = renderer.LastCpuMs + renderer.LastGpuPresentMs;
                // What is left of the frame once the renderer's two times are removed: a 12 ms
                // frame with 3 ms CPU and 6 ms GPU and present leaves 3 ms for the step.
                cpu[i] = total - renderer.LastGpuPresentMs - renderer.LastCpuMs;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            string note = $"{Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} drawn, {Live()} particles, {renderer.DrawCalls} draw calls, {renderer.GlVersion}";
            rows.Add(new BenchRow(Name, @case, "draw p50", Median(draw), "ms/frame", note));
            rows.Add(new BenchRow(Name, @case, "frame step p50", Median(cpu), "ms/frame", "hooks and particles, without drawing"));
            rows.Add(new BenchRow(Name, @case, "allocated", (double)bytes / frames, "B/frame", "whole frame, target 0"));
        }
        finally
        {
            Log.WriteToStandardError = true;
            Loom.ResetForTests();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return rows;
    }

    /// <summary>Rain and snow without drawing: the particle step and hooks of one frame, defaults and heaviest.</summary>
    private IEnumerable<BenchRow> Updates(int frames)
    {
        // Four measurements, two scenes by two settings, each with its own driver and folder. No
        // DesktopRenderer is assigned, so the driver's initial renderer must be a
        // NullRenderBackend or the cast below throws.
        var rows = new List<BenchRow>();
        foreach (var (bundle, scene) in new[] { ("rain", "Rain"), ("snow", "Snow") })
        {
            foreach (bool heaviest in new[] { false, true })
            {
                var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
                Loom.ResetForTests();
                try
                {
                    using var driver = new HeadlessDriver(new EngineOptions { DataDirectory = dir, ScreenWidth = 540, ScreenHeight = 960, Settings = new InMemorySettingsStore() });
                    var engine = driver.Engine;
                    ((NullRenderBackend)engine.Renderer).Recording = false;
                    Log.WriteToStandardError = false;
                    Load(engine, bundle, scene);
                    for (int i = 0; i < 10; i++) engine.RunFrame(1f / 60f);
                    if (heaviest) Heaviest();
                    for (int i = 0; i < 30; i++) engine.RunFrame(1f / 60f);
                    var ms = new double[frames];
                    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 0; i < frames; i++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        engine.RunFrame(1f / 60f);
                        ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    }
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
                    string @case = $"{scene.ToLowerInvariant()} {(heaviest ? "heaviest" : "defaults")}, null backend";
                    rows.Add(new BenchRow(Name, @case, "particle update p50", Median(ms), "ms/frame", $"{Live()} particles, whole frame without drawing"));
                    rows.Add(new BenchRow(Name, @case, "allocated", (double)bytes / frames, "B/frame", "target 0"));
                }
                finally
                {
                    Log.WriteToStandardError = true;
                    Loom.ResetForTests();
                    try { Directory.Delete(dir, true); } catch (IOException) { }
                }
            }
        }
        return rows;
    }

    /// <summary>
    /// Components are registered and an empty scene created before the bundle is read. LoadScene is
    /// tried only once the bundle has loaded, and either failure throws, so a broken scene is never
    /// timed as if it were the real one.
    /// </summary>
    private static void Load(Livewall.Engine.Engine engine, string bundle, string scene)
    {
        SystemAssembly.RegisterComponents();
        engine.SceneManager.CreateScene("Bench");
        var sm = engine.SceneManager;
        if (sm.LoadBundleFromDirectory(ScenesFolder(bundle)) is null || !sm.LoadScene(scene))
            throw new InvalidOperationException("cannot load scene " + scene);
    }

    /// <summary>
    /// Sorts a copy, so callers may go on using their array. For an even count it takes the upper
    /// of the two middle values: 90 values give index 45, the 46th smallest. The array must not be
    /// empty.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// A system without /proc ends up at "unknown" too, because a missing file or folder is an
    /// IOException.
    /// </summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>
    /// Climbs from the program's folder to the root and takes the nearest match: from /r/bench/bin
    /// it tries /r/bench/bin/scenes, /r/bench/scenes, then /r/scenes, each with the bundle's name
    /// appended.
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
}
