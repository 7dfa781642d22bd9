using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>
/// The two launcher wallpapers in a real window, fed an apps configuration with fixture icons through the host's
/// state file: the icons and blocks show their pictures, a scripted tap on an icon is recognised as a tap on that
/// app, and a scripted drag and throw moves an icon and a block.
/// </summary>
public sealed class LauncherWindowTests : IDisposable
{
    private const int W = 540, H = 960;

    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-launcher-" + Guid.NewGuid().ToString("N"));

    public LauncherWindowTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private string Shot(string name) => Path.Combine(_tmp, name + ".png");

    private static readonly (string Name, SKColor Colour)[] Palette =
    [
        ("Red", new SKColor(0xF0, 0x20, 0x20)),
        ("Green", new SKColor(0x20, 0xE0, 0x30)),
        ("Blue", new SKColor(0x30, 0x50, 0xF5)),
    ];

    /// <summary>A 64 × 64 icon: a square of the colour with a white dot, on a transparent margin.</summary>
    private string Icon(string name, SKColor colour)
    {
        var path = Path.Combine(_tmp, name + ".png");
        using var bmp = new SKBitmap(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                bool inside = x >= 4 && x < 60 && y >= 4 && y < 60;
                bool dot = (x - 32) * (x - 32) + (y - 32) * (y - 32) < 64;
                bmp.SetPixel(x, y, !inside ? SKColors.Transparent : dot ? SKColors.White : colour);
            }
        using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, png.ToArray());
        return path;
    }

    /// <summary>A data folder whose host state answers the launchers with these apps on a dark background.</summary>
    private string Data(int apps)
    {
        var data = Path.Combine(_tmp, "data");
        Directory.CreateDirectory(data);
        var list = Palette.Take(apps).Select(p => new { packageName = "org.fixture." + p.Name.ToLowerInvariant() + ".desktop", name = p.Name, spriteFile = Icon(p.Name, p.Colour) });
        var config = JsonSerializer.Serialize(new { apps = list, bg_path = "", backgroundColor = "#ff101418", clickOpenApp = true, size = 0.5, gravity = 0.5 });
        File.WriteAllText(Path.Combine(data, "host-state.json"), JsonSerializer.Serialize(new { appsConfig = config }));
        return data;
    }

    private string Play(string bundle, string scene, string data, string timeline)
    {
        var input = Path.Combine(_tmp, "input.json");
        File.WriteAllText(input, timeline);
        var args = new[]
        {
            "--bundle", Path.Combine(AppContext.BaseDirectory, "bundles", bundle + ".bundle"), "--scene", scene, "--mode", "preview",
            "--size", W + "x" + H, "--data-dir", data, "--input", input,
        };
        var (code, _, err) = PlayerProcess.Run(TestDisplay.Display, args, TimeSpan.FromSeconds(90), psi => psi.WorkingDirectory = _tmp);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.DoesNotContain("Exception", err);
        // The player's log.
        return err;
    }

    /// <summary>Centre (image pixels, y down) and count of the pixels clearly of the fixture colour, below the panel.</summary>
    private static (float X, float Y, int Count) Find(string shot, SKColor colour)
    {
        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        Assert.Equal((W, H), (bmp.Width, bmp.Height));
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 170; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                if (!Like(bmp.GetPixel(x, y), colour)) continue;
                sx += x;
                sy += y;
                n++;
            }
        return n == 0 ? (float.NaN, float.NaN, 0) : ((float)(sx / n), (float)(sy / n), n);
    }

    /// <summary>The colour's hue under any lighting: its strongest channel well above the other two.</summary>
    private static bool Like(SKColor c, SKColor colour)
    {
        int[] p = [c.Red, c.Green, c.Blue];
        int[] q = [colour.Red, colour.Green, colour.Blue];
        int top = Array.IndexOf(q, q.Max());
        int others = p.Where((_, i) => i != top).Max();
        return p[top] > 70 && p[top] > others * 2;
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Timeline events of a press at (x, y) in image pixels, a drag by (dx, dy) over 0.2 s and the release.</summary>
    private static string Drag(float t, float x, float y, float dx, float dy)
    {
        var e = new StringBuilder();
        e.Append($$"""{ "time": {{F(t)}}, "type": "pointerDown", "x": {{F(x)}}, "y": {{F(H - y)}} },""");
        for (int i = 1; i <= 50; i++)
            e.Append($$"""{ "time": {{F(t + 0.1f + 0.004f * i)}}, "type": "pointerMove", "x": {{F(x + dx * i / 50f)}}, "y": {{F(H - y - dy * i / 50f)}} },""");
        e.Append($$"""{ "time": {{F(t + 0.304f)}}, "type": "pointerUp" },""");
        return e.ToString();
    }

    [DisplayFact]
    public void Flat_icons_show_their_pictures_a_tap_is_seen_on_its_app_and_a_drag_and_throw_moves_an_icon()
    {
        var data = Data(3);
        // Upright for the drop-in; then flat, so only the finger and the throw move the icons.
        var first = Play("launcher2d", "Launcher2D", data, $$"""
            { "events": [
              { "time": 0, "type": "tilt", "x": 0, "y": -1, "z": 0 },
              { "time": 2.5, "type": "tilt", "x": 0, "y": 0, "z": -1 },
              { "time": 2.8, "type": "host", "name": "screenshot", "args": ["{{Shot("icons")}}"] },
              { "time": 3.0, "type": "quit" }
            ] }
            """);
        Assert.Contains("添加:Blue,org.fixture.blue.desktop", first);
        var found = Palette.Select(p => Find(Shot("icons"), p.Colour)).ToArray();
        // Each icon is about 84 px wide at six columns in a 540-wide window.
        Assert.All(found, f => Assert.True(f.Count > 2500, $"icon pixels {f.Count}"));
        Assert.All(found, f => Assert.True(f.Y > H * 0.75f, $"icon centre at y {f.Y}"));


        // One icon, tipped into the bottom-left corner, then the device flat so only the finger and the throw move
        // it. It rests about one half icon (39 px) in from both walls.
        var one = Data(1);
        const float X = 40, Y = H - 40;
        var events = new StringBuilder();
        events.Append("""{ "time": 0, "type": "tilt", "x": -0.7, "y": -0.7, "z": 0 },""");
        events.Append("""{ "time": 2.5, "type": "tilt", "x": 0, "y": 0, "z": -1 },""");
        events.Append($$"""{ "time": 2.8, "type": "host", "name": "screenshot", "args": ["{{Shot("corner")}}"] },""");
        // A quick tap, then a drag 160 px right and 260 px up, let go while moving.
        events.Append($$"""{ "time": 2.9, "type": "pointerDown", "x": {{F(X)}}, "y": {{F(H - Y)}} },""");
        events.Append("""{ "time": 2.95, "type": "pointerUp" },""");
        events.Append(Drag(3.3f, X, Y, 160, -260));
        events.Append($$"""{ "time": 5.0, "type": "host", "name": "screenshot", "args": ["{{Shot("thrown")}}"] },""");
        events.Append("""{ "time": 5.1, "type": "quit" }""");
        var log = Play("launcher2d", "Launcher2D", one, "{ \"events\": [" + events + "] }");

        var before = Find(Shot("corner"), Palette[0].Colour);
        Assert.True(Math.Abs(before.X - X) < 12 && Math.Abs(before.Y - Y) < 12, $"red icon at ({before.X}, {before.Y})");
        // The tap is one tap on the red app; the drag, held 0.3 s, is none.
        Assert.Single(log.Split('\n'), l => l.Contains("事件点击 " + Path.Combine(_tmp, "Red.png"), StringComparison.Ordinal));
        var after = Find(Shot("thrown"), Palette[0].Colour);
        Assert.True(after.Count > 2500, $"red icon pixels {after.Count}");
        // Carried by the finger and thrown on past where it let go.
        Assert.True(after.Y < Y - 260 - 10, $"red from ({X}, {Y}) to ({after.X}, {after.Y})");
        Assert.True(after.X > X + 160 + 10, $"red from ({X}, {Y}) to ({after.X}, {after.Y})");
    }

    [DisplayFact]
    public void Blocks_wear_their_pictures_in_the_box_and_a_drag_and_throw_moves_a_block()
    {
        var data = Data(3);
        // Upright for the tosses; then face up, so gravity presses the blocks to the back of the box.
        const string Tosses = """
            { "time": 0, "type": "tilt", "x": 0, "y": -1, "z": 0 },
            { "time": 2.5, "type": "tilt", "x": 0, "y": 0, "z": -1 },
            """;
        Play("launcher3d", "Launcher3D", data, $$"""
            { "events": [
              {{Tosses}}
              { "time": 3.2, "type": "host", "name": "screenshot", "args": ["{{Shot("blocks")}}"] },
              { "time": 3.3, "type": "quit" }
            ] }
            """);
        var found = Palette.Select(p => Find(Shot("blocks"), p.Colour)).ToArray();
        Assert.All(found, f => Assert.True(f.Count > 1500, $"block pixels {f.Count}"));
        Assert.All(found, f => Assert.True(f.Y > H * 0.55f, $"block centre at y {f.Y}"));

        // One block, tipped into the bottom-left corner of the box, then face up: gravity holds it to the back
        // wall, so it stays where the finger leaves it. Its centre is then about 105 px from the left, 160 px up.
        const float X = 105, Y = H - 160;
        Play("launcher3d", "Launcher3D", Data(1), $$"""
            { "events": [
              { "time": 0, "type": "tilt", "x": -0.7, "y": -0.7, "z": 0 },
              { "time": 2.5, "type": "tilt", "x": 0, "y": 0, "z": -1 },
              { "time": 3.2, "type": "host", "name": "screenshot", "args": ["{{Shot("corner")}}"] },
              {{Drag(3.5f, X, Y, 40, -300)}}
              { "time": 5.5, "type": "host", "name": "screenshot", "args": ["{{Shot("moved")}}"] },
              { "time": 5.6, "type": "quit" }
            ] }
            """);
        var before = Find(Shot("corner"), Palette[0].Colour);
        Assert.True(Math.Abs(before.X - X) < 30 && Math.Abs(before.Y - Y) < 30, $"red block at ({before.X}, {before.Y})");
        var after = Find(Shot("moved"), Palette[0].Colour);
        Assert.True(after.Count > 1000, $"red block pixels {after.Count}");
        Assert.True(after.Y < before.Y - 250, $"red from ({before.X}, {before.Y}) to ({after.X}, {after.Y})");
    }
}
