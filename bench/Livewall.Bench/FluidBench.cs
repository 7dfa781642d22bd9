/*
 * Times the frame step of two fluid effects and sets the GPU times against a memory-bandwidth
 * bound. Run drives the particle fluid at two dot counts on an engine with a null renderer, then
 * Gpu opens a real desktop player and steps the shipped scene at three sizes, on two compute
 * devices each. Gpu needs the figure from MemoryBandwidth before it can build its notes, so that
 * is measured first. Both paths warm up before reading their counters, and delete their temporary
 * folder only after the engine using it is disposed.
 */
using System.Diagnostics;
using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Desktop.Window;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;
using Livewall.Platform;
using StableFluids;

namespace Livewall.Bench;

/// <summary>
/// The two fluid wallpapers. GPU fluid: one frame step on a 1080 × 1920 screen at two grid widths, split into the 84
/// dispatches, the dye pass and the display pass (GPU waited for after each), next to the time the bytes each part
/// moves would take at the machine's measured memory bandwidth (llvmpipe runs on the CPU, so that is its bound).
/// Each grid runs with compute on the GL kernels and on the processor's C# kernels, side by side.
/// Particle fluid: the component's frame step at 5,000 and 20,000 dots with its allocations.
/// </summary>
public sealed class FluidBench : IBenchSuite
{
    public string Name => "fluid";

    /// <summary>
    /// Gpu opens a window and reads its GL context; the particle half draws nothing.
    /// </summary>
    public bool NeedsDisplay => true;

    private const int ScreenW = 1080, ScreenH = 1920;

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        // AddRange runs the Gpu iterator to its end here, so the particle figures are complete
        // before a window exists.
        var rows = new List<BenchRow>();
        rows.AddRange(Particles(options, 5_000));
        rows.AddRange(Particles(options, 20_000));
        rows.AddRange(Gpu(options));
        return rows;
    }

    private IEnumerable<BenchRow> Particles(BenchOptions options, int dots)
    {
        int frames = options.Quick ? 200 : 2_000;
        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        var rows = new List<BenchRow>();
        // The camera below sits at (250, 400) with a half height of 400, so its view matches this
        // 500 x 800 screen at one world unit per pixel.
        using (var engine = new Engine.Engine(new EngineOptions { DataDirectory = dir, Settings = new InMemorySettingsStore(), Renderer = new NullRenderBackend { Recording = false }, ScreenWidth = 500, ScreenHeight = 800 }))
        {
            engine.SceneManager.CreateScene("Bench");
            var cam = new GameObject("Main Camera");
            cam.Transform.Position = new System.Numerics.Vector3(250, 400, -10);
            var c = cam.AddComponent<Camera>();
            c.Orthographic = true;
            c.OrthographicSize = 400;
            var go = new GameObject("Fluid");
            // The object stays inactive while it is set up, so activation starts both components
            // with the full configuration.
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.MaxParticles = dots;
            ps.StartSize = 5f;
            ps.StartSpeed = 0f;
            ps.StartLifetime = 1e9f;
            // The cap decides the dot count, not the rate: one prewarmed second at 1e7 per second
            // asks for 10 million dots, far above 20,000. With a lifetime of 1e9 seconds none
            // expires during the run.
            ps.EmissionRateOverTime = 1e7f;
            ps.Prewarm = true;
            ps.Duration = 1f;
            ps.SimulationSpace = ParticleSimulationSpace.World;
            var fp = go.AddComponent<FluidParticles>();
            go.SetActive(true);
            // Past the opening stir, with the flow moving.
            for (int i = 0; i < 90; i++) engine.RunFrame(1f / 60f);
            // This counter covers the calling thread only. Step is called directly in the loop, so
            // the rest of the engine frame is in neither figure.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) fp.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)frames;
            string label = $"{fp.num_cols * fp.num_rows} cells, {dots:N0} dots";
            rows.Add(new BenchRow(Name, "particle fluid, " + label, "frame step", ms, "ms", "fetch, grid passes, dots, write-back"));
            rows.Add(new BenchRow(Name, "particle fluid, " + label, "allocated per step", bytes, "B", "target 0"));
        }
        // Runs after the engine is disposed. A folder that is missing or still held raises an
        // IOException, which must not cost the rows already measured.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return rows;
    }

    private IEnumerable<BenchRow> Gpu(BenchOptions options)
    {
        // A non-null result is the reason no display can be used. It becomes the note of a NaN
        // row, so the report shows a skip instead of failing.
        if (DisplayCheck.Problem() is { } problem)
        {
            yield return new BenchRow(Name, "GPU fluid", "skipped", double.NaN, "", problem);
            yield break;
        }
        // Measured before the window opens, so rendering does not compete for the memory bus.
        double bandwidth = MemoryBandwidth();
        yield return new BenchRow(Name, "machine", "memory bandwidth", bandwidth / 1e9, "GB/s", "parallel copy of 256 MiB, read + write counted");
        int frames = options.Quick ? 5 : 20;
        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        // Rows are gathered here and yielded after the player is closed, so a caller that pauses
        // between rows never holds the window open.
        var results = new List<BenchRow>();
        // The window can be small because the measured size comes from Screen.Resize and the
        // display texture, not from the window.
        using (var player = DesktopPlayer.Open(new DesktopWindowOptions { FitToMonitor = false, Width = 270, Height = 480 }))
        {
            var engine = player.CreateEngine(dir, new InMemorySettingsStore());
            var renderer = (DesktopRenderer)player.Renderer;
            var gl = renderer.Gl;
            SystemAssembly.RegisterComponents();
            string? folder = SceneFolder("fluid");
            // The order matters: the bundle must be loaded before its scene can be, and the null
            // test keeps a missing folder out of the loader.
            if (folder is null || engine.SceneManager.LoadBundleFromDirectory(folder) is null || !engine.SceneManager.LoadScene("Fluid"))
            {
                results.Add(new BenchRow(Name, "GPU fluid", "skipped", double.NaN, "", "scenes/fluid did not load"));
            }
            else
            {
                var display = new RenderTexture(ScreenW, ScreenH) { Name = "Display" };
                display.Create();
                // The two grids asked for on a phone-sized screen, and the shipped scene's grid at the desktop's window size.
                var cpu = engine.GetSystem<CpuCompute>();
                // Three sizes times two devices gives six passes over the same engine and scene,
                // so each pass has to set device, screen and grid again.
                foreach (var (resolution, sw, sh) in new[] { (512, ScreenW, ScreenH), (256, ScreenW, ScreenH), (128, 540, 960) })
                foreach (var device in new[] { ComputeDevice.Gpu, ComputeDevice.Processor })
                {
                    // Set before the untimed frames below, so first-use costs of this compute path
                    // stay out of the measurement.
                    cpu.Device = device;
                    string path = device == ComputeDevice.Processor ? "compute on the processor" : "GL compute";
                    engine.Screen.Resize(sw, sh);
                    var fluid = EngineObject.FindObjectOfType<Fluid>()!;
                    fluid._resolution = resolution;
                    engine.RunFrame(1f / 60f);
                    engine.Screen.Resize(sw, sh);
                    engine.RunFrame(1f / 60f);     // buffers follow the grid and screen size
                    // Comparing widths is enough for these sizes, since 1080 comes only with 1920
                    // and 540 only with 960. A new size that shares a width needs the height
                    // compared too.
                    if (display.Width != sw)
                    {
                        display.Release();
                        display = new RenderTexture(sw, sh) { Name = "Display" };
                        display.Create();
                    }
                    double sim = 0, dye = 0, show = 0;
                    // Waits for the work queued by the warm-up frames, which would otherwise be
                    // charged to the first timed part.
                    gl.Finish();
                    var proc = Process.GetCurrentProcess();
                    // Process keeps the values it has read, so Refresh is needed before both
                    // readings of the processor time.
                    proc.Refresh();
                    var c0 = proc.TotalProcessorTime;
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    for (int f = 0; f < frames; f++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        // Simulate must come first: Dye takes its input and pushing flag, and the
                        // blit shows the colour texture after that. GL calls can return before the
                        // work is done, so Finish closes each part before the clock is read.
                        var input = fluid.Simulate(out bool pushing);
                        gl.Finish();
                        long t1 = Stopwatch.GetTimestamp();
                        fluid.Dye(input, pushing);
                        gl.Finish();
                        long t2 = Stopwatch.GetTimestamp();
                        Graphics.Blit(fluid.ColorRT1!, display, fluid.ShaderSheet, 1);
                        gl.Finish();
                        long t3 = Stopwatch.GetTimestamp();
                        sim += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                        dye += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                        show += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
                    }
                    double allocated = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)frames;
                    proc.Refresh();
                    // Processor time sums over threads, so it can exceed the elapsed time: 30 ms
                    // used in a 10 ms step is reported as 3 cores.
                    double cpuMs = (proc.TotalProcessorTime - c0).TotalMilliseconds / frames;
                    sim /= frames; dye /= frames; show /= frames;
                    // The casts come before the multiplication so that it is done in 64 bits.
                    long cells = (long)fluid.ResolutionX * fluid.ResolutionY, pixels = (long)sw * sh;
                    // Bytes per cell: each kernel reads its inputs' texels once and writes its outputs (rg16f 4 B,
                    // r16f 2 B): Advect 4+4, Jacobi2 4+4+4 (x40), Force 4+4, PSetup 4+4+2, Jacobi1 2+4+2 (x40),
                    // PFinish 4+2+4, and the V2 to V1 copy 4+4.
                    long simBytes = cells * (8 + 40 * 12 + 8 + 10 + 40 * 8 + 10 + 8);
                    long dyeBytes = pixels * (8 + 8) + cells * 4;    // rgba16f dye read and written, velocity read
                    long showBytes = pixels * (8 + 4);               // dye read, rgba8 written
                    string grid = $"grid {fluid.ResolutionX}x{fluid.ResolutionY}, screen {sw}x{sh}";
                    // The bound is bytes over bandwidth: 84.4 MB at 20 GB/s gives 4.22 ms, so a
                    // measured 8.44 ms has ratio 2. A ratio near 1 means the part runs about as
                    // fast as memory allows.
                    void Row(string part, double ms, long bytes) =>
                        results.Add(new BenchRow(Name, $"GPU fluid {resolution}, {path}, {part}", "ms per frame", ms, "ms",
                            $"{grid}; {bytes / 1e6:0.#} MB moved, bound {bytes / bandwidth * 1e3:0.###} ms, ratio {ms / (bytes / bandwidth * 1e3):0.#}"));
                    Row("84 dispatches", sim, simBytes);
                    if (device == ComputeDevice.Gpu)
                    {
                        // The dye and display passes are the rasteriser's either way.
                        Row("dye pass", dye, dyeBytes);
                        Row("display pass", show, showBytes);
                    }
                    // Includes the dye and display times for both devices, even where their own
                    // rows are left out.
                    Row("whole step", sim + dye + show, simBytes + dyeBytes + showBytes);
                    results.Add(new BenchRow(Name, $"GPU fluid {resolution}, {path}, whole step", "processor time per step", cpuMs, "ms",
                        $"all threads of the process; {cpuMs / (sim + dye + show):0.##} cores while stepping"));
                    results.Add(new BenchRow(Name, $"GPU fluid {resolution}, {path}, whole step", "allocated per step", allocated, "B", "component and GL backend, target 0"));
                }
                display.Release();
            }
            engine.Dispose();
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        foreach (var r in results) yield return r;
    }

    private static string? SceneFolder(string bundle)
    {
        // Climbs from the program's folder to the root, so it works from any build output depth
        // below the scenes folder. Null means not found, which Gpu reports as a skip.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes", bundle);
            if (Directory.Exists(s)) return s;
        }
        return null;
    }

    /// <summary>Bytes per second of a multi-threaded copy between two 256 MiB buffers (read and write counted).</summary>
    private static double MemoryBandwidth()
    {
        const int size = 256 << 20;
        var a = new byte[size];
        var b = new byte[size];
        // Writing the source first makes its memory real before the copy is timed. The target is
        // first touched in repeat 0, and taking the best of five drops that cost.
        new Random(1).NextBytes(a);
        int parts = Environment.ProcessorCount;
        // The division drops a remainder: with 6 processors 4 bytes are left uncopied, which is
        // why the result counts chunk * parts and not size.
        int chunk = size / parts;
        double best = double.MaxValue;
        for (int rep = 0; rep < 5; rep++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Parallel.For(0, parts, p => a.AsSpan(p * chunk, chunk).CopyTo(b.AsSpan(p * chunk, chunk)));
            best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalSeconds);
        }
        // Starting with 2.0 keeps the product in floating point, as twice 256 MiB would not fit an
        // int. A best time of 0.02 s gives about 26.8 GB/s.
        return 2.0 * chunk * parts / best;
    }
}
