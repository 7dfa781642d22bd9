/*
 * Checks the four walls that Border places around the camera's view: their scale and position,
 * their refit after a screen resize, and that falling balls stay between them. MakeBorder supplies
 * a wall template with a collider, and the walls exist only once frames have run, so tests advance
 * the stage before reading them. The expected numbers rest on a view that is 10 units high, with a
 * width that follows from the screen's pixel ratio.
 */
using System.Numerics;
using Common;
using Livewall.Engine;

namespace Livewall.Tests.Toys;

public class BorderTests
{
    /// <summary>
    /// The template sits under an inactive holder, so it takes no part in the scene as a wall of
    /// its own. The border's scale is set before the component is added, and the template before
    /// the first frame.
    /// </summary>
    private static Border MakeBorder(ToyStage s, Vector2 pieceSize, Vector3? borderLocalScale = null)
    {
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var piece = new GameObject("Wall");
        piece.Transform.SetParent(holder.Transform, false);
        piece.AddComponent<BoxCollider2D>().Size = pieceSize;
        var b = new GameObject("Border");
        if (borderLocalScale is { } ls) b.Transform.LocalScale = ls;
        var border = b.AddComponent<Border>();
        border.mBorderTemplate = piece;
        return border;
    }

    private static void AssertVec(Vector3 expected, Vector3 actual, string what)
    {
        // Compares by distance, since widths such as 1920 / 108 are not exact in floating point.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Four_walls_lie_just_outside_the_screen_edges_of_a_1080_by_1920_portrait_screen()
    {
        using var s = new ToyStage();
        var border = MakeBorder(s, Vector2.One);
        s.Frames(1);
        // Sequence equality, so the order of the walls under the border counts as well.
        Assert.Equal(new[] { "left", "right", "top", "bottom" }, border.Transform.Children.Select(c => c.GameObject.Name));
        // 10 units high, so 192 pixels per unit and 1080 / 192 = 5.625 units wide.
        float hw = 1080f / 192f / 2f;
        AssertVec(new Vector3(2, 10, 1), border.left!.Transform.LocalScale, "left scale");
        AssertVec(new Vector3(2, 10, 1), border.right!.Transform.LocalScale, "right scale");
        // 9.625 is the width 5.625 plus 2 on each side, which covers the ends of the 2-thick side
        // walls and leaves no gap at the corners.
        AssertVec(new Vector3(9.625f, 2, 1), border.top!.Transform.LocalScale, "top scale");
        AssertVec(new Vector3(9.625f, 2, 1), border.bottom!.Transform.LocalScale, "bottom scale");
        // Positions are on the camera plane, the depth given being the border's own z (0).
        AssertVec(new Vector3(-hw - 1, 0, -10), border.left.Transform.Position, "left");
        AssertVec(new Vector3(hw + 1, 0, -10), border.right.Transform.Position, "right");
        AssertVec(new Vector3(0, 6, -10), border.top.Transform.Position, "top");
        AssertVec(new Vector3(0, -6, -10), border.bottom.Transform.Position, "bottom");
    }

    [Fact]
    public void The_thickness_uses_the_piece_size_and_the_border_objects_own_scale()
    {
        using var s = new ToyStage();
        var border = MakeBorder(s, new Vector2(0.5f, 2f), new Vector3(1, 1, 3));
        // Set before the first frame, in which the walls are built.
        border.borderScale = 1f;
        s.Frames(1);
        // hs = 10 / 2; ws = 2 × 1 + 5.625 / 0.5.
        AssertVec(new Vector3(1, 5, 3), border.left!.Transform.LocalScale, "left scale");
        // 13.25 times the piece width 0.5 is 6.625 units: the screen's 5.625 plus one side wall,
        // 0.5 thick, at each end.
        AssertVec(new Vector3(13.25f, 1, 3), border.top!.Transform.LocalScale, "top scale");
        // The wall is 1 × 0.5 thick, so its centre lies 0.25 beyond the edge and its inner face
        // exactly on it.
        AssertVec(new Vector3(-2.8125f - 0.25f, 0, -10), border.left.Transform.Position, "left");
        AssertVec(new Vector3(0, 6, -10), border.top.Transform.Position, "top");
    }

    [Fact]
    public void A_turn_to_landscape_refits_the_walls_at_the_next_frame()
    {
        using var s = new ToyStage();
        var border = MakeBorder(s, Vector2.One);
        s.Frames(1);
        s.Engine.Screen.Resize(1920, 1080);
        s.Frames(1);
        // 108 pixels per unit now: 17.78 units wide, still 10 high.
        float hw = 1920f / 108f / 2f;
        // Unchanged by the turn, because the view is still 10 units high; only the top and bottom
        // walls grow.
        AssertVec(new Vector3(2, 10, 1), border.left!.Transform.LocalScale, "left scale");
        AssertVec(new Vector3(4 + 1920f / 108f, 2, 1), border.top!.Transform.LocalScale, "top scale");
        AssertVec(new Vector3(-hw - 1, 0, -10), border.left.Transform.Position, "left");
        AssertVec(new Vector3(hw + 1, 0, -10), border.right!.Transform.Position, "right");
    }

    [Fact]
    public void Bubbles_falling_along_the_tilt_stay_on_screen_through_a_resize()
    {
        using var s = new ToyStage();
        MakeBorder(s, Vector2.One);
        new GameObject("Gravity").AddComponent<GravityFollow>();
        var balls = new List<Rigidbody2D>();
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject("Ball" + i);
            // Runs from x = -2 to 1.85 while y cycles through 3, 2, 1, so neighbours start more
            // than 1.1 units apart and inside the half width of 2.8.
            go.Transform.Position = new Vector3(-2 + i * 0.55f, 3 - (i % 3), 0);
            go.Transform.LocalScale = new Vector3(0.6f);
            go.AddComponent<CircleCollider2D>();
            balls.Add(go.AddComponent<Rigidbody2D>());
        }
        s.Input.Acceleration = new Vector3(-0.7f, -0.7f, 0);
        s.RunUntil(4f);
        float left = -1080f / 192f / 2f;
        // The upper bound shows that the balls really ran to the left side; the lower one that the
        // wall held them. Both look at ball centres.
        Assert.All(balls, b => Assert.InRange(b.Position.X, left, left + 3f));
        Assert.All(balls, b => Assert.InRange(b.Position.Y, -5f, 5f));

        s.Engine.Screen.Resize(1920, 1080);
        s.Input.Acceleration = new Vector3(0.7f, 0.7f, 0);
        // RunUntil takes a clock time, not a span, so this gives the balls four more seconds.
        s.RunUntil(8f);
        float right = 1920f / 108f / 2f;
        // The wider screen ends at 8.89, so the balls must have crossed from the old left side to
        // within 4 units of the new right edge. A wall left at the portrait width would stop them
        // near 2.8.
        Assert.All(balls, b => Assert.InRange(b.Position.X, right - 4f, right));
        Assert.All(balls, b => Assert.InRange(b.Position.Y, -5f, 5f));
    }
}
