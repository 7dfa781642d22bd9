/*
 * Measures the desktop renderer in a real window, and the engine side of the same scene without
 * drawing. Run finds a display, opens one window and passes through the cases in turn; each case
 * builds its own engine through NewDriver, warms it up, then records times per frame and bytes
 * allocated on this thread. The three scene cases share BuildScene, which is seeded, so their
 * figures describe the same content. The compute case runs a small Jacobi kernel once for each
 * compute path. BenchDisplay supplies the display and has to outlive the window.
 */
using System.Diagnostics;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Desktop.Compute;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Livewall.Bench;

/// <summary>
/// The desktop renderer on a real window: a scene of 2,000 sprites, 200 lit meshes and 20,000 particles at
/// 1080 × 1920, and a fluid-sized compute load (84 dispatches over 512 × 912 cells) on both compute paths.
/// CPU time is the frame without present; GPU + present waits for the GPU (glFinish) and swaps.
/// </summary>
public sealed class RenderBench : IBenchSuite
{
    public string Name => "render";

    public bool NeedsDisplay => true;

    private const int W = 1080, H = 1920;

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var rows = new List<BenchRow>();
        // Declared before the try block, so it is disposed after the finally block has closed the
        // window. The extra 100 pixels each way leave room around the window on a virtual display.
        using var display = BenchDisplay.Find(W + 100, H + 100);
        if (display.Problem is not null)
        {
            // Having no display is reported as a row with NaN as its value, not thrown, so the
            // table says why the figures are absent.
            rows.Add(new BenchRow(Name, "(skipped)", "display", double.NaN, "", display.Problem));
            return rows;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "livewall-render-bench");
        try
        {
            int frames = options.Quick ? 60 : 300;
            var sw = Stopwatch.StartNew();
            rows.AddRange(SceneCase(frames));
            rows.AddRange(NullSceneCase(frames));
            rows.AddRange(SnapshotCase(frames));
            Console.Error.WriteLine($"render: scene case {sw.Elapsed.TotalSeconds:0.0} s");
            // Both compute cases run only while the variable is unset; the test is for null, so a
            // value such as 0 skips them as well.
            if (Environment.GetEnvironmentVariable("LIVEWALL_BENCH_NO_COMPUTE") is null) rows.AddRange(ComputeCase(ComputePath.ComputeShaders, options.Quick ? 10 : 40));
            if (Environment.GetEnvironmentVariable("LIVEWALL_BENCH_NO_COMPUTE") is null) rows.AddRange(ComputeCase(ComputePath.FragmentPasses, options.Quick ? 10 : 40));
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return rows;
    }

    /// <summary>
    /// Gives each case a fresh engine with in-memory settings and a data folder under a new GUID,
    /// so cases share no stored state. The caller owns both results: it disposes the driver and
    /// passes dir to TryDelete.
    /// </summary>
    private static HeadlessDriver NewDriver(out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        var d = new HeadlessDriver(new EngineOptions { DataDirectory = dir, ScreenWidth = W, ScreenHeight = H, Settings = new InMemorySettingsStore() });
        d.Engine.SceneManager.CreateScene("Bench");
        return d;
    }

    private IEnumerable<BenchRow> SceneCase(int frames)
    {
        var rows = new List<BenchRow>();
        using var driver = NewDriver(out var dir);
        var engine = driver.Engine;
        // MeasureGpu makes the renderer report the GPU and present time of a frame, which the loop
        // below subtracts from the frame's total.
        using var renderer = new DesktopRenderer(new DesktopRendererOptions { MeasureGpu = true });
        engine.Renderer = renderer;
        BuildScene(engine);

        // 90 frames are 1.5 simulated seconds. At 6,000 particles a second each system reaches its
        // cap of 5,000 after about 0.83 s, and none reaches its lifetime of 4 s by then, so
        // measuring starts with all four systems full.
        for (int i = 0; i < 90; i++) engine.RunFrame(1f / 60f);
        // LIVEWALL_BENCH_SHOT=FILE saves one frame of the scene, to see what is measured.
        if (Environment.GetEnvironmentVariable("LIVEWALL_BENCH_SHOT") is { Length: > 0 } shot)
        {
            // The request is followed by one more frame to carry it out, and both come before the
            // counters are read, so a screenshot adds nothing to the measured figures.
            ScreenCapture.CaptureScreenshot(Path.GetFullPath(shot));
            engine.RunFrame(1f / 60f);
        }
        int particles = 0;
        var sim = engine.FindSystem<ParticleSimulation>();
        if (sim is not null) for (int i = 0; i < sim.Systems.Count; i++) particles += sim.Systems[i].ParticleCount;

        // The arrays are allocated before the byte counter is read, so they don't show up as
        // allocations of the frames.
        var cpu = new double[frames];
        var gpu = new double[frames];
        var render = new double[frames];
        // Counts this thread only: what worker threads allocate is not in the figure. The gen0
        // count on the next line covers the whole process.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame(1f / 60f);
            double total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            gpu[i] = renderer.LastGpuPresentMs;
            // The total includes the wait for the GPU and the swap. A frame of 9 ms with 6 ms of
            // GPU and present time therefore counts as 3 ms of CPU.
            cpu[i] = total - gpu[i];
            render[i] = renderer.LastCpuMs;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int gcs = GC.CollectionCount(0) - gc0;
        string note = $"2000 sprites, 200 lit meshes, {particles} particles, overlay panel, {W}x{H}, {renderer.DrawCalls} draw calls";
        const string c = "scene";
        rows.Add(new BenchRow(Name, c, "CPU p50", Percentile(cpu, 0.5), "ms/frame", note));
        // With 300 frames this is the fourth slowest frame; with the 60 of a quick run it is the
        // slowest one.
        rows.Add(new BenchRow(Name, c, "CPU p99", Percentile(cpu, 0.99), "ms/frame", "whole frame without present"));
        rows.Add(new BenchRow(Name, c, "renderer CPU p50", Percentile(render, 0.5), "ms/frame", "issuing the draw work"));
        rows.Add(new BenchRow(Name, c, "GPU+present p50", Percentile(gpu, 0.5), "ms/frame", renderer.GlVersion));
        rows.Add(new BenchRow(Name, c, "GPU+present p99", Percentile(gpu, 0.99), "ms/frame", ""));
        rows.Add(new BenchRow(Name, c, "allocated", (double)bytes / frames, "bytes/frame", $"gen0 collections {gcs} in {frames} frames"));
        TryDelete(dir);
        return rows;
    }

    /// <summary>The same scene without drawing: what the engine side of a frame costs and allocates.</summary>
    private IEnumerable<BenchRow> NullSceneCase(int frames)
    {
        var rows = new List<BenchRow>();
        using var driver = NewDriver(out var dir);
        var engine = driver.Engine;
        ((NullRenderBackend)engine.Renderer).Recording = false;
        BuildScene(engine);
        for (int i = 0; i < 90; i++) engine.RunFrame(1f / 60f);
        var ms = new double[frames];
        // Read after the warm-up and after the result array exists, so only the measured frames
        // count towards the bytes.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame(1f / 60f);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        rows.Add(new BenchRow(Name, "scene, null backend", "CPU p50", Percentile(ms, 0.5), "ms/frame", "simulation and hooks only"));
        rows.Add(new BenchRow(Name, "scene, null backend", "allocated", (double)bytes / frames, "bytes/frame", ""));
        TryDelete(dir);
        return rows;
    }

    /// <summary>The engine's side of a drawn frame: the scene's render snapshot with every camera's items sorted and
    /// batched into runs, and the canvas draw list, as a backend reads them (the null backend itself reads none).</summary>
    private IEnumerable<BenchRow> SnapshotCase(int frames)
    {
        var rows = new List<BenchRow>();
        using var driver = NewDriver(out var dir);
        var engine = driver.Engine;
        ((NullRenderBackend)engine.Renderer).Recording = false;
        BuildScene(engine);
        int items = 0, runs = 0;
        // Walks the snapshot as a backend would, touching the items and runs of every camera. It
        // is only called directly, never turned into a delegate, so its captured counters need no
        // heap object that would spoil the allocation figure.
        void Read()
        {
            var s = engine.RenderSnapshot;
            // Reset on each call, so the note reports the counts of the last frame and not a sum
            // over all frames.
            items = runs = 0;
            for (int c = 0; c < s.Cameras.Count; c++)
            {
                items += s.Cameras[c].Items.Length;
                runs += s.Cameras[c].Runs.Length;
            }
            items += s.UiItems.Count;
        }
        // The warm-up reads the snapshot too, so that first-use costs of sorting and batching fall
        // outside the measurement.
        for (int i = 0; i < 90; i++) { engine.RunFrame(1f / 60f); Read(); }
        var ms = new double[frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            engine.RunFrame(1f / 60f);
            // The clock starts after RunFrame, so the time is that of reading the snapshot alone.
            // The byte counter spans the whole loop and includes the frame, as the note of its row
            // says.
            long t0 = Stopwatch.GetTimestamp();
            Read();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        const string c = "scene, snapshot items";
        rows.Add(new BenchRow(Name, c, "sort and batch p50", Percentile(ms, 0.5), "ms/frame", $"{items} items in {runs} runs"));
        rows.Add(new BenchRow(Name, c, "allocated", (double)bytes / frames, "bytes/frame", "whole frame with the snapshot read"));
        TryDelete(dir);
        return rows;
    }

    /// <summary>
    /// Fills the current scene with the same content on every call. Changing counts or sizes here
    /// changes what all three scene cases measure, and the note in SceneCase repeats the sprite and
    /// mesh counts by hand.
    /// </summary>
    private static void BuildScene(Livewall.Engine.Engine engine)
    {
        // A fixed seed gives every case and every run the same positions, colours and speeds;
        // without it the figures could not be compared.
        var rng = new Random(7);
        var camGo = new GameObject("Camera");
        camGo.Transform.Position = new Vector3(0, 0, -20);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view height in world units: 19.2 units high, and 10.8 wide at 1080 x 1920.
        // Sprites stay within 5 units sideways and 9 up or down, so their centres are all in view.
        cam.OrthographicSize = 9.6f;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        // Four point lights in a row at x = -4, -1.3, 1.4 and 4.1, added to the directional sun,
        // so that the meshes are lit by more than one light.
        for (int i = 0; i < 4; i++)
        {
            var lamp = new GameObject("Lamp" + i).AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Range = 6;
            lamp.Color = new Color(1, 0.5f + 0.1f * i, 0.2f, 1);
            lamp.Transform.Position = new Vector3(-4 + 2.7f * i, -4, -2);
        }

        var textures = new Texture2D[3];
        for (int t = 0; t < textures.Length; t++)
        {
            textures[t] = new Texture2D(32, 32);
            var px = textures[t].RawPixels32!;
            // The casts keep the low eight bits, which turns the rising values into a repeating
            // pattern: for t = 0, pixel 40 gives 280, stored as 24. Apply follows once all pixels
            // are written.
            for (int p = 0; p < px.Length; p++) px[p] = new Color32((byte)(p * 7 + t * 80), (byte)(p * 3), (byte)(255 - t * 60), 255);
            textures[t].Apply();
        }
        var sprites = new Sprite[3];
        for (int t = 0; t < 3; t++) sprites[t] = Sprite.Create(textures[t], 64f);
        for (int i = 0; i < 2000; i++)
        {
            var sr = new GameObject("Sprite").AddComponent<SpriteRenderer>();
            // Three textures over four sorting orders: batches break where a real scene's would.
            sr.Sprite = sprites[i % 3];
            // Integer division puts 500 sprites in each of the orders 0 to 3, while i % 3 changes
            // the texture at every sprite. Sprite 1250 gets order 2 and texture 2.
            sr.SortingOrder = (i / 500);
            sr.Color = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), 1, 0.8f);
            sr.Transform.Position = new Vector3((float)(rng.NextDouble() * 10 - 5), (float)(rng.NextDouble() * 18 - 9), 0);
            sr.Transform.LocalEulerAngles = new Vector3(0, 0, (float)(rng.NextDouble() * 360));
            sr.GameObject.AddComponent<Spin>().Speed = (float)(rng.NextDouble() * 90 - 45);
        }

        var cube = Mesh.CreateCube();
        var sphere = Mesh.CreateSphere();
        var mats = new Material[4];
        // Four materials over three textures: m = 3 uses texture 0 again. Red rises from 0.4 to
        // 0.85 and blue falls from 1 to 0.4, so each material has its own colour.
        for (int m = 0; m < mats.Length; m++) mats[m] = new Material(BuiltinShaders.Standard) { Color = new Color(0.4f + 0.15f * m, 0.7f, 1f - 0.2f * m, 1), MainTexture = textures[m % 3] };
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("Mesh");
            // Meshes alternate by i % 2 and materials by i % 4, so cubes only get materials 0 and
            // 2 and spheres 1 and 3: four mesh and material pairs in all.
            go.AddComponent<MeshFilter>().Mesh = i % 2 == 0 ? cube : sphere;
            go.AddComponent<MeshRenderer>().SharedMaterial = mats[i % mats.Length];
            // A grid of 10 columns and 20 rows; i / 10 must stay an integer division to give the
            // row. Mesh 57 is in column 7 and row 5, at x = 2.5 and y = -4.
            go.Transform.Position = new Vector3(-4.5f + (i % 10), -8 + (i / 10) * 0.8f, -1);
            go.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
            go.AddComponent<Spin>().Speed = 30 + i % 20;
        }

        // An overlay as the wallpapers have one: a settings panel of labels and sliders, and a GUI label.
        var canvas = new GameObject("Canvas").AddComponent<Livewall.Engine.UI.Canvas>();
        for (int i = 0; i < 6; i++)
        {
            var row = new GameObject("Row" + i);
            row.Transform.SetParent(canvas.Transform, false);
            var r = row.AddComponent<Livewall.Engine.UI.UIRect>();
            // Each row is 0.05 of the parent's height with a gap of 0.01 to the next, so the six
            // rows reach from 0.05 to 0.4. SizeDelta is zero, which leaves the size to the
            // anchors.
            r.AnchorMin = new Vector2(0.1f, 0.05f + 0.06f * i);
            r.AnchorMax = new Vector2(0.9f, 0.1f + 0.06f * i);
            r.SizeDelta = Vector2.Zero;
            row.AddComponent<Livewall.Engine.UI.Slider>().Value = i / 6f;
            var label = new GameObject("Label" + i);
            label.Transform.SetParent(row.Transform, false);
            label.AddComponent<Livewall.Engine.UI.Label>().Text = "Setting " + i;
        }
        new GameObject("Fps").AddComponent<FpsLabel>();

        for (int s = 0; s < 4; s++)
        {
            var go = new GameObject("Particles" + s);
            go.Transform.Position = new Vector3(-3 + 2 * s, 6, -3);
            var ps = go.AddComponent<ParticleSystem>();
            // The cap decides the count, not the rate: 6,000 a second over 4 s would ask for
            // 24,000, so each system stays near 5,000 and the four together near 20,000.
            ps.MaxParticles = 5000;
            ps.StartLifetime = 4f;
            ps.EmissionRateOverTime = 6000f;
            ps.StartSpeed = 1.5f;
            ps.StartSize = 0.08f;
            ps.GravityModifier = 0.1f;
            ps.StartColor = new Color(1, 1, 0.6f, 0.7f);
            // Above the sprites' highest order of 3, so the particles sort after all of them.
            go.AddComponent<ParticleSystemRenderer>().SortingOrder = 5;
        }
    }

    private sealed class FpsLabel : Component
    {
        /// <summary>
        /// Built once, so the label shows a different text every frame without allocating a string
        /// for it.
        /// </summary>
        private readonly string[] _texts = { "FPS: 58", "FPS: 59", "FPS: 60" };

        protected internal override void OnGUI() =>
            Gui.Label(new Rect(Screen.Width / 2, 100, 300, 300), _texts[Time.FrameCount % 3], 40, new Color(0, 0, 1, 1));
    }

    /// <summary>
    /// Sits on each sprite and mesh, so 2,200 transforms change in every frame and no case can
    /// profit from a scene at rest.
    /// </summary>
    private sealed class Spin : Component
    {
        public float Speed;

        /// <summary>
        /// Speed is in degrees per second about y, with half of it about z. At 30 and a frame of
        /// 1/60 s that is 0.5 and 0.25 degrees.
        /// </summary>
        protected internal override void Update() => Transform.Rotate(new Vector3(0, Speed * Time.DeltaTime, Speed * 0.5f * Time.DeltaTime));
    }

    /// <summary>
    /// One Jacobi step: four neighbours plus Alpha times the right-hand side, divided by Beta, with
    /// reads clamped at the border. OUTPUT, KERNEL, GUARD, CELL and STORE are not GLSL and must be
    /// defined by whatever compiles this, which lets one source serve both compute paths. The
    /// uniform names must match the strings ComputeCase sets.
    /// </summary>
    private const string FluidLikeKernels = """
        #pragma kernel Jacobi2
        #ifdef KERNEL_Jacobi2
        uniform sampler2D B2_in;
        uniform sampler2D X2_in;
        uniform float Alpha;
        uniform float Beta;
        OUTPUT(0, rg16f, X2_out);
        vec2 At(sampler2D s, ivec2 p) { return texelFetch(s, clamp(p, ivec2(0), textureSize(s, 0) - 1), 0).xy; }
        KERNEL(8, 8)
        {
            GUARD;
            ivec2 c = CELL;
            vec2 sum = At(X2_in, c - ivec2(1, 0)) + At(X2_in, c + ivec2(1, 0)) + At(X2_in, c - ivec2(0, 1)) + At(X2_in, c + ivec2(0, 1));
            STORE(X2_out, c, vec4((sum + Alpha * At(B2_in, c)) / Beta, 0.0, 0.0));
        }
        #endif
        """;

    private IEnumerable<BenchRow> ComputeCase(ComputePath path, int frames)
    {
        var rows = new List<BenchRow>();
        using var driver = NewDriver(out var dir);
        var engine = driver.Engine;
        using var renderer = new DesktopRenderer(new DesktopRendererOptions { Compute = path, MeasureGpu = true });
        engine.Renderer = renderer;
        // The renderer may settle on another path than the one asked for. Measuring it anyway
        // would put the figures under the wrong name, so the case ends with a skipped row.
        if (renderer.ComputePath != path)
        {
            rows.Add(new BenchRow(Name, "fluid compute " + path, "(skipped)", double.NaN, "", "the context lacks this path"));
            TryDelete(dir);
            return rows;
        }
        // These are thread groups, not cells. The kernel's groups are 8 x 8, so 64 x 114 groups
        // cover 512 x 912 cells; the group size in KERNEL and the factor 8 below have to change
        // together.
        const int gx = 64, gy = 114; // a 512 x 912 grid: 512 cells across a 1080 x 1920 screen
        var cs = new ComputeShader("BenchFluid", FluidLikeKernels);
        var a = new RenderTexture(gx * 8, gy * 8, RenderTextureFormat.RgHalf) { EnableRandomWrite = true };
        var b = new RenderTexture(gx * 8, gy * 8, RenderTextureFormat.RgHalf) { EnableRandomWrite = true };
        var src = new RenderTexture(gx * 8, gy * 8, RenderTextureFormat.RgHalf) { EnableRandomWrite = true };
        a.Create(); b.Create(); src.Create();
        cs.SetFloat("Alpha", -1f / (912f * 912f));
        cs.SetFloat("Beta", 4f);
        cs.SetTexture(0, "B2_in", src);
        var ms = new double[frames];
        // The three frames with negative f are warm-up: they do the full work, but their time is
        // not stored.
        for (int f = -3; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Each pass makes two dispatches, 84 in all. The textures swap roles in between,
            // because a step must not write the texture it reads, and the newest result is back in
            // a when a pass ends.
            for (int i = 0; i < 42; i++)
            {
                cs.SetTexture(0, "X2_in", a);
                cs.SetTexture(0, "X2_out", b);
                cs.Dispatch(0, gx, gy, 1);
                cs.SetTexture(0, "X2_in", b);
                cs.SetTexture(0, "X2_out", a);
                cs.Dispatch(0, gx, gy, 1);
            }
            // Dispatches only queue work, so without this wait the clock would show the time to
            // issue them. It also leaves the GPU idle for the next frame's start, warm-up frames
            // included.
            renderer.Gl.Finish();
            if (f >= 0) ms[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        string c = "fluid compute " + (path == ComputePath.ComputeShaders ? "shaders" : "fragment");
        rows.Add(new BenchRow(Name, c, "84 dispatches p50", Percentile(ms, 0.5), "ms/frame", "512x912 RG16F Jacobi steps, GPU finished"));
        rows.Add(new BenchRow(Name, c, "84 dispatches p99", Percentile(ms, 0.99), "ms/frame", ""));
        // Released by hand while the renderer still exists; the using declarations dispose it only
        // on return.
        a.Release(); b.Release(); src.Release();
        TryDelete(dir);
        return rows;
    }

    /// <summary>
    /// Nearest-rank percentile, so the result is a value that was measured and never an
    /// interpolation. It needs at least one value: for an empty array Clamp gets an upper bound
    /// below its lower one and throws.
    /// </summary>
    private static double Percentile(double[] values, double p)
    {
        // Sorts a copy, so the caller's array stays in frame order and can be passed in again for
        // another percentile.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // For 300 values p = 0.5 gives 150 - 1, index 149, and p = 0.99 gives index 296. For 40
        // values p = 0.99 rounds 39.6 up to 40, index 39, the largest.
        int i = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    private static void TryDelete(string dir)
    {
        // A missing or locked folder is ignored, since a leftover temporary folder should not cost
        // the suite its finished rows.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A display for the bench: its own Xvfb of the needed size when installed, else DISPLAY.</summary>
internal sealed class BenchDisplay : IDisposable
{
    private VirtualDisplay? _xvfb;

    public string? Problem { get; private set; }

    /// <summary>
    /// Always returns an object, which the caller disposes after closing its window. Failure is
    /// told through Problem, so Problem has to be checked before a window is opened.
    /// </summary>
    public static BenchDisplay Find(int width, int height)
    {
        var d = new BenchDisplay();
        if (!OperatingSystem.IsLinux()) return d;
        // Read before the virtual display starts, so it tells what the environment offered by
        // itself.
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        d._xvfb = VirtualDisplay.Start(width, height, out var problem);
        // A virtual display that fails to start is a problem only when DISPLAY is unset too;
        // otherwise the existing display is used.
        if (d._xvfb is null && !hasDisplay) d.Problem = "no DISPLAY, and " + problem;
        return d;
    }

    public void Dispose() => _xvfb?.Dispose();
}
