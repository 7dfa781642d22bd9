/*
 * Checks how a Bubble picks palette colours, fades from one to the next and is pushed while
 * gravity is zero. Randomness is replaced through ToyRandom.UnitSource before the draws under test
 * happen, so their results can be worked out by hand. A GravityFollow with scale 0 creates the
 * weightless state in which pushes occur, and pushes are counted by their "Add force" log line.
 */
using System.Numerics;
using Common;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Tests.Toys;

public class BubbleTests
{
    /// <summary>
    /// Bubble is added last, after the components it works on. Without a body there is nothing to
    /// push, which suits the pure colour test.
    /// </summary>
    private static Bubble MakeBubble(bool body = true)
    {
        var go = new GameObject("Bubble");
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<CircleCollider2D>();
        if (body) go.AddComponent<Rigidbody2D>();
        return go.AddComponent<Bubble>();
    }

    private static void ZeroGravity() => new GameObject("Gravity").AddComponent<GravityFollow>().scale = 0f;

    [Theory]
    [InlineData(4, 1f, 3)]       // the largest draw, 0.9
    [InlineData(4, 0.84f, 3)]    // 0.756 × 4
    [InlineData(4, 0.83f, 2)]    // 0.747 × 4: below the last sixth of the draws
    [InlineData(10, 1f, 9)]      // only a draw of exactly 0.9 reaches the last of ten
    [InlineData(10, 0.99f, 8)]
    [InlineData(1, 1f, 0)]
    [InlineData(3, 0f, 0)]
    public void The_palette_index_is_the_draw_times_0_9_times_the_count_truncated(int colours, float unit, int index)
    {
        using var s = new ToyStage();
        var b = MakeBubble();
        // The red channel differs for each entry, so an equal colour identifies the index drawn.
        for (int i = 0; i < colours; i++) b.colors.Add(new Color(i / 10f, 0, 0));
        ToyRandom.UnitSource = () => unit;
        Assert.Equal(b.colors[index], b.GetNextColor());
    }

    [Fact]
    public void The_tint_runs_from_colour_to_colour_and_the_next_transition_starts_from_the_colour_on_screen()
    {
        using var s = new ToyStage();
        var red = new Color(1, 0, 0, 1);
        var blue = new Color(0, 0, 1, 0.5f);
        var green = new Color(0, 1, 0, 1);
        var b = MakeBubble(body: false);
        // The order fixes the indices: draw 0 gives red, and draw 0.5 gives 0.5 × 0.9 × 3 = 1.35,
        // cut to 1, blue.
        b.colors.AddRange([red, blue, green]);
        // Start draws red then blue; the third draw (0.9 × 3 = 2.7) is green.
        ToyRandom.UnitSource = ToyStage.Draws(0f, 0.5f, 1f);
        var sr = b.GetComponent<SpriteRenderer>()!;
        s.Frames(30, 1f / 60f);
        // Half a second is half of a transition, so alpha stands midway between 1 and 0.5. The
        // tolerance leaves room for about one frame, 1/60.
        AssertColor(new Color(0.5f, 0, 0.5f, 0.75f), sr.Color, 0.02f);
        s.RunUntil(0.99f + 0.25f);
        // The new transition began at progress 0.99 from about 1 % red, 99 % blue.
        var from = new Color(0.01f, 0, 0.99f, 0.505f);
        // A linear blend worked out by hand at a quarter of the way; green, for instance, has
        // risen from 0 to 0.25. A transition starting from pure blue or from red would be told
        // apart only by the colour it sets out from.
        var expected = new Color(from.R + (green.R - from.R) * 0.25f, from.G + (green.G - from.G) * 0.25f,
            from.B + (green.B - from.B) * 0.25f, from.A + (green.A - from.A) * 0.25f);
        AssertColor(expected, sr.Color, 0.04f);
    }

    [Fact]
    public void At_zero_gravity_a_resting_bubble_is_pushed_until_it_moves_faster_than_the_limit()
    {
        using var s = new ToyStage();
        ZeroGravity();
        var b = MakeBubble();
        // The largest draw gives a positive push on both axes, which the velocity check below
        // relies on.
        ToyRandom.UnitSource = () => 1f;
        s.Frames(10);
        var body = b.GetComponent<Rigidbody2D>()!;
        int pushes = s.Count("Add force");
        Assert.InRange(pushes, 1, 3);
        Assert.True(body.Velocity.X > 0.3f && body.Velocity.Y > 0.3f, $"velocity {body.Velocity}");
        s.Frames(20);
        // The count standing still over 20 more frames shows that pushing ends once the bubble is
        // fast enough.
        Assert.Equal(pushes, s.Count("Add force"));
    }

    [Theory]
    [InlineData(0f, 0.3f)]    // speed 0: the bound is 0, the push does nothing
    [InlineData(50f, 0.5f)]   // a draw in the middle is a push of 0
    public void A_push_that_cannot_move_the_bubble_is_logged_every_frame(float forceMax, float unit)
    {
        using var s = new ToyStage();
        ZeroGravity();
        var b = MakeBubble();
        b.forceMax = forceMax;
        ToyRandom.UnitSource = () => unit;
        s.Frames(3);
        // Counted only after a few frames, so start-up does not blur the exact rate of one push
        // per frame checked below.
        int first = s.Count("Add force");
        Assert.True(first > 0);
        s.Frames(12);
        Assert.Equal(first + 12, s.Count("Add force"));
        Assert.Equal(Vector2.Zero, b.GetComponent<Rigidbody2D>()!.Velocity);
    }

    [Fact]
    public void With_tilt_gravity_there_is_no_push()
    {
        using var s = new ToyStage();
        // Its scale is left alone here, unlike in ZeroGravity, so gravity is not zero.
        new GameObject("Gravity").AddComponent<GravityFollow>();
        MakeBubble();
        s.Frames(20);
        Assert.Equal(0, s.Count("Add force"));
    }

    private static void AssertColor(Color expected, Color actual, float tolerance)
    {
        // Takes the largest of the four channel differences, so the tolerance holds for each
        // channel on its own.
        float d = MathF.Max(MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Abs(expected.G - actual.G)),
            MathF.Max(MathF.Abs(expected.B - actual.B), MathF.Abs(expected.A - actual.A)));
        Assert.True(d <= tolerance, $"expected {expected}, got {actual}");
    }
}
