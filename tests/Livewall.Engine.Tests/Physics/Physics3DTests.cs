/*
 * Checks 3D physics in the same manner as the 2D tests: build blocks in a test engine, run fixed
 * steps of 0.02 s, then compare velocities, poses and queries with values worked out by hand. Code
 * and solver both write the transform, and several tests follow a pose in each direction. Other
 * tests cover copies, disabling, pointer picking, containment and sleep. Gravity is static state,
 * so the class joins the process-wide collection, and tests that leave it unset expect -9.81 on Y.
 */
using System.Numerics;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.PhysicsTests;

[Collection(ProcessWide.Name)]
public class Physics3DTests
{
    private const float Step = 0.02f;

    private static void Steps(TestEngine t, int steps)
    {
        // Runs the frame without physics time only if no frame has run yet, so each call adds
        // exactly the requested number of steps.
        if (t.Engine.Clock.FrameCount < 0) t.Frames(1, Step);
        t.Frames(steps, Step);
    }

    /// <summary>
    /// The mass is used only when a body is added. Callers may fetch the Rigidbody without a null
    /// check only after passing true for dynamic.
    /// </summary>
    private static GameObject Block(Vector3 at, Vector3 size, bool dynamic, string name = "block", float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        if (dynamic) go.AddComponent<Rigidbody>().Mass = mass;
        return go;
    }

    /// <summary>
    /// Mass 2 keeps the four modes apart: 160 * 0.02 / 2 = 1.6 for a force, 3.2 for an acceleration
    /// that ignores mass, 80 for an impulse and 160 for a plain velocity change.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 160f * Step / 2f)]
    [InlineData(ForceMode.Acceleration, 2f, 160f * Step)]
    [InlineData(ForceMode.Impulse, 2f, 160f / 2f)]
    [InlineData(ForceMode.VelocityChange, 2f, 160f)]
    public void Force_modes_change_velocity_as_documented(ForceMode mode, float mass, float dv)
    {
        using var t = new TestEngine();
        Physics.Gravity = Vector3.Zero;
        var rb = Block(Vector3.Zero, Vector3.One, true, mass: mass).GetComponent<Rigidbody>()!;
        Steps(t, 1);
        rb.AddForce(new Vector3(160, 160, 0), mode);
        Steps(t, 1);
        Assert.Equal(dv, rb.Velocity.X, 3);
        Assert.Equal(dv, rb.Velocity.Y, 3);
        // Nothing is added in these steps, so an unchanged velocity shows that the force was
        // cleared after its one step and that no drag slows the body.
        Steps(t, 3);
        Assert.Equal(dv, rb.Velocity.X, 3);
    }

    [Fact]
    public void Gravity_is_global_and_switched_per_body()
    {
        using var t = new TestEngine();
        var a = Block(new Vector3(-5, 0, 0), Vector3.One, true).GetComponent<Rigidbody>()!;
        var b = Block(new Vector3(5, 0, 0), Vector3.One, true).GetComponent<Rigidbody>()!;
        b.UseGravity = false;
        // Gravity points along Z here, so a world that assumed a downward pull would fail. Ten
        // steps give 9.8 * 0.2 = 1.96.
        Physics.Gravity = new Vector3(0, 0, 9.8f);
        Steps(t, 10);
        Assert.Equal(9.8f * 10 * Step, a.Velocity.Z, 3);
        Assert.Equal(0f, b.Velocity.Length(), 4);
        Assert.True(a.Transform.Position.Z > 0);

        // The drag code switches gravity off while held and on again at release.
        b.UseGravity = true;
        Steps(t, 5);
        // The body was at rest until the switch, so only the five later steps count: 9.8 * 0.1 =
        // 0.98.
        Assert.Equal(9.8f * 5 * Step, b.Velocity.Z, 3);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_and_follow_code_then_simulate_again()
    {
        using var t = new TestEngine();
        var go = Block(Vector3.Zero, Vector3.One, true);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        rb.AddForce(new Vector3(100, 0, 0));
        Steps(t, 5);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        // A kinematic body follows the transform: after one step it must sit exactly at the
        // written position, with no gravity added.
        go.Transform.Position = new Vector3(1, 2, 3);
        Steps(t, 1);
        Assert.Equal(new Vector3(1, 2, 3), rb.Position);
        rb.IsKinematic = false;
        Steps(t, 5);
        Assert.True(go.Transform.Position.Y < 2f);
        // Simulation starts again from zero speed, so five steps give -9.81 * 0.1 = -0.981. The
        // force added while the body was kinematic must not return.
        Assert.Equal(-9.81f * 5 * Step, rb.Velocity.Y, 3);
    }

    [Fact]
    public void Position_written_by_code_reaches_the_body_and_the_solver_result_the_transform()
    {
        using var t = new TestEngine();
        var go = Block(Vector3.Zero, Vector3.One, true);
        var rb = go.GetComponent<Rigidbody>()!;
        Steps(t, 5);
        Assert.Equal(rb.Position, go.Transform.Position);
        Assert.True(go.Transform.Position.Y < 0);
        Assert.Equal(go.Transform.Version, rb.seenVersion); // the solver's own write is not a move to push back

        go.Transform.Position = new Vector3(4, 5, 6);
        var vy = rb.Velocity.Y;
        Steps(t, 1);
        Assert.Equal(4f, rb.Position.X, 4);
        Assert.Equal(6f, rb.Position.Z, 4);
        // Velocity is updated before position, so the step moves by the new speed: about -0.981 -
        // 0.196 = -1.177, times 0.02, which ends near 4.976. The write moves the body but keeps
        // its speed.
        Assert.Equal(5f + (vy - 9.81f * Step) * Step, rb.Position.Y, 3);
        Assert.Equal(rb.Position, go.Transform.Position);

        // Without drag the spin keeps its full rate. The 3D angular velocity is in radians, so pi
        // for 25 * 0.02 = 0.5 s makes 90 degrees.
        rb.AngularDrag = 0;
        rb.AngularVelocity = new Vector3(0, MathF.PI, 0); // half a turn per second about Y
        Physics.Gravity = Vector3.Zero;
        Steps(t, 25);
        Assert.Equal(90f, go.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void A_copy_gets_its_own_body_and_disabled_bodies_leave_the_world()
    {
        using var t = new TestEngine();
        var world = t.Engine.GetSystem<Physics3DWorld>();
        var template = Block(Vector3.Zero, new Vector3(1, 2, 1), true);
        template.GetComponent<Rigidbody>()!.Mass = 4;
        int baseline = world.BodyCount;
        var copy = EngineObject.Instantiate(template);
        Assert.Equal(baseline + 1, world.BodyCount);
        var crb = copy.GetComponent<Rigidbody>()!;
        Assert.NotSame(template.GetComponent<Rigidbody>()!.body, crb.body);
        Assert.Equal(new Vector3(1, 2, 1), copy.GetComponent<BoxCollider>()!.Size);
        crb.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);
        // 8 / 4 = 2, read without a step: the impulse acts at once and the copy has taken over the
        // mass of 4.
        Assert.Equal(2f, crb.Velocity.X, 4);

        copy.SetActive(false);
        Assert.Equal(baseline, world.BodyCount);
        // Template and copy both lie at the origin, so the template has to leave too before the
        // ray can miss, and the later hit can then only be the copy.
        template.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out _));
        copy.Transform.Position = new Vector3(0, 0, 0);
        copy.SetActive(true);
        Assert.True(Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hit));
        Assert.Same(copy.GetComponent<BoxCollider>(), hit.Collider);
        // The box is 1 deep, so its front face is at Z -0.5, which is 9.5 from the ray's start at
        // -10. The normal points back against the ray.
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pointer_picks_the_nearest_3D_collider_through_the_main_camera(bool orthographic)
    {
        using var t = new TestEngine();
        var camGo = new GameObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        var far = Block(new Vector3(1, 2, 8), new Vector3(4, 4, 1), false, "far");
        var near = Block(new Vector3(1, 2, 0), new Vector3(0.5f, 0.5f, 0.5f), true, "near");
        near.GetComponent<Rigidbody>()!.UseGravity = false;
        // Doubling the scale makes the 0.5 box 1 wide, so it reaches 1.5 on X and 2.5 on Y. The
        // pick at (1.4, 2.4) would miss the unscaled box, which ends at 1.25 and 2.25.
        near.Transform.LocalScale = new Vector3(2, 2, 2); // the collider grows with it
        var rec = near.AddComponent<PressRecorder>();
        var world = t.Engine.GetSystem<Physics3DWorld>();

        var onNear = cam.WorldToScreenPoint(new Vector3(1.4f, 2.4f, 0));
        var onFar = cam.WorldToScreenPoint(new Vector3(2.5f, 0.5f, 8));
        var onNothing = cam.WorldToScreenPoint(new Vector3(-4, 2, 0));
        Assert.Same(near, world.Pick(new Vector2(onNear.X, onNear.Y)));
        Assert.Same(far, world.Pick(new Vector2(onFar.X, onFar.Y)));
        Assert.Null(world.Pick(new Vector2(onNothing.X, onNothing.Y)));

        near.Transform.Position = new Vector3(-3, -2, 0);
        var moved = cam.WorldToScreenPoint(new Vector3(-3, -2, 0));
        var pointer = new ScriptedPointer();
        t.Engine.AddInputSource(pointer);
        pointer.Press(new Vector2(moved.X, moved.Y));
        t.Frames(1);
        pointer.Release();
        t.Frames(1);
        Assert.Equal((1, 1), (rec.Downs, rec.Ups));
    }

    [Fact]
    public void Blocks_stay_inside_a_box_of_static_walls_while_gravity_turns()
    {
        using var t = new TestEngine();
        // Inner space 8 x 12 x 4 around the origin, walls 1 thick.
        Block(new Vector3(-4.5f, 0, 0), new Vector3(1, 14, 6), false, "left");
        Block(new Vector3(4.5f, 0, 0), new Vector3(1, 14, 6), false, "right");
        Block(new Vector3(0, 6.5f, 0), new Vector3(10, 1, 6), false, "top");
        Block(new Vector3(0, -6.5f, 0), new Vector3(10, 1, 6), false, "bottom");
        Block(new Vector3(0, 0, -2.5f), new Vector3(10, 14, 1), false, "front");
        Block(new Vector3(0, 0, 2.5f), new Vector3(10, 14, 1), false, "back");
        var blocks = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            // Neighbours are 0.8 apart on X and 1 on Y, more than the block size of 0.6, so no two
            // blocks overlap at the start.
            var b = Block(new Vector3(-2 + i * 0.8f, i - 2, 0), new Vector3(0.6f, 0.6f, 0.6f), true);
            var rb = b.GetComponent<Rigidbody>()!;
            rb.ContinuousCollision = true; // impacts near 20 units/s would otherwise sink a block past the face for a step
            rb.AddForce(new Vector3(i % 2 == 0 ? 160 : -160, 160, 0));
            blocks.Add(b);
        }
        float maxAbsX = 0, maxAbsY = 0, maxAbsZ = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            float a = frame * 0.03f;
            // The direction turns in the XY plane while Z keeps a steady 0.3 * 30 = 9, which
            // presses the blocks against the back wall.
            Physics.Gravity = new Vector3(MathF.Cos(a), MathF.Sin(a), 0.3f) * 30f;
            t.Frames(1, Step);
            foreach (var b in blocks)
            {
                var p = b.Transform.Position;
                maxAbsX = MathF.Max(maxAbsX, MathF.Abs(p.X));
                maxAbsY = MathF.Max(maxAbsY, MathF.Abs(p.Y));
                maxAbsZ = MathF.Max(maxAbsZ, MathF.Abs(p.Z));
            }
        }
        // Centres never pass the inner faces (|x| 4, |y| 6, |z| 2), and the blocks did reach the walls.
        Assert.InRange(maxAbsX, 3.0f, 4f);
        Assert.InRange(maxAbsY, 5.0f, 6f);
        Assert.InRange(maxAbsZ, 1.0f, 2f);
    }

    [Fact]
    public void A_resting_body_sleeps_still_and_wakes_when_gravity_turns()
    {
        using var t = new TestEngine();
        Block(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), false, "floor");
        // The block's lower face starts exactly on the floor's top at Y 0, so it can settle
        // without a drop.
        var go = Block(new Vector3(0, 0.5f, 0), Vector3.One, true);
        var rb = go.GetComponent<Rigidbody>()!;
        Assert.True(t.Driver.RunUntil(() => rb.IsSleeping, 600, Step));
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var rest = go.Transform.Position;

        // Changing gravity is the only input, so it has to wake the sleeping body by itself.
        Physics.Gravity = new Vector3(9.8f, -9.8f, 0);
        Steps(t, 30);
        Assert.False(rb.IsSleeping);
        Assert.True(go.Transform.Position.X > rest.X + 0.1f);
    }
}
