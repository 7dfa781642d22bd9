using System.Numerics;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.Physics;

public sealed class PressRecorder : Component
{
    public int Downs;
    public int Ups;
    protected internal override void OnPointerDown() => Downs++;
    protected internal override void OnPointerUp() => Ups++;
}

public class Physics2DTests
{
    private const float Step = 0.02f;

    private static Rigidbody2D Ball(Vector2 at, float radius = 0.5f, float mass = 1f, string name = "ball")
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<CircleCollider2D>().Radius = radius;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Mass = mass;
        return rb;
    }

    private static BoxCollider2D Wall(Vector2 center, Vector2 size)
    {
        var go = new GameObject("wall");
        go.Transform.Position = new Vector3(center, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    /// <summary>Runs exactly <paramref name="steps"/> fixed steps (the first frame carries no physics time).</summary>
    private static void Steps(TestEngine t, int steps)
    {
        if (t.Engine.Clock.FrameCount < 0) t.Frames(1, Step);
        t.Frames(steps, Step);
    }

    [Theory]
    [InlineData(ForceMode2D.Force, 10f, 2f, 10f * Step / 2f)]
    [InlineData(ForceMode2D.Impulse, 10f, 2f, 10f / 2f)]
    [InlineData(ForceMode2D.Force, 3f, 0.5f, 3f * Step / 0.5f)]
    public void Force_modes_change_velocity_by_force_step_over_mass_or_impulse_over_mass(ForceMode2D mode, float f, float mass, float dv)
    {
        using var t = new TestEngine();
        Physics2D.Gravity = Vector2.Zero;
        var rb = Ball(Vector2.Zero, mass: mass);
        Steps(t, 1);
        rb.AddForce(new Vector2(f, -f), mode);
        Steps(t, 1);
        Assert.Equal(dv, rb.Velocity.X, 4);
        Assert.Equal(-dv, rb.Velocity.Y, 4);
        Steps(t, 3); // a force acts over one step only
        Assert.Equal(dv, rb.Velocity.X, 4);
    }

    [Fact]
    public void Gravity_is_read_every_step_and_scaled_per_body()
    {
        using var t = new TestEngine();
        var normal = Ball(new Vector2(-5, 0));
        var half = Ball(new Vector2(5, 0));
        half.GravityScale = 0.5f;
        var none = Ball(new Vector2(0, 5));
        none.GravityScale = 0f;
        Physics2D.Gravity = new Vector2(0, -10);
        Steps(t, 10);
        Assert.Equal(-10f * 10 * Step, normal.Velocity.Y, 3);
        Assert.Equal(-5f * 10 * Step, half.Velocity.Y, 3);
        Assert.Equal(0f, none.Velocity.Y, 5);

        Physics2D.Gravity = new Vector2(4, 0);
        Steps(t, 5);
        Assert.Equal(4f * 5 * Step, normal.Velocity.X, 3);
        Assert.Equal(-10f * 10 * Step, normal.Velocity.Y, 3);
    }

    [Fact]
    public void World_steps_once_per_fixed_step_with_the_engine_step_and_capped_catch_up()
    {
        using var t = new TestEngine();
        Physics2D.Gravity = new Vector2(0, -10);
        var rb = Ball(Vector2.Zero);
        t.Frames(1, Step);
        t.Frames(1, 0.1f);   // five steps of 0.02
        Assert.Equal(-10f * 0.1f, rb.Velocity.Y, 3);
        t.Frames(1, 1f);     // a stall: at most MaxCatchUpSteps (5) steps
        Assert.Equal(-10f * 0.2f, rb.Velocity.Y, 3);
    }

    [Fact]
    public void Body_type_switches_between_static_and_dynamic_at_run_time()
    {
        using var t = new TestEngine();
        var rb = Ball(Vector2.Zero);
        Steps(t, 10);
        Assert.True(rb.Transform.Position.Y < 0);
        Assert.True(rb.Velocity.Y < 0);

        rb.BodyType = RigidbodyType2D.Static;
        var held = rb.Transform.Position;
        Steps(t, 10);
        Assert.Equal(held, rb.Transform.Position);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        rb.AddForce(new Vector2(100, 0));
        Steps(t, 2);
        Assert.Equal(held, rb.Transform.Position);

        rb.BodyType = RigidbodyType2D.Dynamic;
        Steps(t, 10);
        Assert.True(rb.Transform.Position.Y < held.Y);
        Assert.Equal(-9.81f * 10 * Step, rb.Velocity.Y, 3);
        Assert.Equal(1f, rb.Mass);
        rb.AddForce(new Vector2(50, 0), ForceMode2D.Impulse);
        Assert.Equal(50f, rb.Velocity.X, 3); // the mass survived the switches
    }

    [Fact]
    public void Position_written_by_code_reaches_a_dynamic_body_and_the_solver_result_reaches_the_transform()
    {
        using var t = new TestEngine();
        var rb = Ball(Vector2.Zero);
        rb.Transform.Position = new Vector3(0, 0, 3);
        Steps(t, 5);
        var v = rb.Velocity;
        Assert.True(v.Y < 0);
        // Solver result in the transform; depth kept.
        Assert.Equal(rb.Position.Y, rb.Transform.Position.Y, 5);
        Assert.Equal(3f, rb.Transform.Position.Z);
        Assert.False(rb.Transform.HasChanged);

        // The drag code moves the object every frame while physics keeps simulating it.
        rb.Transform.Position = new Vector3(7, 8, 3);
        Steps(t, 1);
        Assert.Equal(7f, rb.Position.X, 4);
        Assert.Equal(8f + (v.Y - 9.81f * Step) * Step, rb.Position.Y, 3);
        Assert.Equal(rb.Position.Y, rb.Transform.Position.Y, 5);

        // Rotation about Z goes both ways too.
        rb.Transform.Rotation = MathX.FromEulerDegrees(new Vector3(0, 0, 30));
        Steps(t, 1);
        Assert.Equal(30f, rb.Rotation, 2);
        rb.AngularVelocity = 90;
        Steps(t, 10);
        Assert.Equal(30f + 90f * 10 * Step, rb.Transform.EulerAngles.Z, 0);
    }
}
