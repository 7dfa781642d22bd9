using Livewall.Engine.Storage;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>
/// The living-particles and water wallpapers in a real window, driven by scripted pointer, tilt and dialog input:
/// a drag spreads the particles around the finger and lights them up; the liquid lies on the floor
/// upright as one body and runs to the left wall when the device is tilted left; a picked colour fills it.
/// </summary>
public sealed class LivingWindowTests : IDisposable
{
    private const int W = 540, H = 960;

    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-living-" + Guid.NewGuid().ToString("N"));

    public LivingWindowTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private string Shot(string name) => Path.Combine(_tmp, name + ".png");

    private string Play(string bundle, string scene, string mode, string timeline)
    {
        var data = Path.Combine(_tmp, "data");
        var input = Path.Combine(_tmp, "input.json");
        File.WriteAllText(input, timeline);
        var args = new[]
        {
            "--bundle", Path.Combine(AppContext.BaseDirectory, "bundles", bundle + ".bundle"), "--scene", scene,
            "--mode", mode, "--size", W + "x" + H, "--data-dir", data, "--input", input,
        };
        var (code, _, err) = PlayerProcess.Run(TestDisplay.Display, args, TimeSpan.FromSeconds(90), psi => psi.WorkingDirectory = _tmp);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.DoesNotContain("Exception", err);
        return data;
    }

    private static SKBitmap Open(string shot)
    {
        var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        Assert.Equal((W, H), (bmp.Width, bmp.Height));
        return bmp;
    }

    private static int Luma(SKColor c) => (c.Red * 299 + c.Green * 587 + c.Blue * 114) / 1000;

    /// <summary>Bright particle pixels at distances from <paramref name="lo"/> to <paramref name="hi"/> pixels of a point (image pixels, y down).</summary>
    private static int Bright(SKBitmap bmp, int cx, int cy, int lo, int hi)
    {
        int n = 0;
        for (int y = Math.Max(0, cy - hi); y < Math.Min(bmp.Height, cy + hi); y++)
            for (int x = Math.Max(0, cx - hi); x < Math.Min(bmp.Width, cx + hi); x++)
            {
                int d2 = (x - cx) * (x - cx) + (y - cy) * (y - cy);
                if (d2 < lo * lo || d2 >= hi * hi) continue;
                if (Luma(bmp.GetPixel(x, y)) > 150) n++;
            }
        return n;
    }

    [DisplayFact]
    public void A_drag_over_the_living_particles_spreads_and_lights_them_around_the_finger()
    {
        // The finger goes down over the dark sky below the lights and wanders a little there, then rests.
        const int fx = 270, fy = 330;
        Play("living", "Living", "home", $$"""
            { "events": [
              { "time": 5.0, "type": "host", "name": "screenshot", "args": ["{{Shot("before")}}"] },
              { "time": 5.1, "type": "pointerDown", "x": {{fx - 80}}, "y": {{fy - 40}} },
              { "time": 5.5, "type": "pointerMove", "x": {{fx - 40}}, "y": {{fy - 20}} },
              { "time": 6.0, "type": "pointerMove", "x": {{fx}}, "y": {{fy}} },
              { "time": 7.5, "type": "host", "name": "screenshot", "args": ["{{Shot("during")}}"] },
              { "time": 7.6, "type": "pointerUp" },
              { "time": 7.7, "type": "quit" }
            ] }
            """);

        using var before = Open(Shot("before"));
        using var during = Open(Shot("during"));
        int cx = fx, cy = H - fy;
        // Around the finger the particles are spread out like under a lens and light up: far more bright pixels.
        int nearBefore = Bright(before, cx, cy, 0, 150), nearDuring = Bright(during, cx, cy, 0, 150);
        // Far from the finger the particles look as they did.
        int farBefore = Bright(before, 120, 180, 0, 80), farDuring = Bright(during, 120, 180, 0, 80);
        string figures = $"near {nearBefore} -> {nearDuring}, far {farBefore} -> {farDuring}";
        Assert.True(nearBefore > 100, figures);
        Assert.True(nearDuring > nearBefore * 2, figures);
        Assert.True(farDuring > farBefore / 3 && farDuring < farBefore * 3, figures);
    }

    /// <summary>The liquid's pixels: clearly blue, which neither the evening sky nor the sea of the picture is.</summary>
    private static bool IsWater(SKColor c) => c.Green > c.Red + 35 && c.Blue > c.Red + 70;

    private static (float X, float Y, int[] Thirds) Liquid(SKBitmap bmp)
    {
        double sx = 0, sy = 0;
        int n = 0;
        var thirds = new int[3];
        // Below the adjustment panel.
        for (int y = 160; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                if (!IsWater(bmp.GetPixel(x, y))) continue;
                sx += x;
                sy += y;
                n++;
                thirds[Math.Min(2, x * 3 / bmp.Width)]++;
            }
        Assert.True(n > 20000, $"only {n} liquid pixels");
        return ((float)(sx / n), (float)(sy / n), thirds);
    }

    /// <summary>Share of liquid pixels along a row or a column, from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static float Run(SKBitmap bmp, bool row, int at, int from, int to)
    {
        int n = 0;
        for (int i = from; i < to; i++)
            if (IsWater(row ? bmp.GetPixel(i, at) : bmp.GetPixel(at, i))) n++;
        return (float)n / (to - from);
    }

    [DisplayFact]
    public void The_water_settles_on_the_floor_as_one_body_and_runs_to_the_left_wall_when_tilted_left()
    {
        Play("water", "Water", "preview", $$"""
            { "events": [
              { "time": 0, "type": "tilt", "x": 0, "y": -1, "z": 0 },
              { "time": 7.0, "type": "host", "name": "screenshot", "args": ["{{Shot("upright")}}"] },
              { "time": 7.1, "type": "tilt", "x": -1, "y": -0.15, "z": 0 },
              { "time": 11.0, "type": "host", "name": "screenshot", "args": ["{{Shot("left")}}"] },
              { "time": 11.1, "type": "quit" }
            ] }
            """);

        using var upright = Open(Shot("upright"));
        var u = Liquid(upright);
        // Upright it lies low, from wall to wall, and is one body: rows through it have no gaps.
        Assert.True(u.Y > H * 0.75f, $"upright centre at y {u.Y}");
        Assert.InRange(u.X, W * 0.4f, W * 0.6f);
        foreach (int y in new[] { H - 30, H - 120, H - 200 })
            Assert.True(Run(upright, true, y, 0, W) > 0.97f, $"row {y}: {Run(upright, true, y, 0, W)}");
        Assert.True(Run(upright, true, H / 2, 0, W) < 0.02f, "liquid half way up");

        using var left = Open(Shot("left"));
        var l = Liquid(left);
        // Tilted left it stands against the left wall; the right third of the window is dry.
        Assert.True(l.X < W * 0.3f, $"left centre at x {l.X}");
        Assert.True(l.Thirds[2] * 10 < l.Thirds[0], string.Join(", ", l.Thirds));
        Assert.True(Run(left, false, 20, 200, H - 20) > 0.97f, $"left column: {Run(left, false, 20, 200, H - 20)}");
        Assert.True(Run(left, false, W - 20, 200, H - 20) < 0.02f, "liquid at the right wall");
    }

    [DisplayFact]
    public void The_colour_button_opens_the_hosts_colour_dialog_and_the_picked_colour_fills_the_liquid_and_is_kept()
    {
        // The Colour button sits at the right of the panel's bottom row: 92 px right of the centre, 113 px below the top.
        var data = Play("water", "Water", "preview", $$"""
            { "events": [
              { "time": 0, "type": "tilt", "x": 0, "y": -1, "z": 0 },
              { "time": 3.0, "type": "pointerDown", "x": {{W / 2 + 92}}, "y": {{H - 113}} },
              { "time": 3.1, "type": "pointerUp" },
              { "time": 3.6, "type": "host", "name": "host.dialog", "args": ["answer", "#ff30c040"] },
              { "time": 6.0, "type": "host", "name": "screenshot", "args": ["{{Shot("green")}}"] },
              { "time": 6.1, "type": "quit" }
            ] }
            """);

        using (var bmp = Open(Shot("green")))
        {
            // Deep in the liquid, away from its lit outline: the picked green, darkened with depth.
            var c = bmp.GetPixel(W / 2, H - 40);
            Assert.True(c.Green > c.Red + 50 && c.Green > c.Blue + 50, $"liquid is {c}");
        }
        using var store = SqliteSettingsStore.Open(Path.Combine(data, SqliteSettingsStore.FileName));
        Assert.Equal("#ff30c040", store.GetString("Watercolor", ""));
    }
}
