using System.Diagnostics;
using System.Globalization;
using System.Text;
using Livewall.Engine.Storage;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>
/// The bubbles wallpaper in a real window, driven by scripted pointer, tilt and dialog input: a drag and fling moves
/// a bubble and it glides on; tilting left piles the bubbles on the left wall; the background button's picture
/// fills the view and is kept.
/// </summary>
public sealed class ToysWindowTests : IDisposable
{
    private const int W = 540, H = 960;

    // The adjustment panel and the host bar cover the top of the window; bubbles are looked for below them.
    private const int TopExcluded = 280;

    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-toys-" + Guid.NewGuid().ToString("N"));

    public ToysWindowTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private static string Bundle => Path.Combine(AppContext.BaseDirectory, "bundles", "bubbles.bundle");

    private string Shot(string name) => Path.Combine(_tmp, name + ".png");

    /// <summary>A data folder whose settings hold the bubble count for the scene, as a user's earlier choice would.</summary>
    private string DataWithCount(int count)
    {
        var data = Path.Combine(_tmp, "data");
        Directory.CreateDirectory(data);
        using var store = SqliteSettingsStore.Open(Path.Combine(data, SqliteSettingsStore.FileName));
        store.SetInt("Bubblesbubble_count", count);
        return data;
    }

    private void Play(string data, string timeline)
    {
        var input = Path.Combine(_tmp, "input.json");
        File.WriteAllText(input, timeline);
        var args = new[] { "--bundle", Bundle, "--scene", "Bubbles", "--mode", "preview", "--size", W + "x" + H, "--data-dir", data, "--input", input };
        var (code, _, err) = PlayerProcess.Run(TestDisplay.Display, args, TimeSpan.FromSeconds(90), psi => psi.WorkingDirectory = _tmp);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.DoesNotContain("Exception", err);
    }

    /// <summary>
    /// Where the bubbles are in a screenshot: pixels clearly brighter than their row's median (rims and highlights;
    /// the background is a smooth gradient). Coordinates are image pixels, y down.
    /// </summary>
    private static (float X, float Y, int Count, int[] Thirds) Bubbles(string shot)
    {
        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        Assert.Equal((W, H), (bmp.Width, bmp.Height));
        double sx = 0, sy = 0;
        int n = 0;
        var thirds = new int[3];
        var row = new int[bmp.Width];
        for (int y = TopExcluded; y < bmp.Height; y++)
        {
            for (int x = 0; x < bmp.Width; x++) row[x] = Luma(bmp.GetPixel(x, y));
            var sorted = (int[])row.Clone();
            Array.Sort(sorted);
            int median = sorted[sorted.Length / 2];
            for (int x = 0; x < bmp.Width; x++)
            {
                if (row[x] - median < 35) continue;
                sx += x;
                sy += y;
                n++;
                thirds[Math.Min(2, x * 3 / bmp.Width)]++;
            }
        }
        return n == 0 ? (float.NaN, float.NaN, 0, thirds) : ((float)(sx / n), (float)(sy / n), n, thirds);
    }

    private static int Luma(SKColor c) => (c.Red * 299 + c.Green * 587 + c.Blue * 114) / 1000;

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    [DisplayFact]
    public void A_scripted_drag_and_fling_moves_a_bubble_and_it_glides_on()
    {
        var data = DataWithCount(1);
        // The one bubble is tipped into the bottom-left corner, then the device lies flat (no pull in the screen's
        // plane) so only the finger and the glide move it: grabbed there, dragged 200 px right and 140 px up, let go.
        var events = new StringBuilder();
        events.Append("""{ "time": 0, "type": "tilt", "x": -0.7, "y": -0.7, "z": 0 },""");
        events.Append("""{ "time": 4.0, "type": "tilt", "x": 0, "y": 0, "z": -1 },""");
        events.Append($$"""{ "time": 4.3, "type": "host", "name": "screenshot", "args": ["{{Shot("before")}}"] },""");
        events.Append("""{ "time": 4.5, "type": "pointerDown", "x": 32, "y": 32 },""");
        // The press is seen alone first; then small moves at 250 a second, so that at any usual frame rate the
        // finger is still moving in the frame before it lifts.
        for (int i = 1; i <= 50; i++)
            events.Append($$"""{ "time": {{F(4.7f + 0.004f * i)}}, "type": "pointerMove", "x": {{F(32 + 4f * i)}}, "y": {{F(32 + 2.8f * i)}} },""");
        events.Append("""{ "time": 4.904, "type": "pointerUp" },""");
        events.Append($$"""{ "time": 6.5, "type": "host", "name": "screenshot", "args": ["{{Shot("after")}}"] },""");
        events.Append("""{ "time": 6.7, "type": "quit" }""");
        Play(data, "{ \"events\": [" + events + "] }");

        var before = Bubbles(Shot("before"));
        var after = Bubbles(Shot("after"));
        Assert.True(before.Count > 200 && after.Count > 200, $"bubble not found: {before.Count} / {after.Count} pixels");
        // In the corner before: within about one radius of the bottom-left.
        Assert.True(before.X < 70 && before.Y > H - 70, $"before at ({before.X}, {before.Y})");
        // The finger ended 200 px right and 140 px up of where it grabbed; the bubble went on beyond that.
        float fingerEndX = 32 + 200, fingerEndY = H - 32 - 140;
        Assert.True(after.X > before.X + 200 + 30, $"after at ({after.X}, {after.Y}), before at ({before.X}, {before.Y})");
        Assert.True(after.Y < before.Y - 140 - 15, $"after at ({after.X}, {after.Y}), before at ({before.X}, {before.Y})");
        Assert.True(after.X > fingerEndX && after.Y < fingerEndY, $"after at ({after.X}, {after.Y}) did not pass the finger's end");
    }

    [DisplayFact]
    public void Tilting_left_piles_the_bubbles_on_the_left_wall()
    {
        var data = DataWithCount(14);
        Play(data, $$"""
            { "events": [
              { "time": 0, "type": "tilt", "x": 0, "y": -1, "z": 0 },
              { "time": 6.5, "type": "host", "name": "screenshot", "args": ["{{Shot("upright")}}"] },
              { "time": 6.6, "type": "tilt", "x": -1, "y": -0.15, "z": 0 },
              { "time": 10.5, "type": "host", "name": "screenshot", "args": ["{{Shot("left")}}"] },
              { "time": 10.7, "type": "quit" }
            ] }
            """);

        var upright = Bubbles(Shot("upright"));
        var left = Bubbles(Shot("left"));
        Assert.True(upright.Count > 1000 && left.Count > 1000, $"bubbles not found: {upright.Count} / {left.Count} pixels");
        // Upright they cover the floor from wall to wall and lie low.
        Assert.InRange(upright.X, W * 0.35f, W * 0.65f);
        Assert.True(upright.Thirds[0] > 0 && upright.Thirds[2] > 0, string.Join(", ", upright.Thirds));
        Assert.True(upright.Y > H * 0.75f, $"upright centre at y {upright.Y}");
        // Tilted left they lean on the left wall: the right third of the window is nearly empty.
        Assert.True(left.X < W * 0.3f, $"left centre at x {left.X}");
        Assert.True(left.Thirds[2] * 10 < left.Thirds[0], string.Join(", ", left.Thirds));
    }

    [DisplayFact]
    public void The_background_button_opens_the_hosts_picture_dialog_and_the_picked_picture_fills_the_view_and_is_kept()
    {
        var data = DataWithCount(3);
        var picture = Path.Combine(_tmp, "magenta.png");
        using (var bmp = new SKBitmap(90, 160))
        {
            bmp.Erase(new SKColor(0xE0, 0x20, 0xC0));
            using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(picture, png.ToArray());
        }
        // The Background button sits at the bottom of the adjustment panel, centred: 233 px below the window's top.
        Play(data, $$"""
            { "events": [
              { "time": 2.0, "type": "pointerDown", "x": 270, "y": {{H - 233}} },
              { "time": 2.1, "type": "pointerUp" },
              { "time": 2.6, "type": "host", "name": "host.dialog", "args": ["answer", "{{picture}}"] },
              { "time": 4.0, "type": "host", "name": "screenshot", "args": ["{{Shot("picked")}}"] },
              { "time": 4.1, "type": "quit" }
            ] }
            """);

        using (var bmp = SKBitmap.Decode(Shot("picked")))
        {
            // Beside the panel and away from the few bubbles, the view is the picked colour from edge to edge.
            foreach (var (x, y) in new[] { (3, 400), (W / 2, 330), (W - 4, 500) })
            {
                var c = bmp.GetPixel(x, y);
                Assert.True(Math.Abs(c.Red - 0xE0) + Math.Abs(c.Green - 0x20) + Math.Abs(c.Blue - 0xC0) < 40, $"pixel ({x}, {y}) is {c}");
            }
        }
        using var store = SqliteSettingsStore.Open(Path.Combine(data, SqliteSettingsStore.FileName));
        Assert.Equal(picture, store.GetString("Bubblesbg_path", ""));
    }
}
