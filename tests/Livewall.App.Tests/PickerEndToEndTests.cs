using System.Diagnostics;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>
/// The host's dialogs in a real window, answered by a script as a user would: a picked picture or colour becomes the
/// demo scene's background, fitted to cover the view, and the next start shows it again.
/// </summary>
public sealed class PickerEndToEndTests : IDisposable
{
    private const string Size = "360x640";
    // Between the demo's textured quad and its box only the background shows.
    private const int BackgroundRow = 305;

    private static readonly SKColor Orange = new(230, 120, 40), Teal = new(30, 160, 150);

    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-pickers-e2e-" + Guid.NewGuid().ToString("N"));

    public PickerEndToEndTests() => Directory.CreateDirectory(Path.Combine(_tmp, "home", "Pictures"));

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private static string DemoBundle => Path.Combine(AppContext.BaseDirectory, "bundles", "demo.bundle");

    private string Data => Path.Combine(_tmp, "data");

    private (int Code, string Err) Run(string? timeline, int frames, string shot)
    {
        var args = new List<string> { "--bundle", DemoBundle, "--scene", "MediaDemo", "--mode", "preview", "--size", Size,
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Data, "--screenshot", shot };
        if (timeline is not null) args.AddRange(["--input", timeline]);
        var (code, _, err) = PlayerProcess.Run(TestDisplay.Display, args, TimeSpan.FromSeconds(60), psi =>
        {
            psi.Environment["HOME"] = Path.Combine(_tmp, "home");
            // No session bus: the picture picker is the one drawn in the window, whatever desktop runs the tests.
            psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
            psi.Environment.Remove("XDG_CONFIG_HOME");
        });
        return (code, err);
    }

    /// <summary>Presses a control of the demo's overlay, then answers the dialog it opened.</summary>
    private string Timeline(float x, string answer)
    {
        var path = Path.Combine(_tmp, "timeline-" + Guid.NewGuid().ToString("N") + ".json");
        // The controls sit at the bottom of the overlay: Picture left of the centre, Colour right of it.
        File.WriteAllText(path, $$"""
            { "events": [
              { "frame": 10, "type": "pointerDown", "x": {{x}}, "y": 48 },
              { "frame": 12, "type": "pointerUp" },
              { "frame": 20, "type": "host", "name": "host.dialog", "args": ["answer", "{{answer}}"] }
            ] }
            """);
        return path;
    }

    private static SKColor[] Row(string shot, params int[] xs)
    {
        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        Assert.Equal((360, 640), (bmp.Width, bmp.Height));
        return xs.Select(x => bmp.GetPixel(x, BackgroundRow)).ToArray();
    }

    private static void AssertNear(SKColor expected, SKColor actual, string where)
    {
        int d = Math.Abs(expected.Red - actual.Red) + Math.Abs(expected.Green - actual.Green) + Math.Abs(expected.Blue - actual.Blue);
        Assert.True(d <= 12, $"{where}: expected about {expected}, found {actual}");
    }

    /// <summary>Vertical stripes 50 pixels wide, orange first: where their edges land on screen shows the fit.</summary>
    private string Stripes()
    {
        var path = Path.Combine(_tmp, "home", "Pictures", "stripes.png");
        using var bmp = new SKBitmap(400, 200);
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 400; x++)
                bmp.SetPixel(x, y, (x / 50) % 2 == 0 ? Orange : Teal);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    [DisplayFact]
    public void A_scripted_picture_pick_becomes_the_fitted_background_and_the_next_start_shows_it_again()
    {
        var picture = Stripes();
        // A 400 x 200 picture on a 360 x 640 screen is wider than the screen: its height fills the view (3.2 screen
        // pixels per picture pixel) and it is centred, so the stripe edges at picture x 150, 200 and 250 land at
        // screen x 20, 180 and 340.
        int[] xs = [10, 30, 170, 190, 330, 350];
        SKColor[] expected = [Orange, Teal, Teal, Orange, Orange, Teal];

        var first = Path.Combine(_tmp, "first.png");
        var (code, err) = Run(Timeline(95, picture), 45, first);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("host: picture dialog open", err);
        Assert.Contains("host: picture dialog answered", err);
        var row = Row(first, xs);
        for (int i = 0; i < xs.Length; i++) AssertNear(expected[i], row[i], "x " + xs[i]);

        var again = Path.Combine(_tmp, "again.png");
        (code, err) = Run(null, 20, again);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.DoesNotContain("dialog open", err);
        row = Row(again, xs);
        for (int i = 0; i < xs.Length; i++) AssertNear(expected[i], row[i], "next start, x " + xs[i]);
    }

    [DisplayFact]
    public void A_scripted_colour_pick_becomes_the_background_and_the_next_start_shows_it_again()
    {
        var first = Path.Combine(_tmp, "colour.png");
        var (code, err) = Run(Timeline(265, "#FF3366CC"), 45, first);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("host: colour dialog answered", err);
        var colour = new SKColor(0x33, 0x66, 0xCC);
        foreach (var (c, i) in Row(first, 5, 180, 355).Select((c, i) => (c, i))) AssertNear(colour, c, "pixel " + i);

        var again = Path.Combine(_tmp, "colour-again.png");
        (code, err) = Run(null, 20, again);
        Assert.True(code == 0, $"exit {code}: {err}");
        foreach (var (c, i) in Row(again, 5, 180, 355).Select((c, i) => (c, i))) AssertNear(colour, c, "next start, pixel " + i);
    }

    [DisplayFact]
    public void The_colour_dialog_refuses_what_is_no_colour_and_stays_open_until_a_colour_comes()
    {
        var during = Path.Combine(_tmp, "refused.png");
        var timeline = Path.Combine(_tmp, "refuse.json");
        File.WriteAllText(timeline, $$"""
            { "events": [
              { "frame": 10, "type": "pointerDown", "x": 265, "y": 48 },
              { "frame": 12, "type": "pointerUp" },
              { "frame": 20, "type": "host", "name": "host.dialog", "args": ["answer", "not-a-colour"] },
              { "frame": 22, "type": "host", "name": "host.dialog", "args": ["answer", "#12"] },
              { "frame": 28, "type": "host", "name": "host.screenshot", "args": [{{System.Text.Json.JsonSerializer.Serialize(during)}}] },
              { "frame": 32, "type": "host", "name": "host.dialog", "args": ["answer", "#FF3366CC"] }
            ] }
            """);
        var last = Path.Combine(_tmp, "accepted.png");
        var (code, err) = Run(timeline, 45, last);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("host: colour dialog: \"not-a-colour\" refused (not a colour string #AARRGGBB); no answer, the dialog stays open", err);
        Assert.Contains("host: colour dialog: \"#12\" refused", err);
        Assert.Single(err.Split('\n'), l => l.Contains("host: colour dialog answered", StringComparison.Ordinal));

        // While refused the dialog is still on screen: its dark panel over the middle, its hint in amber.
        using (var bmp = SKBitmap.Decode(during))
        {
            var panel = bmp.GetPixel(180, 600);
            Assert.True(Math.Abs(panel.Red - 33) + Math.Abs(panel.Green - 36) + Math.Abs(panel.Blue - 43) < 30, $"no dialog panel: {panel}");
            int amber = 0;
            for (int y = 0; y < bmp.Height; y++)
                for (int x = 0; x < bmp.Width; x++)
                {
                    var c = bmp.GetPixel(x, y);
                    if (c.Red > 200 && c.Green is > 150 and < 220 && c.Blue < 140) amber++;
                }
            Assert.True(amber > 30, $"no hint drawn ({amber} amber pixels)");
        }
        // The colour that came at last is the one shown; the refused texts never reached the wallpaper.
        AssertNear(new SKColor(0x33, 0x66, 0xCC), Row(last, 5)[0], "after the good answer");
    }

    [DisplayFact]
    public void A_cancelled_pick_keeps_what_the_user_had()
    {
        var first = Path.Combine(_tmp, "kept.png");
        var (code, err) = Run(Timeline(265, "#FF3366CC"), 30, first);
        Assert.True(code == 0, $"exit {code}: {err}");
        var timeline = Path.Combine(_tmp, "cancel.json");
        File.WriteAllText(timeline, """
            { "events": [
              { "frame": 10, "type": "pointerDown", "x": 95, "y": 48 },
              { "frame": 12, "type": "pointerUp" },
              { "frame": 20, "type": "host", "name": "host.dialog", "args": ["cancel"] }
            ] }
            """);
        var shot = Path.Combine(_tmp, "after-cancel.png");
        (code, err) = Run(timeline, 40, shot);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("host: picture dialog cancelled, no answer", err);
        AssertNear(new SKColor(0x33, 0x66, 0xCC), Row(shot, 5)[0], "after the cancel");
    }
}
