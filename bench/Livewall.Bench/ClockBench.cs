/*
 * Measures the clock scene in two ways: Step times whole engine frames with the null renderer, and
 * Draw times them with DesktopRenderer in a real window. Both get a fresh driver from Open for a
 * run and give it back to Close in a finally block, since the two methods set and reset static
 * state in Loom, Log and AndroidWallpaperConfig. Runs must therefore follow one another and not
 * overlap. Run collects the machine row, then the stepped rows for both hours, then the drawn
 * rows.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Rendering;
using Livewall.Platform;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Livewall.Bench;

/// <summary>
/// The clock wallpaper on a 1080 × 1920 screen with its local clock fixed at noon (sun) and at 23:00 (two lamps):
/// the engine's whole frame with the null renderer (hands, date, pendulum, lighting, tilt gravity, overlay), its
/// allocations, and the draw on the GL renderer at 540 × 960 and 1080 × 1920. Each figure is the median of five
/// runs; the machine's core count and load average at the start are the first row.
/// </summary>
public sealed class ClockBench : IBenchSuite
{
    public string Name => "clock";

    public bool NeedsDisplay => true;

    /// <summary>
    /// An odd count, so the median over the runs is one of the measured values and not an average
    /// of two.
    /// </summary>
    private const int Repeats = 5;

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var rows = new List<BenchRow> { Machine() };
        int frames = options.Quick ? 300 : 1500;
        foreach (var (label, hour) in new[] { ("noon", 12), ("23:00", 23) })
        {
            var ms = new double[Repeats];
            var bytes = new double[Repeats];
            for (int r = 0; r < Repeats; r++) (ms[r], bytes[r]) = Step(hour, frames);
            rows.Add(new BenchRow(Name, $"clock scene at {label}, 1080x1920", "frame step", Median(ms), "ms", $"whole engine frame, null renderer, median of {Repeats} x {frames} frames"));
            rows.Add(new BenchRow(Name, $"clock scene at {label}, 1080x1920", "allocated", Median(bytes), "B/frame", "target 0"));
        }
        rows.AddRange(Draw(options.Quick ? 30 : 120));
        return rows;
    }

    private static BenchRow Machine()
    {
        string load = "?";
        try { load = File.ReadAllText("/proc/loadavg").Trim(); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return new BenchRow("clock", "machine", "cores", Environment.ProcessorCount, "", "load average at start: " + load);
    }

    /// <summary>
    /// Builds a driver with the clock scene loaded and returns its new data folder through dir. The
    /// caller must pass both to Close, which undoes the static settings made here.
    /// </summary>
    private static HeadlessDriver Open(int hour, int width, int height, out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        // The dispatcher is static and outlives a driver, so it is reset before the next engine is
        // built and initialised again below.
        Loom.ResetForTests();
        // Host-less: no host classes are registered here.
        AndroidWallpaperConfig.isEditor = true;
        var driver = new HeadlessDriver(new EngineOptions { DataDirectory = dir, Settings = new InMemorySettingsStore(), ScreenWidth = width, ScreenHeight = height });
        // Set before the scene is loaded, so its components see the chosen hour from the start.
        // The date is the same in both cases and only the hour differs.
        driver.Engine.TimeProvider = new FixedLocalTimeProvider(new DateTime(2026, 3, 31, hour, 0, 0));
        Log.WriteToStandardError = false;
        SystemAssembly.RegisterComponents();
        Loom.Initialize();
        driver.Engine.AddInputSource(new Sway());
        var sm = driver.Engine.SceneManager;
        // The second test runs only when the bundle has loaded. Throwing here stops the suite from
        // timing an empty scene.
        if (sm.LoadBundleFromDirectory(ScenesFolder("clock")) is null || !sm.LoadScene("Clock"))
            throw new InvalidOperationException("cannot load the clock scene");
        return driver;
    }

    /// <summary>
    /// Disposes the driver before its data folder is deleted, and puts the static flags to fixed
    /// values instead of restoring what they held before Open.
    /// </summary>
    private static void Close(HeadlessDriver driver, string dir)
    {
        driver.Dispose();
        Log.WriteToStandardError = true;
        AndroidWallpaperConfig.isEditor = false;
        Loom.ResetForTests();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static (double Ms, double Bytes) Step(int hour, int frames)
    {
        var driver = Open(hour, 1080, 1920, out var dir);
        try
        {
            ((NullRenderBackend)driver.Engine.Renderer).Recording = false;
            // These frames let the scene settle and the code warm up. They come before the
            // lighting check and before both counters are read.
            driver.RunFrames(120);
            // What is timed must be the running wallpaper: by night the lamps are on and the sun is off.
            bool night = GameObject.FindIncludingInactive("LampLeft/Light")?.ActiveSelf == true && GameObject.Find("Sun") is null;
            // At 23 both sides must be true and at 12 both must be false; a mismatch would mean
            // the wrong lighting is being timed.
            if (night != (hour == 23)) throw new InvalidOperationException("the clock scene is not lighting as the hour says");
            // Counts this thread's allocations only, so what other threads allocate does not enter
            // the figure.
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            driver.RunFrames(frames);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
            return (ms, (double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / frames);
        }
        finally { Close(driver, dir); }
    }

    /// <summary>
    /// Opens one window for all sizes and hours, but a new driver and renderer for every repeat.
    /// Without a usable display it returns a single "skipped" row.
    /// </summary>
    private IEnumerable<BenchRow> Draw(int frames)
    {
        var rows = new List<BenchRow>();
        // Asks for 100 pixels more than the largest window in both directions: 1180 x 2020 for
        // 1080 x 1920.
        using var display = BenchDisplay.Find(1180, 2020);
        if (display.Problem is not null)
        {
            // NaN marks a figure that was not measured, and the note carries the reason.
            rows.Add(new BenchRow(Name, "draw", "skipped", double.NaN, "", display.Problem));
            return rows;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1080, 1920, "livewall-clock-bench");
        try
        {
            foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
            {
                Raylib.SetWindowSize(w, h);
                foreach (var (label, hour) in new[] { ("noon", 12), ("23:00", 23) })
                {
                    var medians = new double[Repeats];
                    var cpu = new double[Repeats];
                    var allocated = new double[Repeats];
                    string gl = "";
                    int drawCalls = 0, fbW = 0, fbH = 0;
                    for (int r = 0; r < Repeats; r++)
                    {
                        var driver = Open(hour, w, h, out var dir);
                        try
                        {
                            // Declared inside the try, so the renderer is disposed before the
                            // finally block closes the driver and while the window is still open.
                            using var renderer = new DesktopRenderer(new DesktopRendererOptions { MeasureGpu = true });
                            driver.Engine.Renderer = renderer;
                            for (int i = 0; i < 30; i++) driver.Engine.RunFrame(1f / 60f);
                            // Both arrays are allocated before the byte counter is read, which
                            // keeps them out of the allocation figure.
                            var total = new double[frames];
                            var issue = new double[frames];
                            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                            for (int i = 0; i < frames; i++)
                            {
                                driver.Engine.RunFrame(1f / 60f);
                                // The total adds the time spent finishing and presenting to the
                                // renderer's CPU time; issue keeps the CPU part alone. With 3 ms
                                // and 5 ms, total is 8 and issue 3.
                                total[i] = renderer.LastCpuMs + renderer.LastGpuPresentMs;
                                issue[i] = renderer.LastCpuMs;
                            }
                            allocated[r] = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / frames;
                            // Reduces one run to its median frame. The table then shows the median
                            // of these run medians, so a single slow frame or slow run has little
                            // effect.
                            medians[r] = Median(total);
                            cpu[r] = Median(issue);
                            // This and the three values below are overwritten by every repeat, so
                            // the note describes the last one.
                            gl = renderer.GlVersion;
                            drawCalls = renderer.DrawCalls;
                            fbW = Raylib.GetRenderWidth();
                            fbH = Raylib.GetRenderHeight();
                            // Detaches the GL renderer before it is disposed, so the engine does
                            // not hold a disposed renderer when Close shuts it down.
                            driver.Engine.Renderer = new NullRenderBackend();
                        }
                        finally { Close(driver, dir); }
                    }
                    string c = $"clock draw at {label}, {w}x{h}";
                    rows.Add(new BenchRow(Name, c, "draw p50", Median(medians), "ms/frame", $"issue + GPU finish + present, framebuffer {fbW}x{fbH}, {drawCalls} draw calls, {gl}"));
                    rows.Add(new BenchRow(Name, c, "issue p50", Median(cpu), "ms/frame", "renderer CPU before present"));
                    rows.Add(new BenchRow(Name, c, "allocated", Median(allocated), "B/frame", "whole frame with the GL renderer"));
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return rows;
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, leaving the caller's array in its order. An even count averages the middle
        // pair: 1, 2, 3, 4 gives 2.5.
        var s = (double[])values.Clone();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static string ScenesFolder(string bundle)
    {
        // Climbs from the program's folder towards the file system root and takes the nearest
        // scenes folder that holds the bundle. Parent is null at the root, which ends the search
        // with an exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes", bundle);
            if (Directory.Exists(s)) return s;
        }
        throw new DirectoryNotFoundException("scenes/" + bundle + " not found above the bench folder");
    }

    /// <summary>A device held upright and rocked gently, so the pendulum keeps following.</summary>
    private sealed class Sway : IInputSource
    {
        public void Poll(InputState state, int frame, double time)
        {
            // Swings the tilt between -0.3 and 0.3 radians with a period of 6 seconds. At 1.5 s
            // the angle is 0.3 and the vector about (0.296, -0.955, 0); its length stays 1, so
            // only the direction changes.
            float a = 0.3f * MathF.Sin((float)time * MathF.PI / 3f);
            state.Acceleration = new Vector3(MathF.Sin(a), -MathF.Cos(a), 0);
        }
    }
}
