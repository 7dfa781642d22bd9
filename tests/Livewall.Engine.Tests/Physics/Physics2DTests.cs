/*
 * Checks 2D physics by driving a test engine through fixed steps of 0.02 s and comparing bodies
 * and queries with values worked out by hand. The first test class covers single bodies: forces,
 * gravity, body types, and poses passing between transform and solver. The second covers the world
 * around them: copies, disabling, scale, pointer picking, containment and sleep. Gravity is static
 * state shared by the whole process, so both classes join one xUnit collection, whose tests do not
 * run in parallel. Each test creates its engine before any object, and tests that leave gravity
 * unset expect -9.81 on Y.
 */
using System.Numerics;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.PhysicsTests;

/// <summary>
/// Counts pointer callbacks on the object it is attached to, so a test can tell which of several
/// objects received the press and that one press arrives exactly once.
/// </summary>
public sealed class PressRecorder : Component
{
    public int Downs;
    public int Ups;
    protected internal override void OnPointerDown() => Downs++;
    protected internal override void OnPointerUp() => Ups++;
}

/// <summary>Holds the primary pointer at a screen point while pressed.</summary>
public sealed class ScriptedPointer : IInputSource
{
    private bool _held;
    /// <summary>
    /// Kept after release, so the button goes up at the same point where it went down and the
    /// release meets the same object.
    /// </summary>
    private Vector2 _at;

    public void Press(Vector2 at) { _at = at; _held = true; }

    public void Release() => _held = false;

    /// <summary>
    /// Writes position and button on every poll, not just on a change, so a press lasts until
    /// Release is called and at least one frame must run between Press and Release for the engine
    /// to see it.
    /// </summary>
    public void Poll(InputState state, int frame, double time)
    {
        state.PointerPosition = _at;
        state.SetButton(0, _held);
    }
}

[Collection(ProcessWide.Name)]
public class Physics2DTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// The collider is added before the body, the reverse of the order used for the template in the
    /// copy test, so both orders of attachment get exercised. The object lies at depth zero.
    /// </summary>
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
        // A negative frame count means that no frame has run yet. The frame without physics time
        // is spent here once, so later calls on the same engine add exactly the requested steps.
        if (t.Engine.Clock.FrameCount < 0) t.Frames(1, Step);
        t.Frames(steps, Step);
    }

    /// <summary>
    /// Worked values: a force of 10 on mass 2 gives 10 * 0.02 / 2 = 0.1, an impulse of 10 on the
    /// same mass gives 5, and a force of 3 on mass 0.5 gives 0.12.
    /// </summary>
    [Theory]
    [InlineData(ForceMode2D.Force, 10f, 2f, 10f * Step / 2f)]
    [InlineData(ForceMode2D.Impulse, 10f, 2f, 10f / 2f)]
    [InlineData(ForceMode2D.Force, 3f, 0.5f, 3f * Step / 0.5f)]
    public void Force_modes_change_velocity_by_force_step_over_mass_or_impulse_over_mass(ForceMode2D mode, float f, float mass, float dv)
    {
        using var t = new TestEngine();
        Physics2D.Gravity = Vector2.Zero;
        var rb = Ball(Vector2.Zero, mass: mass);
        // Gets the frame without physics time out of the way before the force is added, so the
        // next call is one single step and the change in velocity belongs to that step alone.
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
        // Ten steps last 0.2 s, so full gravity gives -2, half scale gives -1 and zero scale
        // leaves the body at rest.
        Steps(t, 10);
        Assert.Equal(-10f * 10 * Step, normal.Velocity.Y, 3);
        Assert.Equal(-5f * 10 * Step, half.Velocity.Y, 3);
        Assert.Equal(0f, none.Velocity.Y, 5);

        // The new gravity has no Y part. X grows to 4 * 0.1 = 0.4 while Y must stay at the earlier
        // -2, which shows that the old value is no longer applied.
        Physics2D.Gravity = new Vector2(4, 0);
        Steps(t, 5);
        Assert.Equal(4f * 5 * Step, normal.Velocity.X, 3);
        Assert.Equal(-10f * 10 * Step, normal.Velocity.Y, 3);
    }

    /// <summary>
    /// Expected speeds are -10 * 5 * 0.02 = -1 for the first two rows and -10 * 2 * 0.01 = -0.2 for
    /// the last. The one-second frame would hold 50 steps, so its result equals that of the 0.1 s
    /// frame only because of the cap.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.1f, 5)]   // five steps of 0.02
    [InlineData(0.02f, 1f, 5)]     // a stall: at most MaxCatchUpSteps (5) steps
    [InlineData(0.01f, 0.02f, 2)]  // the worlds step with the engine's fixed step, whatever it is
    public void Worlds_step_once_per_fixed_step_with_the_engine_step(float fixedStep, float frame, int steps)
    {
        using var t = new TestEngine();
        // Set before any frame runs, so both worlds use this step length from their first step on.
        t.Engine.Clock.FixedDeltaTime = fixedStep;
        Physics2D.Gravity = new Vector2(0, -10);
        Physics.Gravity = new Vector3(0, -10, 0);
        var rb = Ball(Vector2.Zero);
        var go3 = new GameObject("block");
        go3.AddComponent<SphereCollider>();
        var rb3 = go3.AddComponent<Rigidbody>();
        t.Frames(1, fixedStep);
        t.Frames(1, frame);
        Assert.Equal(-10f * steps * fixedStep, rb.Velocity.Y, 4);
        Assert.Equal(-10f * steps * fixedStep, rb3.Velocity.Y, 4);
    }

    [Fact]
    public void Body_type_switches_between_static_and_dynamic_at_run_time()
    {
        using var t = new TestEngine();
        var rb = Ball(Vector2.Zero);
        Steps(t, 10);
        Assert.True(rb.Transform.Position.Y < 0);
        Assert.True(rb.Velocity.Y < 0);

        // Becoming static must also clear the fall speed gathered in the ten steps before. The
        // position is read after the switch, so the comparison also covers the switch itself.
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
        // The fall starts again from zero speed: -9.81 * 0.2 = -1.962. A speed left over from
        // before the static phase would show up here as a larger value.
        Assert.Equal(-9.81f * 10 * Step, rb.Velocity.Y, 3);
        Assert.Equal(1f, rb.Mass);
        // An impulse changes the velocity at once, with no step in between: 50 / 1 = 50. A mass
        // lost while the body was static would give another number.
        rb.AddForce(new Vector2(50, 0), ForceMode2D.Impulse);
        Assert.Equal(50f, rb.Velocity.X, 3); // the mass survived the switches

        // Kinematic: moves by its velocity only; gravity and forces leave it.
        rb.BodyType = RigidbodyType2D.Kinematic;
        // Assigned after the switch, so it replaces the speed left by the impulse and the fall.
        // Ten steps at 1 unit per second then move the body 0.2 along X and nothing along Y.
        rb.Velocity = new Vector2(1, 0);
        var from = rb.Transform.Position;
        rb.AddForce(new Vector2(0, 100));
        Steps(t, 10);
        Assert.Equal(new Vector2(1, 0), rb.Velocity);
        Assert.Equal(from.X + 10 * Step, rb.Transform.Position.X, 4);
        Assert.Equal(from.Y, rb.Transform.Position.Y, 4);
    }

    [Fact]
    public void Position_written_by_code_reaches_a_dynamic_body_and_the_solver_result_reaches_the_transform()
    {
        using var t = new TestEngine();
        var rb = Ball(Vector2.Zero);
        // The 2D solver knows no Z, so the depth of 3 has to survive every write the solver makes
        // to the transform.
        rb.Transform.Position = new Vector3(0, 0, 3);
        Steps(t, 5);
        var v = rb.Velocity;
        Assert.True(v.Y < 0);
        // Solver result in the transform; depth kept.
        Assert.Equal(rb.Position.Y, rb.Transform.Position.Y, 5);
        Assert.Equal(3f, rb.Transform.Position.Z);
        Assert.Equal(rb.Transform.Version, rb.seenVersion); // the solver's own write is not a move to push back

        // The drag code moves the object every frame while physics keeps simulating it.
        rb.Transform.Position = new Vector3(7, 8, 3);
        Steps(t, 1);
        Assert.Equal(7f, rb.Position.X, 4);
        // The step updates the velocity first and then moves by the new velocity. After five steps
        // v.Y is about -0.981, so this step uses -1.177 and ends near 8 - 0.0235 = 7.976. Moving
        // by the old velocity would end near 7.980 and fail at three decimals.
        Assert.Equal(8f + (v.Y - 9.81f * Step) * Step, rb.Position.Y, 3);
        Assert.Equal(rb.Position.Y, rb.Transform.Position.Y, 5);

        // Rotation about Z goes both ways too.
        rb.Transform.Rotation = MathX.FromEulerDegrees(new Vector3(0, 0, 30));
        Steps(t, 1);
        Assert.Equal(30f, rb.Rotation, 2);
        // Angular velocity is in degrees per second here: 90 * 0.2 = 18, so the angle goes from 30
        // to 48. The comparison rounds to whole degrees.
        rb.AngularVelocity = 90;
        Steps(t, 10);
        Assert.Equal(30f + 90f * 10 * Step, rb.Transform.EulerAngles.Z, 0);
    }
}

[Collection(ProcessWide.Name)]
public class Physics2DWorldTests
{
    private const float Step = 0.02f;

    private static void Steps(TestEngine t, int steps)
    {
        if (t.Engine.Clock.FrameCount < 0) t.Frames(1, Step);
        t.Frames(steps, Step);
    }

    /// <summary>
    /// Without a Rigidbody2D the collider stands in the world as a static shape, which is how the
    /// tests below build walls and floors.
    /// </summary>
    private static GameObject Box(Vector3 at, Vector2 size, bool dynamic, string name = "box")
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider2D>().Size = size;
        if (dynamic) go.AddComponent<Rigidbody2D>();
        return go;
    }

    [Fact]
    public void A_copy_of_a_template_gets_its_own_body_and_collider()
    {
        using var t = new TestEngine();
        var template = new GameObject("bubble");
        var rb = template.AddComponent<Rigidbody2D>();
        // Mass and type are changed from what a new body has, so the copy can match them only if
        // Instantiate carries the settings over into its own body.
        rb.Mass = 3;
        rb.BodyType = RigidbodyType2D.Static;
        template.AddComponent<CircleCollider2D>().Radius = 0.25f;
        var world = t.Engine.GetSystem<Physics2DWorld>();
        Assert.Equal(1, world.BodyCount);

        var copy = EngineObject.Instantiate(template);
        var crb = copy.GetComponent<Rigidbody2D>()!;
        var cc = copy.GetComponent<CircleCollider2D>()!;
        Assert.Equal(2, world.BodyCount);
        Assert.NotSame(rb.body, crb.body);
        Assert.Same(crb, cc.AttachedRigidbody);
        Assert.Equal(0.25f, cc.Radius);
        Assert.Equal(3f, crb.Mass);
        Assert.Equal(RigidbodyType2D.Static, crb.BodyType);

        crb.BodyType = RigidbodyType2D.Dynamic;
        copy.Transform.Position = new Vector3(10, 0, 0);
        // 6 / 3 = 2 holds only if the copied mass of 3 still counts after the change from static
        // to dynamic. The upward speed also outlasts gravity over the five steps, so the copy ends
        // above its start.
        crb.AddForce(new Vector2(0, 6), ForceMode2D.Impulse);
        Assert.Equal(2f, crb.Velocity.Y, 4);
        Steps(t, 5);
        Assert.Equal(Vector3.Zero, template.Transform.Position);
        Assert.Equal(10f, copy.Transform.Position.X, 4);
        Assert.True(copy.Transform.Position.Y > 0);
        // The radius is 0.25, so a point 0.2 above the centre is inside and one 0.3 above is
        // outside. Measuring from the transform shows that shape and transform moved together.
        Assert.Same(cc, Physics2D.OverlapPoint(new Vector2(10, copy.Transform.Position.Y + 0.2f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10, copy.Transform.Position.Y + 0.3f)));
    }

    [Fact]
    public void Disabled_bodies_and_colliders_leave_the_world_and_come_back_where_the_transform_is()
    {
        using var t = new TestEngine();
        var world = t.Engine.GetSystem<Physics2DWorld>();
        var ball = Box(Vector3.Zero, Vector2.One, dynamic: true);
        var wall = Box(new Vector3(5, 0, 0), Vector2.One, dynamic: false);
        // The wall has no Rigidbody2D, yet it counts: a collider on its own takes up a body in the
        // world too.
        Assert.Equal(2, world.BodyCount);
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(5, 0)));

        ball.SetActive(false);
        wall.SetActive(false);
        Assert.Equal(0, world.BodyCount);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5, 0)));

        // Moved while out of the world, so activation itself has to place the body at the current
        // transform. No step runs before the query.
        ball.Transform.Position = new Vector3(-3, 2, 0);
        ball.SetActive(true);
        Assert.Equal(1, world.BodyCount);
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(-3, 2)));

        // Disabling only the rigid body leaves its collider behind as a static one.
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // The count stays at 1 because the collider is kept, now attached to no rigid body. The
        // five steps that follow show that gravity no longer moves it.
        rb.Enabled = false;
        Assert.Equal(1, world.BodyCount);
        Assert.Null(ball.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        Steps(t, 5);
        Assert.Equal(new Vector3(-3, 2, 0), ball.Transform.Position);
        rb.Enabled = true;
        Assert.Same(rb, ball.GetComponent<BoxCollider2D>()!.AttachedRigidbody);

        EngineObject.Destroy(ball);
        t.Frames(1);
        Assert.Equal(0, world.BodyCount);
    }

    /// <summary>
    /// The unit box reaches 0.5 from its centre, times the scale. Scale 2 on X reaches 1.0, so 0.9
    /// hits; the same row shape with Y 0.6 misses because Y still reaches 0.5; scale 3 on Y reaches
    /// 1.5, so 1.4 hits.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.9f, 0f, false)]
    [InlineData(2f, 1f, 0.9f, 0f, true)]
    [InlineData(2f, 1f, 0f, 0.6f, false)]
    [InlineData(1f, 3f, 0f, 1.4f, true)]
    public void Collider_size_follows_the_world_scale(float sx, float sy, float px, float py, bool hit)
    {
        using var t = new TestEngine();
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(sx, 1, 1);
        var go = Box(Vector3.Zero, Vector2.One, dynamic: false);
        // X scale comes from the parent and Y scale from the child, so the rows pass only if the
        // collider uses the combined scale and not just its own.
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalScale = new Vector3(1, sy, 1);
        Assert.Equal(hit, Physics2D.OverlapPoint(new Vector2(px, py)) is not null);
        // Rescaling later rebuilds the shape.
        parent.Transform.LocalScale = Vector3.One;
        go.Transform.LocalScale = Vector3.One;
        // All four points lie outside the unscaled box, so each row expects a miss here, and the
        // two rows that hit before must change their answer.
        bool inUnitBox = MathF.Abs(px) <= 0.5f && MathF.Abs(py) <= 0.5f;
        Assert.Equal(inUnitBox, Physics2D.OverlapPoint(new Vector2(px, py)) is not null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pointer_picks_the_nearest_2D_collider_through_the_main_camera(bool orthographic)
    {
        using var t = new TestEngine();
        var camGo = new GameObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        var far = Box(new Vector3(1, 2, 5), new Vector2(2, 2), dynamic: false, name: "far");
        var near = Box(new Vector3(1, 2, 0), new Vector2(0.5f, 0.5f), dynamic: true, name: "near");
        // Keeps the dynamic box in place while frames run, so the screen point computed after the
        // move still lies on it at press and release.
        near.GetComponent<Rigidbody2D>()!.GravityScale = 0;
        var recNear = near.AddComponent<PressRecorder>();
        var recFar = far.AddComponent<PressRecorder>();
        var world = t.Engine.GetSystem<Physics2DWorld>();

        // The near box spans 0.75 to 1.25 on X and 1.75 to 2.25 on Y. Under the orthographic
        // camera the far box lies behind this point as well, so depth has to decide. The second
        // point lies on the far box only.
        var onNear = cam.WorldToScreenPoint(new Vector3(1.2f, 2.2f, 0));
        var onFarOnly = cam.WorldToScreenPoint(new Vector3(1.9f, 1.1f, 5));
        var onNothing = cam.WorldToScreenPoint(new Vector3(4, 2, 0));
        Assert.Same(near, world.Pick(new Vector2(onNear.X, onNear.Y)));
        Assert.Same(far, world.Pick(new Vector2(onFarOnly.X, onFarOnly.Y)));
        Assert.Null(world.Pick(new Vector2(onNothing.X, onNothing.Y)));

        // Moved by code this frame: picked at the new place before any step.
        near.Transform.Position = new Vector3(-2, -3, 0);
        var moved = cam.WorldToScreenPoint(new Vector3(-2, -3, 0));
        Assert.Same(near, world.Pick(new Vector2(moved.X, moved.Y)));

        // Through the frame loop: press and release reach the picked object.
        var pointer = new ScriptedPointer();
        t.Engine.AddInputSource(pointer);
        pointer.Press(new Vector2(moved.X, moved.Y));
        t.Frames(1);
        pointer.Release();
        t.Frames(1);
        Assert.Equal((1, 1), (recNear.Downs, recNear.Ups));
        Assert.Equal((0, 0), (recFar.Downs, recFar.Ups));
    }

    [Fact]
    public void A_ball_stays_inside_four_static_walls_while_gravity_turns()
    {
        using var t = new TestEngine();
        // A 10 x 16 box, walls 1 thick whose inner faces lie on the edges.
        var walls = new[]
        {
            Box(new Vector3(-5.5f, 0, 0), new Vector2(1, 18), false, "left"),
            Box(new Vector3(5.5f, 0, 0), new Vector2(1, 18), false, "right"),
            Box(new Vector3(0, 8.5f, 0), new Vector2(12, 1), false, "top"),
            Box(new Vector3(0, -8.5f, 0), new Vector2(12, 1), false, "bottom"),
        };
        var ball = new GameObject("ball");
        ball.AddComponent<CircleCollider2D>().Radius = 0.4f;
        var rb = ball.AddComponent<Rigidbody2D>();
        ball.GetComponent<CircleCollider2D>()!.Bounciness = 0.8f;
        rb.Velocity = new Vector2(20, 30);
        float minX = 0, maxX = 0, minY = 0, maxY = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            // 600 frames of 0.05 radians make 30 radians, almost five full turns, so the ball is
            // driven against every wall more than once.
            float a = frame * 0.05f;
            Physics2D.Gravity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 30f;
            t.Frames(1, Step);
            var p = ball.Transform.Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        // These limits apply to the centre. With a radius of 0.4 a ball touching a side wall has
        // its centre at 4.6, so the limit of 5 allows for some sinking in at impact but not for
        // passing the face.
        Assert.InRange(minX, -5f, 5f);
        Assert.InRange(maxX, -5f, 5f);
        Assert.InRange(minY, -8f, 8f);
        Assert.InRange(maxY, -8f, 8f);
        // It did travel to the walls, not float in the middle.
        Assert.True(maxX > 4f && minX < -4f && maxY > 7f && minY < -7f, $"{minX} {maxX} {minY} {maxY}");
        Assert.Equal(5, t.Engine.GetSystem<Physics2DWorld>().BodyCount);
        // Keeps the array reachable up to this point, so the garbage collector cannot reclaim it
        // during the loop.
        GC.KeepAlive(walls);
    }

    [Fact]
    public void A_resting_body_falls_asleep_and_wakes_when_gravity_turns()
    {
        using var t = new TestEngine();
        Box(new Vector3(0, -0.5f, 0), new Vector2(20, 1), false, "floor");
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        ball.AddComponent<CircleCollider2D>();
        var rb = ball.AddComponent<Rigidbody2D>();
        Assert.True(t.Driver.RunUntil(() => !rb.IsAwake, 600, Step));
        var rest = ball.Transform.Position;

        // Only gravity changes; no force is added and no transform is written, so the change
        // itself has to wake the body. The sideways pull then has 0.6 s to move it.
        Physics2D.Gravity = new Vector2(9.8f, -9.8f); // the device tilts
        Steps(t, 30);
        Assert.True(rb.IsAwake);
        Assert.True(ball.Transform.Position.X > rest.X + 0.1f);
    }
}
