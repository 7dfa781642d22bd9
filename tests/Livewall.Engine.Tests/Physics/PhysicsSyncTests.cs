using System.Numerics;

namespace Livewall.Engine.Tests.PhysicsTests;

/// <summary>How transforms, the two worlds and drawn frames keep in step.</summary>
public class PhysicsSyncTests
{
    private const float Step = 0.02f;

    [Fact]
    public void An_object_with_a_2D_and_a_3D_collider_moved_by_code_reaches_both_worlds()
    {
        using var t = new TestEngine();
        var go = new GameObject("wall");
        go.AddComponent<BoxCollider2D>();
        go.AddComponent<BoxCollider>();
        t.Frames(2, Step);

        // Moved by code twice, once between steps and once just before a query.
        go.Transform.Position = new Vector3(4, 3, 0);
        t.Frames(1, Step);
        AssertInBothWorlds(go, new Vector3(4, 3, 0));

        go.Transform.Position = new Vector3(-6, 1, 0);
        AssertInBothWorlds(go, new Vector3(-6, 1, 0)); // queries push pending moves first
        t.Frames(1, Step);
        AssertInBothWorlds(go, new Vector3(-6, 1, 0));
    }

    private static void AssertInBothWorlds(GameObject go, Vector3 at)
    {
        var c2 = go.GetComponent<BoxCollider2D>()!;
        Assert.Same(c2, Physics2D.OverlapPoint(new Vector2(at.X, at.Y)));
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.True(Physics.Raycast(at + new Vector3(0, 0, -10), Vector3.UnitZ, out var hit));
        Assert.Same(go.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(at.Z - 0.5f, hit.Point.Z, 3);
        Assert.False(Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_2D_body_that_carries_a_3D_collider_drags_the_3D_shape_along()
    {
        using var t = new TestEngine();
        Physics2D.Gravity = new Vector2(0, -10);
        var go = new GameObject("ball");
        go.AddComponent<CircleCollider2D>();
        var rb = go.AddComponent<Rigidbody2D>();
        go.AddComponent<SphereCollider>();
        t.Frames(1, Step);
        t.Frames(20, Step);
        float y = go.Transform.Position.Y;
        Assert.True(y < -0.5f);
        Assert.Equal(rb.Position.Y, y, 5);
        Assert.True(Physics.Raycast(new Vector3(0, y, -10), Vector3.UnitZ, out var hit));
        Assert.Same(go.GetComponent<SphereCollider>(), hit.Collider);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_falling_at_60_fps_moves_on_every_drawn_frame(bool threeD)
    {
        using var t = new TestEngine();
        var go = new GameObject("falling");
        if (threeD)
        {
            go.AddComponent<SphereCollider>();
            go.AddComponent<Rigidbody>();
        }
        else
        {
            go.AddComponent<CircleCollider2D>();
            go.AddComponent<Rigidbody2D>();
        }
        t.Frames(1, 1f / 60f);
        float last = go.Transform.Position.Y;
        for (int frame = 1; frame <= 60; frame++)
        {
            t.Frames(1, 1f / 60f);
            float y = go.Transform.Position.Y;
            Assert.True(y < last, $"frame {frame}: drawn at {y}, the frame before at {last}");
            last = y;
        }
        // Drawn where free fall puts it at the frame's time: one second, half g t^2.
        Assert.InRange(last, -0.5f * 9.81f - 0.15f, -0.5f * 9.81f + 0.05f);
    }

    [Fact]
    public void Interpolated_poses_are_drawn_between_steps_and_writing_them_back_does_not_hold_the_body()
    {
        using var t = new TestEngine();
        Physics2D.Gravity = new Vector2(0, -10);
        var free = Ball(new Vector2(-3, 0));
        var touched = Ball(new Vector2(3, 0));
        t.Frames(1, 1f / 60f);
        for (int i = 0; i < 90; i++)
        {
            t.Frames(1, 1f / 60f);
            var drawn = free.Transform.Position;
            // Between the solver's pose and the one a step before: never ahead of the solver.
            Assert.True(drawn.Y >= free.Position.Y - 1e-4f);
            Assert.True(drawn.Y <= free.Position.Y - free.Velocity.Y * Step + 1e-3f);
            // Code that reads the drawn pose and writes it back (a clamp, a z fix) is not a move.
            var p = touched.Transform.Position;
            touched.Transform.Position = new Vector3(p.X, p.Y, 0);
        }
        Assert.Equal(free.Position.Y, touched.Position.Y, 4);
        Assert.Equal(free.Velocity.Y, touched.Velocity.Y, 4);

        // A real move by code still teleports the body, and is drawn where code put it.
        touched.Transform.Position = new Vector3(3, 10, 0);
        t.Frames(1, 1f / 60f);
        Assert.InRange(touched.Position.Y, 9.5f, 10f); // keeps its speed: at most one step below
        Assert.InRange(touched.Transform.Position.Y, touched.Position.Y, 10f);
    }

    private static Rigidbody2D Ball(Vector2 at)
    {
        var go = new GameObject("ball");
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<CircleCollider2D>();
        return go.AddComponent<Rigidbody2D>();
    }

    [Fact]
    public void Steps_run_just_ahead_of_the_frame_and_a_stall_lands_on_the_newest_step()
    {
        using var t = new TestEngine();
        var clock = t.Engine.Clock;
        t.Frames(1, 1f / 60f);
        int[] expected = { 1, 1, 1, 1, 1, 0 }; // six frames of 1/60 s take five steps of 0.02 s
        double fixedBefore = clock.FixedTime;
        for (int i = 0; i < expected.Length; i++)
        {
            t.Frames(1, 1f / 60f);
            Assert.Equal(expected[i], (int)Math.Round((clock.FixedTime - fixedBefore) / Step));
            fixedBefore = clock.FixedTime;
            Assert.True(clock.FixedTime >= clock.Time - 1e-6, $"frame {i}: fixed {clock.FixedTime} behind {clock.Time}");
            Assert.InRange(clock.InterpolationFactor, 0f, 1f);
        }
        Assert.Equal(1f, clock.InterpolationFactor, 4);
        t.Frames(1, 1f); // a stall: five steps, the rest dropped
        Assert.Equal(5, (int)Math.Round((clock.FixedTime - fixedBefore) / Step));
        Assert.Equal(1f, clock.InterpolationFactor, 4);
    }
}
