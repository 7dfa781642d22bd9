using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>
/// The clock wallpaper in a real window with the local clock fixed for the run: at noon the sun lights an ivory dial
/// and a cool wall, at 23:00 the lamps light them warm; in both the hands stand at the angles of the fixed time.
/// </summary>
public sealed class ClockWindowTests : IDisposable
{
    private const int W = 540, H = 960;

    // The dial's centre in the window and the scene's scale (camera 10 units away, 38 degrees high).
    private const float CentreX = 270f, CentreY = 345f, PixelsPerUnit = 139.4f;

    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-clock-" + Guid.NewGuid().ToString("N"));

    public ClockWindowTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private static string Bundle => Path.Combine(AppContext.BaseDirectory, "bundles", "clock.bundle");

    private SKBitmap Shoot(string time)
    {
        var shot = Path.Combine(_tmp, time.Replace(':', '-') + ".png");
        var args = new[]
        {
            "--bundle", Bundle, "--scene", "Clock", "--mode", "home", "--size", W + "x" + H,
            "--data-dir", Path.Combine(_tmp, "data-" + time.Replace(':', '-')), "--time", time, "--frames", "40", "--screenshot", shot,
        };
        var (code, _, err) = PlayerProcess.Run(TestDisplay.Display, args, TimeSpan.FromSeconds(90), psi => psi.WorkingDirectory = _tmp);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.DoesNotContain("Exception", err);
        var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        Assert.Equal((W, H), (bmp.Width, bmp.Height));
        return bmp;
    }

    private static (float R, float G, float B) Mean(SKBitmap bmp, int cx, int cy, int half = 4)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = cy - half; y <= cy + half; y++)
            for (int x = cx - half; x <= cx + half; x++)
            {
                var c = bmp.GetPixel(x, y);
                r += c.Red; g += c.Green; b += c.Blue;
                n++;
            }
        return (r / n, g / n, b / n);
    }

    private static float Luma((float R, float G, float B) c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>
    /// Angles (degrees clockwise from 12, 2-degree steps) where a ring around the dial's centre crosses something much
    /// darker than the dial: the hands. The ring passes inside the date display and outside the second hand's tail.
    /// </summary>
    private static List<int> DarkAngles(SKBitmap bmp)
    {
        float radius = 0.36f * PixelsPerUnit;
        var luma = new float[180];
        for (int i = 0; i < 180; i++)
        {
            float a = i * 2f * MathF.PI / 180f;
            int x = (int)MathF.Round(CentreX + radius * MathF.Sin(a)), y = (int)MathF.Round(CentreY - radius * MathF.Cos(a));
            luma[i] = Luma(Mean(bmp, x, y, 1));
        }
        var sorted = (float[])luma.Clone();
        Array.Sort(sorted);
        float median = sorted[90];
        var dark = new List<int>();
        for (int i = 0; i < 180; i++) if (luma[i] < median * 0.45f) dark.Add(i * 2);
        return dark;
    }

    private static int AngleBetween(int a, int b)
    {
        int d = Math.Abs(a - b) % 360;
        return Math.Min(d, 360 - d);
    }

    private static void AssertHandsAt(SKBitmap bmp, string when, params int[] angles)
    {
        var dark = DarkAngles(bmp);
        foreach (int a in angles)
            Assert.True(dark.Any(d => AngleBetween(d, a) <= 4), $"{when}: no hand at {a} degrees; dark at {string.Join(",", dark)}");
        foreach (int d in dark)
            Assert.True(angles.Any(a => AngleBetween(d, a) <= 12), $"{when}: something dark at {d} degrees, hands expected at {string.Join(",", angles)}");
    }

    [DisplayFact]
    public void At_a_fixed_noon_the_sun_lights_the_dial_and_at_23_00_the_lamps_do_with_the_hands_at_those_times()
    {
        using var noon = Shoot("2026-03-31T12:00:00");
        using var night = Shoot("2026-03-31T23:00:00");

        // Hands: all three up at noon; at 23:00 the hour hand at 11 (330 degrees), minute and second up.
        AssertHandsAt(noon, "noon", 0);
        AssertHandsAt(night, "23:00", 0, 330);

        // The dial between 7 and 8, clear of ticks, date and hands: ivory by day, lamp-orange by night.
        int fx = (int)(CentreX - 0.64f * PixelsPerUnit), fy = (int)(CentreY + 0.64f * PixelsPerUnit);
        var dayFace = Mean(noon, fx, fy);
        var nightFace = Mean(night, fx, fy);
        Assert.True(Luma(dayFace) > 170 && dayFace.B > 0.75f * dayFace.R, $"dial by day {dayFace}");
        Assert.True(nightFace.R > 1.4f * nightFace.G && nightFace.B < 0.35f * nightFace.R, $"dial by night {nightFace}");

        // The wall beside the pendulum: cool and bright in the sun, dark and warm under the lamps.
        var dayWall = Mean(noon, 40, 640);
        var nightWall = Mean(night, 40, 640);
        Assert.True(dayWall.B >= dayWall.R && Luma(dayWall) > 120, $"wall by day {dayWall}");
        Assert.True(nightWall.R > nightWall.B && Luma(nightWall) < 0.6f * Luma(dayWall), $"wall by night {nightWall}, by day {dayWall}");

        // Near the lamps the night wall glows: brighter than far below them.
        var nearLamp = Mean(night, 60, 40);
        Assert.True(Luma(nearLamp) > 2f * Luma(nightWall), $"near a lamp {nearLamp}, below {nightWall}");
    }
    [DisplayFact]
    public void The_room_drawn_once_behind_the_hands_follows_the_pendulum_when_the_phone_tilts()
    {
        string upright = Path.Combine(_tmp, "upright.png"), tilted = Path.Combine(_tmp, "tilted.png");
        var timeline = Path.Combine(_tmp, "tilt.json");
        File.WriteAllText(timeline, $$"""
            [
              { "frame": 0, "type": "tilt", "x": 0, "y": -1, "z": 0 },
              { "frame": 30, "type": "host", "name": "host.screenshot", "args": [{{System.Text.Json.JsonSerializer.Serialize(upright)}}] },
              { "frame": 31, "type": "tilt", "x": 0.5, "y": -0.866, "z": 0 },
              { "frame": 300, "type": "host", "name": "host.screenshot", "args": [{{System.Text.Json.JsonSerializer.Serialize(tilted)}}] },
              { "frame": 301, "type": "quit" }
            ]
            """);
        var args = new[]
        {
            "--bundle", Bundle, "--scene", "Clock", "--mode", "home", "--size", W + "x" + H,
            "--data-dir", Path.Combine(_tmp, "data-tilt"), "--time", "2026-03-31T12:00:00", "--input", timeline,
        };
        var (code, _, err) = PlayerProcess.Run(TestDisplay.Display, args, TimeSpan.FromSeconds(90), psi => psi.WorkingDirectory = _tmp);
        Assert.True(code == 0, $"exit {code}: {err}");
        using var before = SKBitmap.Decode(upright);
        using var after = SKBitmap.Decode(tilted);
        Assert.NotNull(before);
        Assert.NotNull(after);

        // The brass bob hangs 3.3 units below the pivot; tilted to the right by 30 degrees it swings out to the right
        // (the point looked at is its lower part, clear of the theme button).
        static bool Brass((float R, float G, float B) c) => c.R > 1.4f * c.B;
        static bool Wall((float R, float G, float B) c) => c.B >= 0.9f * c.R;
        var down = (X: 270, Y: 800);
        var swung = (X: 505, Y: 760);
        Assert.True(Brass(Mean(before, down.X, down.Y)), $"upright bob {Mean(before, down.X, down.Y)}");
        Assert.True(Wall(Mean(before, swung.X, swung.Y)), $"upright, wall at the right {Mean(before, swung.X, swung.Y)}");
        Assert.True(Wall(Mean(after, down.X, down.Y)), $"tilted, wall where the bob hung {Mean(after, down.X, down.Y)}");
        Assert.True(Brass(Mean(after, swung.X, swung.Y)), $"tilted bob {Mean(after, swung.X, swung.Y)}");
    }
}
