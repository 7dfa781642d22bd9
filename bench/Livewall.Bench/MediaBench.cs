/*
 * Times picture loading and scaling, and counts what three background components allocate per
 * frame. Run writes one generated PNG to a temporary folder, passes the SpriteLoad calls to Time,
 * and then lets FrameAllocations show the same file in a headless engine. The folder is deleted in
 * a finally block, so it must outlive all the measurements that read the picture.
 */
using System.Diagnostics;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Media;
using SkiaSharp;

namespace Livewall.Bench;

/// <summary>Picture decoding and resampling, and what the background components cost per frame.</summary>
public sealed class MediaBench : IBenchSuite
{
    public string Name => "media";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        int reps = options.Quick ? 2 : 5;
        var rows = new List<BenchRow>();
        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-media-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var png = Path.Combine(dir, "photo.png");
            File.WriteAllBytes(png, Picture(2000, 2000));

            rows.Add(Time("decode", "LoadTexture 2000x2000 PNG", reps, () => SpriteLoad.LoadTexture(png, 0, 0)));
            // Loaded once outside the timed work, so the two ScaleTexture rows hold no decoding.
            // LoadLivingTexture below starts from the file and does include it.
            var source = SpriteLoad.LoadTexture(png, 0, 0);
            rows.Add(Time("resample", "ScaleTexture 2000x2000 -> 1080x1920", reps, () => SpriteLoad.ScaleTexture(source, 1080, 1920)));
            // Ten times the repeats, because a 161 x 161 target has far fewer pixels and one call
            // is short.
            rows.Add(Time("resample", "ScaleTexture 2000x2000 -> 161x161 (theme button)", reps * 10, () => SpriteLoad.ScaleTexture(source, 161, 161)));
            rows.Add(Time("resample", "LoadLivingTexture 2000x2000", reps, () => SpriteLoad.LoadLivingTexture(png)));
            rows.Add(FrameAllocations(png, options.Quick ? 200 : 1000));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return rows;
    }

    private BenchRow Time(string group, string name, int reps, Func<object> work)
    {
        // One untimed call first takes the jit and first-use costs. The result is then the mean
        // over reps, and group ends up as the row's note.
        work();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < reps; i++) work();
        return new BenchRow(Name, name, "time per call", sw.Elapsed.TotalMilliseconds / reps, "ms", group);
    }

    private BenchRow FrameAllocations(string png, int frames)
    {
        using var driver = new HeadlessDriver(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 1920, Settings = new InMemorySettingsStore() });
        driver.Engine.SceneManager.CreateScene("Bench");
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The background object must carry this name constant, and it gets a sprite before
        // BackgroundShow is added.
        var bg = new GameObject(BackgroundShow.ObjectName);
        bg.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(64, 64));
        bg.AddComponent<BackgroundShow>().SetBgPath(png);
        var quad = new GameObject("Quad");
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Shader("bench/quad", "", "")) { MainTexture = new Texture2D(500, 1000) };
        quad.AddComponent<TextureScale>();
        var box = new GameObject("Box");
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Shader("bench/box", "", ""));
        box.AddComponent<BoxBackground>().SetBgPath("#ff102030");
        // Loading the picture and other one-time work should fall into these 60 frames, ahead of
        // the counter reading.
        driver.RunFrames(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        driver.RunFrames(frames);
        // Counts the calling thread only and takes in the engine loop, so the figure is an upper
        // limit for what the components allocate on that thread.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new BenchRow(Name, "steady frames: BackgroundShow + TextureScale + BoxBackground", "managed allocation per frame", (double)bytes / frames, "B", $"{frames} frames, engine loop included");
    }

    private static byte[] Picture(int w, int h)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The fixed seed gives the same picture on each run, which keeps decode times comparable.
        var rng = new Random(3);
        // Red and green are ramps: at x = 1000 of 2000 red is 127. Blue is noise from 0 to 63,
        // which stops the PNG from shrinking to almost nothing and gives the decoder real work.
        for (int y = 0; y < h; y += 1)
            for (int x = 0; x < w; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 255 / w), (byte)(y * 255 / h), (byte)rng.Next(64)));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 90);
        return data.ToArray();
    }
}
