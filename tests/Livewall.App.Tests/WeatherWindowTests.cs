using Livewall.Engine.Storage;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>
/// The weather wallpapers in a real window: each one moves from frame to frame and shows its effect, the
/// glass blur softens the picture through the mip chain, and the picture buttons of the glass and the rain show
/// the picked picture.
/// </summary>
public sealed class WeatherWindowTests : IDisposable
{
    private const int W = 540, H = 960;

    // The adjustment panel and the host bar cover the top of the window.
    private const int TopExcluded = 300;

    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-weather-" + Guid.NewGuid().ToString("N"));

    public WeatherWindowTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private string Shot(string name) => Path.Combine(_tmp, name + ".png");

    private string Data(string name, Action<SqliteSettingsStore>? preset = null)
    {
        var data = Path.Combine(_tmp, "data-" + name);
        Directory.CreateDirectory(data);
        using var store = SqliteSettingsStore.Open(Path.Combine(data, SqliteSettingsStore.FileName));
        preset?.Invoke(store);
        return data;
    }

    private void Play(string bundle, string scene, string data, string timeline)
    {
        var input = Path.Combine(_tmp, "input-" + scene + ".json");
        File.WriteAllText(input, timeline);
        var args = new[] { "--bundle", Path.Combine(AppContext.BaseDirectory, "bundles", bundle + ".bundle"), "--scene", scene,
            "--mode", "preview", "--size", W + "x" + H, "--data-dir", data, "--input", input };
        var (code, _, err) = PlayerProcess.Run(TestDisplay.Display, args, TimeSpan.FromSeconds(90), psi => psi.WorkingDirectory = _tmp);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.DoesNotContain("Exception", err);
        Assert.DoesNotContain("failed to compile", err);
        Assert.DoesNotContain("failed to link", err);
    }

    private static int Luma(SKColor c) => (c.Red * 299 + c.Green * 587 + c.Blue * 114) / 1000;

    /// <summary>Share of pixels below the panel whose colour changed clearly between two shots.</summary>
    private static double Changed(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        Assert.Equal((W, H), (x.Width, x.Height));
        int changed = 0, all = 0;
        for (int j = TopExcluded; j < H; j++)
            for (int i = 0; i < W; i++, all++)
            {
                SKColor p = x.GetPixel(i, j), q = y.GetPixel(i, j);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 24) changed++;
            }
        return (double)changed / all;
    }

    /// <summary>Mean luma and the share of pixels clearly brighter than their row's median (streaks, flakes).</summary>
    private static (double Mean, double Bright) Look(string shot, int top, int bottom)
    {
        using var bmp = SKBitmap.Decode(shot);
        long sum = 0;
        int bright = 0, all = 0;
        var row = new int[bmp.Width];
        for (int y = top; y < bottom; y++)
        {
            for (int x = 0; x < bmp.Width; x++) { row[x] = Luma(bmp.GetPixel(x, y)); sum += row[x]; }
            var sorted = (int[])row.Clone();
            Array.Sort(sorted);
            int median = sorted[sorted.Length / 2];
            for (int x = 0; x < bmp.Width; x++, all++) if (row[x] - median > 30) bright++;
        }
        return ((double)sum / all, (double)bright / all);
    }

    /// <summary>Mean absolute difference of horizontally neighbouring lumas: how much fine detail a shot has.</summary>
    private static double Detail(string shot)
    {
        using var bmp = SKBitmap.Decode(shot);
        long sum = 0;
        int n = 0;
        for (int y = TopExcluded; y < H; y += 2)
            for (int x = 1; x < W; x++, n++)
                sum += Math.Abs(Luma(bmp.GetPixel(x, y)) - Luma(bmp.GetPixel(x - 1, y)));
        return (double)sum / n;
    }

    private string TwoShots(string name, double at) => $$"""
        { "events": [
          { "time": {{at.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "type": "host", "name": "screenshot", "args": ["{{Shot(name + "-a")}}"] },
          { "time": {{(at + 0.25).ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "type": "host", "name": "screenshot", "args": ["{{Shot(name + "-b")}}"] },
          { "time": {{(at + 0.4).ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "type": "quit" }
        ] }
        """;

    [DisplayFact]
    public void Each_weather_wallpaper_shows_its_effect_and_moves()
    {
        // Raindrops: the drops run and bend the picture, so a quarter second later part of the view has changed.
        Play("raindrops", "Raindrops", Data("glass"), TwoShots("glass", 1.5));
        Assert.InRange(Changed(Shot("glass-a"), Shot("glass-b")), 0.005, 0.6);
        Assert.True(Look(Shot("glass-a"), TopExcluded, H).Mean > 25, "the glass is dark");

        // Rain: thin bright streaks over the lake, in new places a quarter second later.
        Play("rain", "Rain", Data("rain"), TwoShots("rain", 1.5));
        var rain = Look(Shot("rain-a"), TopExcluded, H);
        Assert.True(rain.Mean > 25, "the rain scene is dark");
        Assert.InRange(rain.Bright, 0.002, 0.2);
        Assert.True(Changed(Shot("rain-a"), Shot("rain-b")) > 0.002);

        // Snow: soft bright flakes over the night sky, drifting.
        Play("snow", "Snow", Data("snow"), TwoShots("snow", 1.5));
        var sky = Look(Shot("snow-a"), TopExcluded, 600);
        Assert.InRange(sky.Bright, 0.01, 0.5);
        Assert.True(Changed(Shot("snow-a"), Shot("snow-b")) > 0.005);
    }

    [DisplayFact]
    public void The_glass_blur_softens_the_picture_behind_the_drops()
    {
        Play("raindrops", "Raindrops", Data("sharp"), TwoShots("sharp", 1.0));
        Play("raindrops", "Raindrops", Data("misted", s => s.SetFloat("Raindrops_Blur", 6f)), TwoShots("misted", 1.0));
        double sharp = Detail(Shot("sharp-a")), misted = Detail(Shot("misted-a"));
        Assert.True(misted < sharp * 0.6, $"detail sharp {sharp:0.00}, misted {misted:0.00}");
    }

    [DisplayFact]
    public void Clear_glass_shows_the_picture_as_sharp_as_the_picture_itself()
    {
        // The glass reads prepared images of the picture; one at the wrong level of detail would soften it all.
        Play("raindrops", "Raindrops", Data("clear"), TwoShots("clear", 1.0));
        string? folder = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null && folder is null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "scenes", "raindrops", "city.png"))) folder = Path.Combine(d.FullName, "scenes", "raindrops");
        Assert.NotNull(folder);
        using var picture = SKBitmap.Decode(Path.Combine(folder!, "city.png"));
        // The portrait picture fills the window exactly: the same picture at the window's size.
        using var fitted = picture.Resize(new SKImageInfo(W, H), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        var reference = Path.Combine(_tmp, "city-fitted.png");
        using (var png = fitted.Encode(SKEncodedImageFormat.Png, 100))
        using (var f = File.Create(reference)) png.SaveTo(f);
        double shown = Detail(Shot("clear-a")), own = Detail(reference);
        Assert.True(shown > own * 0.85, $"detail shown {shown:0.00}, picture {own:0.00}");
    }

    [DisplayFact]
    public void The_glass_picture_button_shows_the_picked_picture_and_keeps_it() => PickAndLook("raindrops", "Raindrops");

    [DisplayFact]
    public void The_rain_picture_button_shows_the_picked_picture_on_water_and_flow_and_keeps_it() => PickAndLook("rain", "Rain");

    private void PickAndLook(string bundle, string scene)
    {
        var picture = Path.Combine(_tmp, "teal.png");
        using (var bmp = new SKBitmap(90, 160))
        {
            bmp.Erase(new SKColor(0x20, 0xA0, 0x90));
            using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(picture, png.ToArray());
        }
        var data = Data("picked");
        // The Picture button is at the bottom of the adjustment panel, centred: 252 px below the window's top.
        Play(bundle, scene, data, $$"""
            { "events": [
              { "time": 1.0, "type": "pointerDown", "x": 270, "y": {{H - 252}} },
              { "time": 1.1, "type": "pointerUp" },
              { "time": 1.6, "type": "host", "name": "host.dialog", "args": ["answer", "{{picture}}"] },
              { "time": 2.5, "type": "host", "name": "screenshot", "args": ["{{Shot("picked")}}"] },
              { "time": 2.6, "type": "quit" }
            ] }
            """);
        using (var bmp = SKBitmap.Decode(Shot("picked")))
        {
            // Drops and rain streaks change a little of it; most of the view is the picked colour.
            int near = 0, all = 0;
            for (int y = TopExcluded; y < H; y += 4)
                for (int x = 0; x < W; x += 4, all++)
                {
                    var c = bmp.GetPixel(x, y);
                    if (Math.Abs(c.Red - 0x20) + Math.Abs(c.Green - 0xA0) + Math.Abs(c.Blue - 0x90) < 50) near++;
                }
            Assert.True(near > all * 0.8, $"{near} of {all} samples are the picked colour");
        }
        using var store = SqliteSettingsStore.Open(Path.Combine(data, SqliteSettingsStore.FileName));
        Assert.Equal(picture, store.GetString(scene + "bg_path", ""));
    }
}
