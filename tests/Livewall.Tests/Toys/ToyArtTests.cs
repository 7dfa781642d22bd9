/*
 * Checks the textures that ToySprite computes, by sampling single pixels, and the random size that
 * RandomScale gives to copies. The picture tests use loose bounds on alpha and colour, so they
 * hold the look and not exact values. The copy test feeds ToyRandom a fixed list of draws, which
 * the stage clears again when disposed.
 */
using System.Numerics;
using Common;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Tests.Toys;

/// <summary>The pictures drawn in code and the per-copy size of the bubbles.</summary>
public class ToyArtTests
{
    [Fact]
    public void The_bubble_is_a_clear_disc_with_a_brighter_rim_and_a_highlight_up_left()
    {
        using var s = new ToyStage();
        var sprite = ToySprite.MakeBubble(128);
        Assert.Equal(new Vector2(1, 1), sprite.Size);
        var t = sprite.Texture;
        // Maps −1..1 on both axes to the 128 pixels, with v growing upwards: u = −0.38 gives 0.62
        // × 64 = 39. A value of 1 would give 128, one past the last pixel.
        byte A(float u, float v) => ((Color32)t.GetPixel((int)((u + 1) * 64), (int)((v + 1) * 64))).A;
        Assert.Equal(0, A(-0.99f, -0.99f));                 // outside the disc
        Assert.InRange(A(0.1f, -0.1f), 1, 40);               // a clear body
        Assert.True(A(0.955f, 0f) > 3 * A(0.1f, -0.1f));     // the film seen edge-on at the rim
        Assert.True(A(-0.38f, 0.42f) > 200);                 // the window reflection
        // The same point as u = −0.38, v = 0.42, this time read for its colour: nearly white.
        var highlight = (Color32)t.GetPixel((int)(0.62f * 64), (int)(1.42f * 64));
        Assert.True(highlight.R > 230 && highlight.G > 230 && highlight.B > 230);
    }

    [Fact]
    public void The_gradient_runs_from_the_bottom_colour_to_the_top_colour()
    {
        using var s = new ToyStage();
        var sprite = ToySprite.MakeGradient(new Color(0, 0.5f, 1f), new Color(0, 0, 0.2f));
        var t = sprite.Texture;
        var top = (Color32)t.GetPixel(90, 99);
        var bottom = (Color32)t.GetPixel(90, 0);
        // The first colour is the top one. Its green of 0.5 is about 127 and its blue 255; the
        // bottom's blue of 0.2 is 51. The bounds leave room for the exact shade of the edge rows.
        Assert.True(top.B > 200 && top.G > 90, $"top {top}");
        Assert.True(bottom.B < 60 && bottom.G < 5, $"bottom {bottom}");
        Assert.Equal(255, top.A);
    }

    [Fact]
    public void Copies_of_one_template_get_their_own_size_within_the_range_and_bubbles_share_one_picture()
    {
        using var s = new ToyStage();
        var holder = new GameObject("Templates");
        // Under an inactive holder the template does not run, so it uses up none of the draws
        // meant for the copies.
        holder.SetActive(false);
        var template = new GameObject("Bubble");
        template.Transform.SetParent(holder.Transform, false);
        template.Transform.LocalScale = new Vector3(0.8f, 0.8f, 2f);
        template.AddComponent<SpriteRenderer>();
        template.AddComponent<ToySprite>();
        var r = template.AddComponent<RandomScale>();
        r.min = 0.5f;
        r.max = 1.5f;
        // The draws 0 and 1 hit both ends of the range: 0.8 × 0.5 = 0.4 and 0.8 × 1.5 = 1.2. No
        // frame runs, so the size must be set during Instantiate, and z keeps its 2.
        ToyRandom.UnitSource = ToyStage.Draws(0f, 1f);
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        Assert.Equal(new Vector3(0.4f, 0.4f, 2f), a.Transform.LocalScale);
        Assert.Equal(new Vector3(1.2f, 1.2f, 2f), b.Transform.LocalScale);
        Assert.Same(a.GetComponent<SpriteRenderer>()!.Sprite, b.GetComponent<SpriteRenderer>()!.Sprite);
        // Needed beside the check above, which two missing sprites would also pass.
        Assert.NotNull(a.GetComponent<SpriteRenderer>()!.Sprite);
    }
}
