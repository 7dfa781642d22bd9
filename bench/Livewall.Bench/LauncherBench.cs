/*
 * Measures the launcher scenes at rest, the parsing of a 200-app configuration and the cost of
 * adding one app to a running scene. Run writes the icon files and two JSON configurations, then
 * passes them to Steady, Parse and Additions and reports medians. Steady and Additions get a fresh
 * engine from Open, which fakes the Android host through JavaBridge and delivers the configuration
 * by callback. Open also changes process-wide state, which is why Run clears the bridge and turns
 * logging back on in its finally block.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Platform;
using SkiaSharp;

namespace Livewall.Bench;

/// <summary>
/// The two launcher wallpapers: the shipped scenes with 60 icons and 60 blocks at rest under a gently swaying tilt
/// (a frame is the engine's whole headless frame: dispatcher, tilt gravity, physics, drag steps, border and box
/// refit), and a 200-app configuration: its parse, and what one staggered addition costs the frame it lands in
/// (the copy, its first frame with the picture load). Each figure is the median of three repeats.
/// </summary>
public sealed class LauncherBench : IBenchSuite
{
    /// <summary>
    /// An odd count makes Median return a figure that was really measured, not the mean of two.
    /// </summary>
    private const int Repeats = 3;

    public string Name => "launcher";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var rows = new List<BenchRow>();
        int frames = options.Quick ? 200 : 1200;
        // The load is read before the suite does any work, so it shows what else the machine was
        // doing.
        string machine = $"median of {Repeats}; nproc {Environment.ProcessorCount}, load {LoadAverage()} at start";
        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-launcher-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // ToArray writes the files once, here. Left lazy, the sequence would encode and write
            // them again for both configurations below.
            var icons = Enumerable.Range(0, 200).Select(i => Icon(dir, i)).ToArray();
            string sixty = Config(icons.Take(60));
            string twoHundred = Config(icons);

            // One unrecorded pass first, so the first row is not paying for the jit.
            if (!options.Quick) Steady("launcher2d", "Launcher2D", sixty, 100, dir);
            foreach (var (bundle, scene, what) in new[] { ("launcher2d", "Launcher2D", "60 icons (2D)"), ("launcher3d", "Launcher3D", "60 blocks (3D)") })
            {
                // The repeats run one after another, each on its own engine. ToArray fixes the
                // results; without it each Median below would run the whole benchmark again.
                var runs = Enumerable.Range(0, Repeats).Select(_ => Steady(bundle, scene, sixty, frames, dir)).ToArray();
                // Time and allocation get separate medians, so the two rows may come from
                // different repeats.
                rows.Add(new BenchRow(Name, what, "frame", Median(runs.Select(r => r.Ms)), "ms", $"{runs[0].Bodies} bodies at rest, update + physics; {machine}"));
                rows.Add(new BenchRow(Name, what, "allocated", Median(runs.Select(r => r.Bytes)), "B/frame",
                    bundle == "launcher3d" ? "from the 3D solver's contacts while the tilt moves the pile; it falls to about 1 B/frame once the pile rests, with or without the blocks' own steps" : ""));
            }

            var parse = Enumerable.Range(0, Repeats).Select(_ => Parse(twoHundred, options.Quick ? 20 : 200)).ToArray();
            rows.Add(new BenchRow(Name, "reload of 200 apps", "parse", Median(parse.Select(p => p.Ms)), "ms", "app list and option keys, pictures not yet read"));
            rows.Add(new BenchRow(Name, "reload of 200 apps", "parse allocated", Median(parse.Select(p => p.Bytes)) / 1024, "KiB"));
            foreach (var (bundle, scene, what) in new[] { ("launcher2d", "Launcher2D", "2D"), ("launcher3d", "Launcher3D", "3D") })
            {
                // The count must not exceed 200, because Additions takes one entry of the parsed
                // list per step.
                var adds = Enumerable.Range(0, Repeats).Select(_ => Additions(bundle, scene, twoHundred, dir, options.Quick ? 40 : 200)).ToArray();
                rows.Add(new BenchRow(Name, "reload of 200 apps", "one addition " + what, Median(adds), "ms",
                    "frame with an addition minus the frame after it; 128 px icon files"));
            }
        }
        finally
        {
            // Open leaves the fake host registered and logging silenced. Both are static, so they
            // would reach suites that run later in this process, also after an exception.
            JavaBridge.Clear();
            Log.WriteToStandardError = true;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return rows;
    }

    /// <summary>
    /// One pass parses the text twice, once into the app list and once into a document for the two
    /// option keys, so the figure covers both.
    /// </summary>
    private static (double Ms, double Bytes) Parse(string json, int times)
    {
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < times; i++)
        {
            var list = AppInfo.ParseJson(json);
            using var doc = AppInfo.Parse(json);
            AppInfo.OptionNumber(doc.RootElement, "size");
            AppInfo.OptionNumber(doc.RootElement, "gravity");
            // Guards the measurement: a parser that dropped entries would look faster, so a wrong
            // count throws.
            if (list.Count != 200) throw new InvalidOperationException("parsed " + list.Count);
        }
        sw.Stop();
        return (sw.Elapsed.TotalMilliseconds / times, (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)times);
    }

    private static (double Ms, double Bytes, int Bodies) Steady(string bundle, string scene, string json, int frames, string dir)
    {
        using var driver = Open(bundle, scene, json, dir, new Sway());
        // Every icon in and the pile at rest.
        driver.RunFrames(60 * 15);
        // Summing both worlds gives the body count for either scene without asking which one is
        // loaded.
        int bodies = driver.Engine.GetSystem<Physics2DWorld>().Rigidbodies.Count + driver.Engine.GetSystem<Physics3DWorld>().Rigidbodies.Count;
        // Taken after the 900 settling frames. At 0.15 s per addition 60 apps need about 9 of
        // those 15 seconds, which leaves about 6 for the pile to settle.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        driver.RunFrames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return (sw.Elapsed.TotalMilliseconds / frames, (double)bytes / frames, bodies);
    }

    /// <summary>Median cost of one addition: the frame it lands in minus the frame right after.</summary>
    private static double Additions(string bundle, string scene, string json, string dir, int count)
    {
        // Starts from an empty app list, so the blocks come only from the AddBlock calls below.
        using var driver = Open(bundle, scene, "{\"apps\":[]}", dir, new Sway());
        driver.RunFrames(10);
        var infos = AppInfo.ParseJson(json);
        // The loaded scene decides which manager is found. The loop uses the 2D one if present and
        // otherwise relies on the 3D one being there.
        var twoD = EngineObject.FindObjectOfType<Icon2dManager>();
        var threeD = EngineObject.FindObjectOfType<Icon3dManager>();
        var costs = new List<double>(count);
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (twoD is not null) twoD.AddBlock(infos[i]);
            else threeD!.AddBlock(infos[i]);
            driver.RunFrames(1);
            long t1 = Stopwatch.GetTimestamp();
            driver.RunFrames(1);
            long t2 = Stopwatch.GetTimestamp();
            // The first interval holds AddBlock and its frame, the second a plain frame: 5 ms and
            // 2 ms make an addition cost 3 ms. Noise can push a single difference below zero,
            // which the median absorbs. With the five frames that follow, additions are 7 frames
            // apart, about 0.12 s at 60 frames per second.
            costs.Add(((t1 - t0) - (t2 - t1)) * 1000.0 / Stopwatch.Frequency);
            // The launcher's own spacing: 0.1 / 0.15 s between additions.
            driver.RunFrames(5);
        }
        return Median(costs);
    }

    private static HeadlessDriver Open(string bundle, string scene, string json, string dir, IInputSource input)
    {
        // These statics outlive an engine, so they are set again on each call; otherwise one
        // repeat could inherit the state of the last.
        Loom.ResetForTests();
        Icon2d.HorizontalCount = 6;
        Icon2d.ClickOpenApplication = true;
        Icon3d.sizeScale = 0;
        JavaBridge.Clear();
        // Boxed once here, so the host methods below hand out the same objects and add no boxing
        // to the allocation figures.
        object no = false, yes = true, size = 160;
        // Stands in for the Android host. loadAppsConfig takes the proxy from its third argument
        // and calls onResult at once with the JSON given to this Open call, so the configuration
        // arrives without a real service.
        JavaBridge.Register(new JavaClass(AndroidWallpaperConfig.HostClassName)
            .Method("isPreview", _ => no)
            .Method("showAdjust", _ => yes)
            .Method("isLockScreen", _ => no)
            .Method("showThemeButton", _ => yes)
            .Method("getThemeButton", _ => "")
            .Method("getButtonWidth", _ => size)
            .Method("getButtonHeight", _ => size)
            .Method("getButtonTopPadding", _ => size)
            .Method("getButtonLeftPadding", _ => size)
            .Command("loadAppsConfig", a => ((AndroidJavaProxy)a[2]!).Invoke("onResult", [json])));
        JavaBridge.Register(new JavaClass(JavaBridge.PlayerClassName).StaticField(JavaBridge.CurrentActivityField, () => null));
        // Each driver gets its own data folder and in-memory settings, so nothing stored by one
        // run reaches the next. The folder lies under dir and is deleted with it.
        var driver = new HeadlessDriver(new EngineOptions
        {
            DataDirectory = Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N")),
            Settings = new InMemorySettingsStore(),
            ScreenWidth = 1080,
            ScreenHeight = 1920,
        });
        Log.WriteToStandardError = false;
        SystemAssembly.RegisterComponents();
        driver.Engine.AddInputSource(input);
        var sm = driver.Engine.SceneManager;
        sm.CreateScene(scene);
        // Throws instead of returning an empty engine, whose frame times would look like valid
        // results.
        if (sm.LoadBundleFromDirectory(ScenesFolder(bundle)) is null || !sm.LoadScene(scene))
            throw new InvalidOperationException("cannot load scene " + scene);
        return driver;
    }

    private static string Config(IEnumerable<string> icons)
    {
        var sb = new StringBuilder("{\"apps\":[");
        int i = 0;
        foreach (var file in icons)
        {
            // The comma goes before each entry but the first, which keeps the JSON valid for any
            // count, zero included. The index also makes package names unique, from
            // org.bench.app0.desktop upwards.
            if (i > 0) sb.Append(',');
            sb.Append("{\"packageName\":\"org.bench.app").Append(i).Append(".desktop\",\"name\":\"App ").Append(i)
              .Append("\",\"spriteFile\":\"").Append(file).Append("\"}");
            i++;
        }
        return sb.Append("],\"bg_path\":\"\",\"backgroundColor\":\"#ff101418\",\"clickOpenApp\":true,\"size\":0.5,\"gravity\":0.5}").ToString();
    }

    /// <summary>A 128 × 128 icon file in its own colour.</summary>
    private static string Icon(string dir, int i)
    {
        var path = Path.Combine(dir, "icon" + i + ".png");
        using var bmp = new SKBitmap(128, 128);
        // The byte casts keep the low eight bits, so the colours wrap: icon 10 gets red 370 - 256
        // = 114, green 245 and blue 110.
        bmp.Erase(new SKColor((byte)(i * 37), (byte)(255 - i), (byte)(i * 11)));
        using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, png.ToArray());
        return path;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        // No values give NaN. An odd count gives the middle one, so 1, 2, 10 yields 2; an even
        // count gives the mean of the middle two, so 1, 2, 3, 10 yields 2.5.
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static string LoadAverage()
    {
        // The first field is the one-minute load average. On a system without this file the read
        // throws an IOException and the row shows a question mark.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "?"; }
    }

    private static string ScenesFolder(string bundle)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes", bundle);
            if (Directory.Exists(s)) return s;
        }
        // A missing folder ends the suite here, before a scene load is tried.
        throw new DirectoryNotFoundException("scenes/" + bundle + " not found above the bench folder");
    }

    /// <summary>A device held upright and rocked gently, about ±17 degrees every 6 seconds.</summary>
    private sealed class Sway : IInputSource
    {
        public void Poll(InputState state, int frame, double time)
        {
            // The angle peaks at 0.3 rad, about 17 degrees, and repeats after 6 seconds. It
            // depends on the passed time alone, so repeats see the same motion. The vector keeps
            // length 1: (0, -1, 0) at time 0 and about (0.296, -0.955, 0) at 1.5 s.
            float a = 0.3f * MathF.Sin((float)time * MathF.PI / 3f);
            state.Acceleration = new Vector3(MathF.Sin(a), -MathF.Cos(a), 0);
        }
    }
}
