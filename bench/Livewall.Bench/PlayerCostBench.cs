using System.Diagnostics;
using Livewall.Engine;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Desktop.Window;
using Livewall.Platform;

namespace Livewall.Bench;

/// <summary>
/// What each wallpaper costs the machine in the player: its scene in the desktop player's window, loop and GL
/// renderer, at 540 × 960 and 1080 × 1920. Paced at 60 fps: process processor seconds per drawn frame and the
/// cores that keeps busy (processor time over wall time), with the frame rate reached; unpaced: wall milliseconds
/// per frame. The GPU fluid runs with compute on the processor and on the GL kernels side by side. Each figure is
/// the median of three stretches after a warm-up; the window is opened fresh for every wallpaper and size.
/// Needs an X screen that holds 1080 × 1920 (xvfb-run -s "-screen 0 1200x2000x24"). LIVEWALL_BENCH_WALLPAPER keeps
/// the rows whose label holds it, LIVEWALL_BENCH_SIZE ("540x960") one size, and LIVEWALL_BENCH_AB (a component type's
/// name, "DesktopRenderer." and a bool property of the renderer, or an object's path such as "/Rain") adds a row that
/// switches it on and off in turn within the run.
/// </summary>
public sealed class PlayerCostBench : IBenchSuite
{
    public string Name => "player-cost";

    public bool NeedsDisplay => true;

    // The host's render scale on a software rasteriser; rows marked "full size" draw at 1.
    private const float HostRenderScale = 0.5f;

    private static readonly (string Label, string Bundle, string Scene, string? Compute, int Grid)[] Wallpapers =
    [
        ("GPU fluid, compute on the processor", "fluid", "Fluid", "cpu", 0),
        ("GPU fluid full size, compute on the processor", "fluid", "Fluid", "cpu", 0),
        ("GPU fluid, GL compute", "fluid", "Fluid", "compute", 0),
        ("GPU fluid grid 128, compute on the processor", "fluid", "Fluid", "cpu", 128),
        ("dropped objects", "drops", "Drops", null, 0),
        ("particle fluid", "particlefluid", "ParticleFluid", null, 0),
        ("bubbles", "bubbles", "Bubbles", null, 0),
        ("demo", "demo", "Demo", null, 0),
        ("demo dusk", "demo", "DemoDusk", null, 0),
        ("media demo", "demo", "MediaDemo", null, 0),
        ("clock", "clock", "Clock", null, 0),
        ("raindrops", "raindrops", "Raindrops", null, 0),
        ("rain", "rain", "Rain", null, 0),
        ("snow", "snow", "Snow", null, 0),
        ("water", "water", "Water", null, 0),
        ("water settled", "water", "Water", null, 0),
        ("living particles", "living", "Living", null, 0),
        ("launcher 2D", "launcher2d", "Launcher2D", null, 0),
        ("launcher 3D", "launcher3d", "Launcher3D", null, 0),
        ("launcher 3D with 12 apps", "launcher3d", "Launcher3D", null, 0),
        ("launcher 3D with 12 apps piled", "launcher3d", "Launcher3D", null, 0),
    ];

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var rows = new List<BenchRow>();
        if (DisplayCheck.Problem() is { } problem)
        {
            rows.Add(new BenchRow(Name, "player", "skipped", double.NaN, "", problem));
            return rows;
        }
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";
        rows.Add(new BenchRow(Name, "machine", "cores", Environment.ProcessorCount, "", $"load average at start {load}"));
        int paced = options.Quick ? 60 : 180, unpaced = options.Quick ? 30 : 90;
        string? only = Environment.GetEnvironmentVariable("LIVEWALL_BENCH_WALLPAPER");
        string? onlySize = Environment.GetEnvironmentVariable("LIVEWALL_BENCH_SIZE");
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
            foreach (var wp in Wallpapers)
            {
                if (onlySize is not null && onlySize != $"{w}x{h}") continue;
                if (only is not null && !wp.Label.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                rows.AddRange(Measure(wp.Label, wp.Bundle, wp.Scene, wp.Compute, wp.Grid, w, h, paced, unpaced));
            }
        return rows;
    }

    private IEnumerable<BenchRow> Measure(string label, string bundle, string scene, string? compute, int grid, int w, int h, int paced, int unpaced)
    {
        var rows = new List<BenchRow>();
        string? keep = Environment.GetEnvironmentVariable("LIVEWALL_COMPUTE");
        Environment.SetEnvironmentVariable("LIVEWALL_COMPUTE", compute);
        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        string size = $"{w}x{h}";
        try
        {
            using var player = DesktopPlayer.Open(new DesktopWindowOptions { FitToMonitor = false, Width = w, Height = h });
            var engine = player.CreateEngine(dir, new InMemorySettingsStore());
            var renderer = (DesktopRenderer)player.Renderer;
            renderer.SoftwareRenderScale = label.Contains("full size", StringComparison.Ordinal) ? 1f : HostRenderScale;
            SystemAssembly.RegisterComponents();
            // The desktop host answers the wallpaper as on the desktop, in home mode: the controls a preview shows
            // are hidden there, and without a host a component's first question to it would fail its start.
            JavaBridge.Clear();
            // A launcher with apps gets them from the host, as it does on the desktop: its stored configuration.
            bool apps = label.Contains("12 apps", StringComparison.Ordinal);
            if (apps) StoreApps(dir, 12);
            using var host = new Livewall.Host.DesktopHost(new Livewall.Host.DesktopHostOptions
            {
                DataDirectory = dir,
                Overrides = new Livewall.Host.HostOverrides { Mode = Livewall.Host.ScreenMode.Home },
            });
            host.Register();
            // The main-thread dispatcher is one per process and went with the previous wallpaper's engine: without
            // a new one the launcher's apps configuration would be dropped.
            Common.Loom.ResetForTests();
            string? folder = SceneFolder(bundle);
            if (folder is null || engine.SceneManager.LoadBundleFromDirectory(folder) is null || !engine.SceneManager.LoadScene(scene))
            {
                rows.Add(new BenchRow(Name, $"{label}, {size}", "skipped", double.NaN, "", $"scenes/{bundle} {scene} did not load"));
                return rows;
            }
            string where = renderer.IsSoftwareRenderer ? $"rasteriser, {Environment.GetEnvironmentVariable(RasteriserThreads.Variable)} threads, render scale {renderer.RenderScale:0.##}" : "GPU";
            // A grid other than the scene's: the fluid reallocates its buffers on the next frame.
            if (grid > 0 && EngineObject.FindObjectOfType<StableFluids.Fluid>() is { } fluid) fluid._resolution = grid;
            // A launcher with apps: their blocks come in one every 0.15 s and settle before the count starts.
            apps = apps && EngineObject.FindObjectOfType<Common.Icon3dManager>() is not null;
            // Piled: left to settle for 10 s, so the pile presses its lowest blocks into the floor.
            bool piled = apps && label.EndsWith("piled", StringComparison.Ordinal);
            if (apps) { engine.Clock.TargetFrameRate = 60; player.Run(new DesktopRunOptions { MaxFrames = piled ? 600 : 240 }); }
            // Settled: 15 s in, past the 3 s the 420 droplets take to pour in; the pile still slumps now and then for
            // about a minute more (splatted in 5 to 70 of every 120 frames) before it lies still.
            if (label.EndsWith("settled", StringComparison.Ordinal)) { engine.Clock.TargetFrameRate = 60; player.Run(new DesktopRunOptions { MaxFrames = 900 }); }
            player.Run(new DesktopRunOptions { MaxFrames = 90 });   // past the first frames' uploads and any opening stir
            var proc = Process.GetCurrentProcess();
            var cpuPerFrame = new List<double>();
            var cores = new List<double>();
            var fps = new List<double>();
            var msUnpaced = new List<double>();
            for (int rep = 0; rep < 3; rep++)
            {
                engine.Clock.TargetFrameRate = 60;
                proc.Refresh();
                var c0 = proc.TotalProcessorTime;
                long t0 = Stopwatch.GetTimestamp();
                var r = player.Run(new DesktopRunOptions { MaxFrames = paced });
                double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                proc.Refresh();
                double cpu = (proc.TotalProcessorTime - c0).TotalSeconds;
                cpuPerFrame.Add(cpu / r.Frames * 1e3);
                cores.Add(cpu / wall);
                fps.Add(r.Frames / wall);

                engine.Clock.TargetFrameRate = 100_000;
                long t1 = Stopwatch.GetTimestamp();
                var u = player.Run(new DesktopRunOptions { MaxFrames = unpaced });
                msUnpaced.Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds / u.Frames);
            }
            if (Environment.GetEnvironmentVariable("LIVEWALL_BENCH_AB") is { Length: > 0 } ab)
                rows.Add(Alternate(player, engine, label, size, ab));
            string note = $"{where}; {Median(fps):0.#} fps reached paced";
            if (apps) note += "; " + LauncherState();
            rows.Add(new BenchRow(Name, $"{label}, {size}", "60 fps paced: processor time per frame", Median(cpuPerFrame), "ms", note));
            rows.Add(new BenchRow(Name, $"{label}, {size}", "60 fps paced: cores used", Median(cores), "cores", note));
            rows.Add(new BenchRow(Name, $"{label}, {size}", "unpaced: wall time per frame", Median(msUnpaced), "ms", where));
        }
        catch (Exception ex) when (ex is DisplayUnavailableException or InvalidOperationException)
        {
            rows.Add(new BenchRow(Name, $"{label}, {size}", "skipped", double.NaN, "", ex.Message));
        }
        finally
        {
            Environment.SetEnvironmentVariable("LIVEWALL_COMPUTE", keep);
            JavaBridge.Clear();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return rows;
    }

    /// <summary>
    /// One build against itself with a component switched off: 24 stretches of 120 paced frames in one process, the
    /// scene's components of type <paramref name="typeName"/> on and off in turn, so a drift of the machine's speed
    /// falls on both alike. The row gives the cores with them off over the cores with them on, pair by pair.
    /// </summary>
    private BenchRow Alternate(DesktopPlayer player, Livewall.Engine.Engine engine, string label, string size, string typeName)
    {
        var all = new List<Component>();
        EngineObject.FindObjectsOfType(all);
        all.RemoveAll(c => c.GetType().Name != typeName);
        // "DesktopRenderer.Name": a switch of the renderer's own, a bool property, instead of components.
        var renderer = player.Renderer;
        var knob = typeName.StartsWith("DesktopRenderer.", StringComparison.Ordinal)
            ? renderer.GetType().GetProperty(typeName["DesktopRenderer.".Length..]) : null;
        if (knob is not null && knob.PropertyType != typeof(bool)) knob = null;
        // "/Path": an object of the scene, with its children, made active and inactive.
        var part = typeName.StartsWith('/') ? GameObject.Find(typeName) : null;
        if (all.Count == 0 && knob is null && part is null) return new BenchRow(Name, $"{label}, {size}", $"{typeName} on and off", double.NaN, "", "the scene has none");
        var proc = Process.GetCurrentProcess();
        var on = new List<double>();
        var off = new List<double>();
        engine.Clock.TargetFrameRate = 60;
        for (int i = 0; i < 24; i++)
        {
            bool enabled = i % 2 == 0;
            foreach (var c in all) c.Enabled = enabled;
            knob?.SetValue(renderer, enabled);
            part?.SetActive(enabled);
            player.Run(new DesktopRunOptions { MaxFrames = 10 });   // the switch's own frame out of the count
            proc.Refresh();
            var c0 = proc.TotalProcessorTime;
            long t0 = Stopwatch.GetTimestamp();
            player.Run(new DesktopRunOptions { MaxFrames = 120 });
            double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            proc.Refresh();
            (enabled ? on : off).Add((proc.TotalProcessorTime - c0).TotalSeconds / wall);
        }
        foreach (var c in all) c.Enabled = true;
        knob?.SetValue(renderer, true);
        part?.SetActive(true);
        var ratios = new List<double>();
        for (int i = 0; i < on.Count; i++) ratios.Add(off[i] / on[i]);
        return new BenchRow(Name, $"{label}, {size}", $"{typeName} off / on, cores", Median(ratios), "",
            $"medians of 12 stretches each: on {Median(on):0.00} cores, off {Median(off):0.00}");
    }

    /// <summary>Stores <paramref name="count"/> apps with icon files of their own colours as the host's 3D launcher configuration.</summary>
    private static void StoreApps(string dir, int count)
    {
        Directory.CreateDirectory(dir);
        var json = new System.Text.StringBuilder("{\"apps\":[");
        for (int i = 0; i < count; i++)
        {
            var path = Path.Combine(dir, "icon" + i + ".png");
            using (var bmp = new SkiaSharp.SKBitmap(128, 128))
            {
                bmp.Erase(new SkiaSharp.SKColor((byte)(40 + i * 17), (byte)(200 - i * 9), (byte)(90 + i * 13)));
                using var png = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(path, png.ToArray());
            }
            if (i > 0) json.Append(',');
            json.Append("{\"packageName\":\"org.bench.app").Append(i).Append(".desktop\",\"name\":\"App ").Append(i)
                .Append("\",\"spriteFile\":\"").Append(path).Append("\"}");
        }
        var state = new System.Text.Json.Nodes.JsonObject { ["appsConfig3d"] = json.Append("]}").ToString() };
        File.WriteAllText(Path.Combine(dir, Livewall.Host.HostState.FileName), state.ToJsonString());
    }

    /// <summary>What the 3D launcher shows at the end of the count: its blocks on screen and the walls drawn live over them.</summary>
    private static string LauncherState()
    {
        var manager = EngineObject.FindObjectOfType<Common.Icon3dManager>();
        var walls = EngineObject.FindObjectOfType<Common.BoxWallPicture>();
        var cam = Livewall.Engine.Rendering.Camera.Main;
        int shown = 0, count = manager?.Blocks.Count ?? 0;
        for (int i = 0; i < count && cam is not null; i++)
        {
            var p = cam.WorldToScreenPoint(manager!.Blocks[i].Transform.Position);
            if (p.Z > 0 && p.X >= 0 && p.X <= Screen.Width && p.Y >= 0 && p.Y <= Screen.Height) shown++;
        }
        return $"{shown} of {count} blocks on screen, {walls?.LiveWalls ?? 0} walls live";
    }

    private static double Median(List<double> values)
    {
        var s = values.ToArray();
        Array.Sort(s);
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static string? SceneFolder(string bundle)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes", bundle);
            if (Directory.Exists(s)) return s;
        }
        return null;
    }
}
