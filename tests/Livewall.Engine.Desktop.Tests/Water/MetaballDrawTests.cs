using System.Numerics;
using Livewall.Engine.Rendering;
using Livewall.Engine.Water;

namespace Livewall.Engine.Desktop.Tests.Water;

/// <summary>The liquid drawn by the GL renderer: near droplets merge into one body, far ones stay apart, in the fill colour.</summary>
[Collection(DisplayCollection.Name)]
public sealed class MetaballDrawTests
{
    private readonly DisplayFixture _display;

    public MetaballDrawTests(DisplayFixture display) => _display = display;

    /// <summary>Droplets at the given points, weightless, so they stay where they are put.</summary>
    private static (DropletSpawner, MetaballRenderer) Pour(params Vector2[] at)
    {
        Physics2D.Gravity = Vector2.Zero;
        var go = new GameObject("Water");
        var s = go.AddComponent<DropletSpawner>();
        s.spawnArea = Vector2.Zero;
        s.radius = 0.1f;
        s.fillColor = new Color(1f, 0.5f, 0f, 1f);
        var r = go.AddComponent<MetaballRenderer>();
        // One at a time at the spawner's own point: a spawn box of no size puts it exactly there.
        for (int i = 0; i < at.Length; i++)
        {
            go.Transform.Position = new Vector3(at[i], 0);
            s.maxDroplets = i + 1;
            s.Fill();
        }
        go.Transform.Position = Vector3.Zero;
        return (s, r);
    }

    private static bool IsLiquid(Color32 c) => c.R > 150 && c.G > 50 && c.B < 90;

    private static bool IsBackground(Color32 c) => c.R < 40 && c.G < 40 && c.B > 150;

    [SkippableFact]
    public void Near_droplets_are_drawn_as_one_body_and_far_ones_apart_in_the_fill_colour()
    {
        _display.RunScene(s =>
        {
            // Two units across 256 pixels: 128 pixels per unit.
            s.OrthoCamera(1f, new Color(0f, 0f, 1f, 1f));
            Pour(new Vector2(-0.64f, 0.4f), new Vector2(-0.36f, 0.4f), new Vector2(0.2f, -0.4f), new Vector2(0.8f, -0.4f));
            s.Frame(3);
            int Px(float x) => (int)MathF.Round((x + 1f) * 128f);

            // The near pair: liquid at both droplets and all the way between them.
            for (float x = -0.64f; x <= -0.36f; x += 0.02f)
                Assert.True(IsLiquid(s.Pixel(Px(x), Px(0.4f))), $"gap in the near pair at x {x}: {s.Pixel(Px(x), Px(0.4f))}");
            // The far pair: two bodies with the background between them.
            Assert.True(IsLiquid(s.Pixel(Px(0.2f), Px(-0.4f))), s.Pixel(Px(0.2f), Px(-0.4f)).ToString());
            Assert.True(IsLiquid(s.Pixel(Px(0.8f), Px(-0.4f))), s.Pixel(Px(0.8f), Px(-0.4f)).ToString());
            Assert.True(IsBackground(s.Pixel(Px(0.5f), Px(-0.4f))), s.Pixel(Px(0.5f), Px(-0.4f)).ToString());
            // Nothing far from every droplet.
            Assert.True(IsBackground(s.Pixel(Px(0.6f), Px(0.6f))), s.Pixel(Px(0.6f), Px(0.6f)).ToString());
        });
    }

    [SkippableFact]
    public void A_new_fill_colour_shows_in_the_next_frame()
    {
        _display.RunScene(s =>
        {
            s.OrthoCamera(1f, new Color(0f, 0f, 1f, 1f));
            var (spawner, _) = Pour(new Vector2(0f, 0f), new Vector2(0.22f, 0f), new Vector2(0.11f, 0.19f));
            s.Frame(2);
            var before = s.Pixel(142, 136);
            Assert.True(IsLiquid(before), before.ToString());
            spawner.FillColor = new Color(0f, 1f, 0f, 1f);
            s.Frame(1);
            var after = s.Pixel(142, 136);
            Assert.True(after.G > 150 && after.R < 120 && after.B < 120, after.ToString());
        });
    }
}
