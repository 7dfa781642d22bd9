/*
 * Runs the player at chosen moments of a scripted timeline and checks by pixel counts which
 * controls are on screen. Run builds the timeline and the command line, ShotAt adds a screenshot
 * event, and Load opens the result. Two signs tell the modes apart: white pixels in the upper part
 * of the window mean the preview's panel, and a blue-violet patch lower right means the theme
 * button. The last test builds its own command line, since Run fixes the window size.
 */
using System.Text.Json;
using Livewall.App.Tests.Fluid;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>
/// What a new user sees in the window: the first frame of a wallpaper, the controls after a mode change while the
/// player runs, the chooser. Built player, real window, scripted timeline.
/// </summary>
public sealed class FirstUseWindowTests : IDisposable
{
    /// <summary>
    /// A third of 1080x1920 in each direction; the theme button's size is scaled from the 1080
    /// width.
    /// </summary>
    private const int W = 360, H = 640;
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-first-use-" + Guid.NewGuid().ToString("N"));

    public FirstUseWindowTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private static string Bundle(string name) => Path.Combine(AppContext.BaseDirectory, "bundles", name + ".bundle");

    private string Shot(string name) => Path.Combine(_tmp, name + ".png");

    /// <summary>
    /// The events text goes between the brackets as it is, so its last event must not end in a
    /// comma. A scene is required whenever a bundle is given. Each call writes its own timeline
    /// file, but calls within one test share the data folder, so a second run starts with whatever
    /// the first one stored.
    /// </summary>
    private (int Code, string Err) Run(string mode, string? bundle, string? scene, string events, params string[] extra)
    {
        var timeline = Path.Combine(_tmp, "timeline-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(timeline, "{ \"events\": [" + events + "] }");
        var args = new List<string> { "--mode", mode, "--size", W + "x" + H, "--data-dir", Path.Combine(_tmp, "data"), "--input", timeline };
        if (bundle is not null) args.AddRange(["--bundle", Bundle(bundle), "--scene", scene!]);
        args.AddRange(extra);
        var (code, _, err) = PlayerProcess.Run(TestDisplay.Display, args, TimeSpan.FromSeconds(90));
        return (code, err);
    }

    /// <summary>
    /// The text ends in a comma, so another event has to follow it.
    /// </summary>
    private string ShotAt(int frame, string name) =>
        $$"""{ "frame": {{frame}}, "type": "host", "name": "host.screenshot", "args": [{{JsonSerializer.Serialize(Shot(name))}}] },""";

    private static SKBitmap Load(string path)
    {
        Assert.True(File.Exists(path), "no screenshot " + path);
        var bmp = SKBitmap.Decode(path);
        Assert.NotNull(bmp);
        return bmp;
    }

    private static int CountWhite(SKBitmap bmp, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        // The box is half-open and is not clamped, so it must lie inside the picture.
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = bmp.GetPixel(x, y);
                if (Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 240) n++;
            }
        return n;
    }

    // The theme button's default picture is a blue-violet disc at 0.8 of the width and 0.68 of the height.
    private static double ThemeButtonBlue(SKBitmap bmp)
    {
        // For a 360x640 picture the size is 53.3 rounded to 53, so the centre is (288 + 26, 435 +
        // 26) = (314, 461).
        int size = (int)MathF.Round(160f * bmp.Width / 1080f);
        int cx = (int)(bmp.Width * 0.8) + size / 2, cy = (int)(bmp.Height * 0.68) + size / 2;
        double sum = 0;
        int n = 0;
        for (int y = cy - 4; y <= cy + 4; y++)
            for (int x = cx - 4; x <= cx + 4; x++, n++)
            {
                var c = bmp.GetPixel(x, y);
                sum += c.Blue - c.Red;
            }
        // The mean of blue minus red over 9 x 9 = 81 pixels. Grey, white and black give 0 and a
        // red tint gives a negative value, so only a blue patch scores high.
        return sum / n;
    }

    [DisplayTheory]
    [InlineData(null, null, "Rain")]          // the default wallpaper, through the boot scene
    [InlineData("rain", "Rain", "Bubbles")]
    [InlineData("bubbles", "Bubbles", "Rain")]
    public void The_first_frame_and_the_first_after_a_switch_show_the_wallpaper_dressed(string? bundle, string? scene, string next)
    {
        var first = Shot("frame0");
        var events = "";
        for (int f = 20; f <= 24; f++) events += ShotAt(f, "switch" + f);
        // The scene switch at frame 19 is written after the shots of frames 20 to 24, so the
        // timeline must go by frame number and not by position in the file.
        events += $$"""{ "frame": 19, "type": "host", "name": "host.setScene", "args": ["{{next}}"] }, { "frame": 26, "type": "quit" }""";
        // One frame ends this run before any timeline event is due, so the picture is the very
        // first frame. The second run leaves these options out and plays the events.
        var (code, err) = Run("home", bundle, scene, events, "--screenshot", first, "--frames", "1");
        Assert.True(code == 0, $"exit {code}: {err}");
        using (var bmp = Load(first)) AssertDressed(bmp, "frame 0");

        (code, err) = Run("home", bundle, scene, events);
        Assert.True(code == 0, $"exit {code}: {err}");
        for (int f = 20; f <= 24; f++)
        {
            using var bmp = Load(Shot("switch" + f));
            AssertDressed(bmp, "frame " + f + " around the switch");
        }
    }

    private static void AssertDressed(SKBitmap bmp, string what)
    {
        // No undressed theme button: a white square at the top left, under the host bar.
        int white = CountWhite(bmp, 0, 30, 80, 80);
        // The corner box holds 80 x 50 = 4000 pixels, so a white square filling even a small part
        // of it goes over the limit.
        Assert.True(white < 80, $"{what}: {white} white pixels at the top left");
        // Home mode: no adjustment panel (its white knobs and captions), and the theme button in its place.
        int panel = CountWhite(bmp, 0, 30, bmp.Width, (int)(bmp.Height * 0.45));
        Assert.True(panel < 150, $"{what}: {panel} white pixels where the preview's panel would be");
        Assert.True(ThemeButtonBlue(bmp) > 50, $"{what}: no theme button ({ThemeButtonBlue(bmp):F0})");
    }

    [DisplayFact]
    public void A_mode_change_while_running_gives_the_wallpaper_the_controls_of_the_new_mode()
    {
        // Each shot comes four frames after its mode change. Lock is entered once from preview and
        // once from home, because a different control has to disappear each time: the panel or the
        // theme button.
        var events = ShotAt(15, "home") +
            """{ "frame": 20, "type": "host", "name": "host.mode", "args": ["preview"] },""" + ShotAt(24, "preview") +
            """{ "frame": 30, "type": "host", "name": "host.mode", "args": ["lock"] },""" + ShotAt(34, "lock-from-preview") +
            """{ "frame": 40, "type": "host", "name": "host.mode", "args": ["home"] },""" + ShotAt(44, "home-again") +
            """{ "frame": 50, "type": "host", "name": "host.mode", "args": ["lock"] },""" + ShotAt(54, "lock-from-home") +
            """{ "frame": 56, "type": "quit" }""";
        var (code, err) = Run("home", "rain", "Rain", events);
        Assert.True(code == 0, $"exit {code}: {err}");

        (string Name, bool Panel, bool Button)[] expected =
        [
            ("home", false, true), ("preview", true, false), ("lock-from-preview", false, false),
            ("home-again", false, true), ("lock-from-home", false, false),
        ];
        foreach (var (name, panel, button) in expected)
        {
            using var bmp = Load(Shot(name));
            int white = CountWhite(bmp, 0, 30, bmp.Width, (int)(bmp.Height * 0.45));
            // A count from 150 to 400 fails either way, so a half-drawn or half-removed panel does
            // not pass. The blue check below leaves a similar gap between 40 and 50.
            Assert.True(panel ? white > 400 : white < 150, $"{name}: {white} white pixels in the panel's place");
            double blue = ThemeButtonBlue(bmp);
            Assert.True(button ? blue > 50 : blue < 40, $"{name}: theme button blue {blue:F0}");
        }
    }

    [DisplayFact]
    public void The_host_bar_fits_a_narrow_preview_window_and_the_chooser_has_a_backdrop()
    {
        var events = ShotAt(10, "bar") +
            """{ "frame": 12, "type": "host", "name": "host.chooser", "args": ["open"] },""" + ShotAt(16, "chooser") +
            """{ "frame": 18, "type": "quit" }""";
        var timeline = Path.Combine(_tmp, "bar.json");
        File.WriteAllText(timeline, "{ \"events\": [" + events + "] }");
        var (code, _, err) = PlayerProcess.Run(TestDisplay.Display,
            ["--mode", "preview", "--size", "518x900", "--data-dir", Path.Combine(_tmp, "data"), "--input", timeline, "--bundle", Bundle("bubbles"), "--scene", "Bubbles"],
            TimeSpan.FromSeconds(90));
        Assert.True(code == 0, $"exit {code}: {err}");
        using (var bar = Load(Shot("bar")))
        {
            // The bar's last word ends inside the window, with a margin: its text is not cut at the right edge.
            int rightmost = -1;
            // Only red and green are tested, so yellowish text counts as well as white. If no text
            // is found, rightmost stays at -1 and fails the first condition; in the 518-wide
            // window it must end between 260 and 513.
            for (int y = 2; y < 26; y++)
                for (int x = 0; x < bar.Width; x++)
                    if (Math.Min(bar.GetPixel(x, y).Red, bar.GetPixel(x, y).Green) > 200) rightmost = Math.Max(rightmost, x);
            Assert.True(rightmost > bar.Width / 2 && rightmost < bar.Width - 4, $"bar text ends at x {rightmost} of {bar.Width}");
        }
        using var chooser = Load(Shot("chooser"));
        // Under the list the wallpaper is dimmed to near black: the names read on any wallpaper.
        double dark = 0;
        int n = 0;
        // Samples every seventh pixel, 83 rows by 30 columns, and averages their brightness on a
        // scale of 0 to 255. As a mean, it tolerates a few bright spots.
        for (int y = 300; y < 880; y += 7)
            for (int x = 300; x < 510; x += 7, n++)
            {
                var c = chooser.GetPixel(x, y);
                dark += (c.Red + c.Green + c.Blue) / 3.0;
            }
        Assert.True(dark / n < 40, $"the chooser's backdrop is not dark: mean {dark / n:F0}");
    }
}
