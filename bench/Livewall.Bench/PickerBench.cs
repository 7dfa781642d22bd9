/*
 * Measures three costs around the wallpaper's user interface: frames with the overlay's controls,
 * frames with the desktop host's layer, and decoding of thumbnails. Run collects the rows of each
 * part in turn. The two frame parts build a scene in a headless driver, run uncounted frames, then
 * divide the time and the bytes allocated on this thread by the number of counted frames. They
 * share the static JavaBridge, so each clears it before registering its host and again at the end.
 * The thumbnail part needs no engine, only picture files it writes itself.
 */
using System.Diagnostics;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.UI;
using Livewall.Host;
using Livewall.Platform;
using SkiaSharp;

namespace Livewall.Bench;

/// <summary>The overlay's visibility rules per frame (preview asks the host once per control, home asks nothing) and thumbnail decoding of the picture picker.</summary>
public sealed class PickerBench : IBenchSuite
{
    public string Name => "pickers";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var rows = new List<BenchRow>();
        // Both modes run the same scene, so the difference between their rows is the cost of
        // preview mode.
        foreach (bool preview in new[] { true, false }) rows.AddRange(Overlay(options, preview));
        rows.AddRange(Thumbnails(options));
        foreach (bool chooser in new[] { false, true }) rows.AddRange(HostLayer(options, chooser));
        return rows;
    }

    /// <summary>The host's own layer every frame: the bar (or nothing) over a wallpaper, or the chooser open with its stills.</summary>
    private IEnumerable<BenchRow> HostLayer(BenchOptions options, bool chooser)
    {
        int frames = options.Quick ? 300 : 3000;
        string dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        string bundles = Path.Combine(dir, "bundles");
        Directory.CreateDirectory(bundles);
        // Three bundles of four scenes give the 12 entries named in the chooser's row. The entries
        // have names but no content; b0.bundle with S00 must exist, as the host's defaults point
        // to it.
        for (int b = 0; b < 3; b++)
        {
            using var zip = System.IO.Compression.ZipFile.Open(Path.Combine(bundles, "b" + b + ".bundle"), System.IO.Compression.ZipArchiveMode.Create);
            for (int sc = 0; sc < 4; sc++) zip.CreateEntry("S" + b + sc + ".scene.json");
        }
        JavaBridge.Clear();
        var rows = new List<BenchRow>();
        // The host is declared second and so disposed first, while the engine still exists. Both
        // use the same data folder, kept apart from the bundles.
        using (var driver = new HeadlessDriver(new EngineOptions { DataDirectory = Path.Combine(dir, "data"), Settings = new InMemorySettingsStore() }))
        using (var host = new DesktopHost(new DesktopHostOptions { DataDirectory = Path.Combine(dir, "data"), BundlesDirectory = bundles, DefaultBundle = "b0.bundle", DefaultScene = "S00" }))
        {
            // The host is registered before any frame runs, and the scene created next bears the
            // name of the host's default scene. The chooser is opened before the uncounted frames,
            // so the work of opening it stays out of the figures.
            host.Register();
            driver.Engine.SceneManager.CreateScene("S00");
            var controls = HostControls.Attach(host);
            if (chooser) host.Chooser.Open();
            driver.RunFrames(400);   // past the bar's first seconds: the bar is hidden over the wallpaper
            // This counter covers the current thread only, so allocations made on other threads
            // are missing from the row. It is read outside the two time stamps.
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            driver.RunFrames(frames);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            string @case = chooser ? "host layer, chooser of 12 open" : "host layer, over a wallpaper";
            rows.Add(new BenchRow(Name, @case, "frame", (t1 - t0) * 1e6 / Stopwatch.Frequency / frames, "us", "whole headless frame"));
            rows.Add(new BenchRow(Name, @case, "allocated", bytes / (double)frames, "B/frame", "texts and stills laid out only when they change"));
            _ = controls;
        }
        // The registration is static and would otherwise outlive this host and reach whatever runs
        // next in the process.
        JavaBridge.Clear();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return rows;
    }

    /// <summary>
    /// Builds a canvas with six sliders and a theme button, and times whole frames with a stub host
    /// that reports either preview or home mode.
    /// </summary>
    private IEnumerable<BenchRow> Overlay(BenchOptions options, bool preview)
    {
        int frames = options.Quick ? 300 : 3000;
        string dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        JavaBridge.Clear();
        // Answers boxed once: the figure is the overlay's own cost, not a host's.
        object yes = true, no = false, size = 160;
        // Only isPreview depends on the mode; the other answers are the same in both runs. The
        // lambdas return the boxed objects themselves, so an answer allocates nothing here.
        // Registered before the engine is made, so the host is there from the first frame.
        JavaBridge.Register(new JavaClass(AndroidWallpaperConfig.HostClassName)
            .Method("isPreview", _ => preview ? yes : no)
            .Method("showAdjust", _ => yes)
            .Method("isLockScreen", _ => no)
            .Method("showThemeButton", _ => yes)
            .Method("getThemeButton", _ => "")
            .Method("getButtonWidth", _ => size)
            .Method("getButtonHeight", _ => size)
            .Method("getButtonTopPadding", _ => size)
            .Method("getButtonLeftPadding", _ => size));
        var rows = new List<BenchRow>();
        using (var driver = new HeadlessDriver(new EngineOptions { DataDirectory = dir, Settings = new InMemorySettingsStore() }))
        {
            driver.Engine.SceneManager.CreateScene("Bench");
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIPlane>();
            // These six are the controls the row's label counts; the theme button below comes on
            // top of them.
            for (int i = 0; i < 6; i++)
            {
                var c = new GameObject("Control" + i);
                c.Transform.SetParent(canvas.Transform, false);
                c.AddComponent<UIRect>();
                c.AddComponent<Slider>();
            }
            var theme = new GameObject("ThemeButton");
            theme.Transform.SetParent(canvas.Transform, false);
            theme.AddComponent<UIRect>();
            theme.AddComponent<Button>();
            // Lets component start-up and first-use costs pass before the counters are read.
            driver.RunFrames(200);

            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            driver.RunFrames(frames);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            string @case = preview ? "preview, 6 controls" : "home, 6 controls";
            rows.Add(new BenchRow(Name, @case, "frame", (t1 - t0) * 1e6 / Stopwatch.Frequency / frames, "us", "whole headless frame"));
            // Dividing by a double keeps fractions: 150 bytes over 300 frames shows as 0.5, where
            // integer division would give 0.
            rows.Add(new BenchRow(Name, @case, "allocated", bytes / (double)frames, "B/frame",
                preview ? "one host query per control per frame, through the bridge" : "no host calls"));
        }
        JavaBridge.Clear();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return rows;
    }

    /// <summary>
    /// Writes each test picture to disk, then times PicturePickerView.Thumbnail on its path, so a
    /// figure covers the whole call from file to thumbnail.
    /// </summary>
    private IEnumerable<BenchRow> Thumbnails(BenchOptions options)
    {
        string dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rows = new List<BenchRow>();
        // The first two differ only in format, which sets JPEG against PNG at one size. The third
        // has 12 million pixels against about 2.1 million, which shows how the cost grows with the
        // picture.
        foreach (var (w, h, format) in new[] { (1920, 1080, SKEncodedImageFormat.Jpeg), (1920, 1080, SKEncodedImageFormat.Png), (4000, 3000, SKEncodedImageFormat.Jpeg) })
        {
            // The format is part of the name, giving p1920x1080.jpeg and p1920x1080.png, so two
            // pictures of one size do not overwrite each other.
            var path = Path.Combine(dir, $"p{w}x{h}.{format}".ToLowerInvariant());
            using (var bmp = new SKBitmap(w, h))
            {
                // Canvas and paint are disposed before the bitmap is encoded, so the drawing is
                // finished by then. The gradient runs from corner to corner, so the picture is not
                // one flat colour.
                using (var c = new SKCanvas(bmp))
                using (var paint = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [SKColors.Orange, SKColors.Teal], SKShaderTileMode.Clamp) })
                    c.DrawRect(0, 0, w, h, paint);
                using var data = bmp.Encode(format, 90);
                File.WriteAllBytes(path, data.ToArray());
            }
            int n = options.Quick ? 3 : 20;
            // One uncounted call takes the JIT compilation and the first read of the file, which
            // would weigh heavily in a mean of only 3 or 20 calls.
            PicturePickerView.Thumbnail(path);
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) PicturePickerView.Thumbnail(path);
            long t1 = Stopwatch.GetTimestamp();
            // Ticks become milliseconds per call: 0.3 s for 20 calls gives 15 ms. The loop itself
            // runs on the calling thread.
            rows.Add(new BenchRow(Name, $"thumbnail {w}x{h} {format}", "decode", (t1 - t0) * 1000.0 / Stopwatch.Frequency / n, "ms", "off the main thread"));
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return rows;
    }
}
