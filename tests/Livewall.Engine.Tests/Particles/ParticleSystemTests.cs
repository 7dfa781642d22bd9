/*
 * Drives particle systems frame by frame and checks counts, positions and velocities against
 * values worked out by hand, at 60 frames a second. Still gives most tests a motionless, seeded
 * system, on which a test switches on the one feature it studies. The second class covers prewarm
 * and pause, which need a system set up before Play. Particles are compared by index, which works
 * because newer ones are added at the end and removal keeps the order.
 */
using System.Numerics;
using Livewall.Engine.Particles;

namespace Livewall.Engine.Tests.Particles;

[Collection(ProcessWide.Name)]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestEngine _t = new();

    /// <summary>
    /// Process-wide state is reset before and after each test, because something like the static
    /// GravitySource, which the gravity test replaces and leaves set, would outlive the engine. The
    /// _t initializer runs before this body, so the engine already exists here.
    /// </summary>
    public ParticleSystemTests() => ProcessState.ResetEngine();

    public void Dispose()
    {
        ProcessState.ResetEngine();
        _t.Dispose();
    }

    /// <summary>A still, long-lived, seeded system: nothing moves unless the test says so.</summary>
    private static ParticleSystem Still(string name = "ps", int seed = 7)
    {
        // The component starts playing as soon as it is added. Stopping with a clear and playing
        // again makes the run begin with the seed and settings given here. With the rate at 0 and
        // the shape off, particles come only from Emit or a later rate, and start at the object's
        // position.
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.Seed = seed;
        ps.StartSpeed = 0f;
        ps.StartLifetime = 1000f;
        ps.Duration = 1000f;
        ps.EmissionRateOverTime = 0f;
        ps.ShapeEnabled = false;
        ps.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.Play();
        return ps;
    }

    /// <summary>
    /// 350 a second is 5.83 a frame, so fractions must carry over to reach 350. The last case would
    /// give 1200 but stops at 500. The check allows up to two too few, but not one too many.
    /// </summary>
    [Theory]
    [InlineData(100f, 2f, 1000, 200)]
    [InlineData(350f, 1f, 1000, 350)]
    [InlineData(50f, 3f, 1000, 150)]
    [InlineData(600f, 2f, 500, 500)] // bounded by the maximum
    public void Emission_rate_over_time_gives_rate_times_time_bounded_by_max(float rate, float seconds, int max, int expected)
    {
        var ps = Still();
        ps.MaxParticles = max;
        ps.EmissionRateOverTime = rate;
        int frames = (int)MathF.Round(seconds * 60f);
        _t.Frames(frames);
        Assert.InRange(ps.ParticleCount, expected - 2, expected);
    }

    [Fact]
    public void Dead_particles_leave_and_a_full_system_stays_full()
    {
        var ps = Still();
        ps.StartLifetime = 0.5f;
        ps.EmissionRateOverTime = 120f;
        // Two seconds is four lifetimes, long enough to settle at 120 x 0.5 = 60 alive.
        _t.Frames(120);
        // Steady state: about rate x lifetime alive.
        Assert.InRange(ps.ParticleCount, 55, 61);
        // The lower bound lies above zero: a particle whose time has run out must be gone, not
        // listed with nothing left.
        Assert.All(ps.LiveParticles.ToArray(), p => Assert.InRange(p.RemainingLifetime, 0.0001f, 0.5f));
    }

    [Fact]
    public void Start_lifetime_and_size_random_between_two_constants_stay_in_range_and_spread()
    {
        var ps = Still();
        ps.StartLifetime = new MinMax(2f, 4f);
        ps.StartSize = new MinMax(0.035f, 0.091f);
        // Leaves room for the 2000 below and the one more after them.
        ps.MaxParticles = 5000;
        ps.Emit(2000);
        var all = ps.LiveParticles.ToArray();
        Assert.Equal(2000, all.Length);
        Assert.All(all, p =>
        {
            Assert.InRange(p.StartLifetime, 2f, 4f);
            Assert.Equal(p.StartLifetime, p.RemainingLifetime);
            Assert.InRange(p.Size, 0.035f, 0.091f);
        });
        // About 5% of an even spread lies in each outer tenth of a second, some 100 of 2000, so a
        // draw that clusters or repeats one value fails here.
        Assert.True(all.Min(p => p.StartLifetime) < 2.1f && all.Max(p => p.StartLifetime) > 3.9f);
        Assert.True(all.Min(p => p.Size) < 0.04f && all.Max(p => p.Size) > 0.085f);

        ps.StartSize = 5f; // later changes apply to later particles only
        ps.Emit(1);
        Assert.Equal(5f, ps.LiveParticles[^1].Size);
        Assert.InRange(ps.LiveParticles[0].Size, 0.035f, 0.091f);
    }

    [Fact]
    public void Velocity_over_lifetime_moves_each_particle_at_its_own_fixed_rate_without_changing_its_velocity()
    {
        var ps = Still();
        ps.VelocityOverLifetimeEnabled = true;
        // Each particle draws one rate between -12 and -6 and keeps it, so after 1 s its Y equals
        // that rate.
        ps.VelocityOverLifetimeY = new MinMax(-12f, -6f);
        ps.Emit(300);
        _t.Frames(60);
        var after1 = ps.LiveParticles.ToArray();
        _t.Frames(60);
        var after2 = ps.LiveParticles.ToArray();
        // Index i is the same particle in both snapshots, since none dies within its 1000 s.
        for (int i = 0; i < after1.Length; i++)
        {
            Assert.InRange(after1[i].Position.Y, -12.01f, -5.99f);
            Assert.Equal(0f, after1[i].Position.X);
            // The module moves the position directly, so Velocity stays at the zero start speed.
            Assert.Equal(Vector3.Zero, after1[i].Velocity);
            Assert.Equal(after1[i].Position.Y * 2, after2[i].Position.Y, 1e-3); // same rate both seconds
        }
        Assert.True(after1.Min(p => p.Position.Y) < -11.5f && after1.Max(p => p.Position.Y) > -6.5f);
    }

    [Fact]
    public void Local_velocity_over_lifetime_turns_with_the_object_in_world_space()
    {
        var ps = Still();
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Transform.LocalRotation = MathX.FromEulerDegrees(new Vector3(0, 0, 90)); // local +Y points to world -X
        ps.VelocityOverLifetimeEnabled = true;
        ps.VelocityOverLifetimeY = 2f;
        ps.Emit(1);
        // Half a second at 2 units a second is 1 unit, turned from local +Y to world -X.
        _t.Frames(30);
        var p = ps.LiveParticles[0].Position;
        Assert.Equal(-1f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
    }

    [Fact]
    public void Gravity_modifier_scales_the_gravity_source_and_a_negative_one_lifts()
    {
        var ps = Still();
        ps.GravityModifier = -0.5f;
        ps.Emit(1);
        _t.Frames(60);
        // -0.5 times a gravity of -9.81 gives +4.905 after one second; the particle has then risen
        // about 2.45 units.
        Assert.Equal(9.81f * 0.5f, ps.LiveParticles[0].Velocity.Y, 1e-3);
        Assert.True(ps.LiveParticles[0].Position.Y > 2f);

        // The new source replaces the default entirely: -0.5 x 4 gives -2 along X, and Y stays at
        // 0.
        ParticleSystem.GravitySource = () => new Vector3(4f, 0, 0);
        // Clearing first makes index 0 a new particle that starts at rest.
        ps.Clear();
        ps.Emit(1);
        _t.Frames(60);
        Assert.Equal(-2f, ps.LiveParticles[0].Velocity.X, 1e-3);
        Assert.Equal(0f, ps.LiveParticles[0].Velocity.Y, 4);
    }

    [Fact]
    public void Force_field_pushes_along_its_x_only_inside_its_volume_and_random_wind_keeps_a_sign_per_particle()
    {
        var ps = Still();
        ps.Emit(1);
        var field = new GameObject("wind").AddComponent<ParticleSystemForceField>();
        field.Shape = ForceFieldShape.Sphere;
        field.EndRange = 1f;
        field.Transform.LocalScale = new Vector3(3, 3, 3); // radius 3 world units
        field.DirectionX = 2f;
        // 2 units per second squared for half a second gives a velocity of 1. The particle moves
        // only about 0.25 units meanwhile and stays inside the radius of 3.
        _t.Frames(30);
        Assert.Equal(1f, ps.LiveParticles[0].Velocity.X, 3);
        Assert.Equal(0f, ps.LiveParticles[0].Velocity.Y, 5);

        // Outside the sphere nothing happens.
        field.Transform.LocalPosition = new Vector3(10, 0, 0);
        var before = ps.LiveParticles[0].Velocity;
        // The particle coasts on at its old velocity, still more than 9 units from the field's
        // centre.
        _t.Frames(30);
        Assert.Equal(before, ps.LiveParticles[0].Velocity);

        // Turned by 90 degrees about Z its X pushes along world +Y.
        field.Transform.LocalPosition = Vector3.Zero;
        field.Transform.LocalRotation = MathX.FromEulerDegrees(new Vector3(0, 0, 90));
        ps.Clear();
        ps.Emit(1);
        _t.Frames(30);
        Assert.Equal(0f, ps.LiveParticles[0].Velocity.X, 3);
        Assert.Equal(1f, ps.LiveParticles[0].Velocity.Y, 3);

        // Random between b and -b: each particle keeps its own direction, both signs occur.
        field.Transform.LocalRotation = Quaternion.Identity;
        field.Shape = ForceFieldShape.Infinite;
        // The first bound is the larger one, so the range has to work in either order.
        field.DirectionX = new MinMax(0.92f, -0.92f);
        ps.Clear();
        ps.Emit(200);
        _t.Frames(10);
        var a = ps.LiveParticles.ToArray();
        _t.Frames(10);
        var b = ps.LiveParticles.ToArray();
        for (int i = 0; i < a.Length; i++)
        {
            // Ten frames at no more than 0.92 give at most 0.92 x 10 / 60 = 0.153. After twenty
            // frames the velocity must have doubled, which fails if the push is drawn anew each
            // frame.
            Assert.InRange(MathF.Abs(a[i].Velocity.X), 0f, 0.92f * 10 / 60f + 1e-4f);
            Assert.Equal(a[i].Velocity.X * 2, b[i].Velocity.X, 4);
        }
        Assert.Contains(a, p => p.Velocity.X > 0.05f);
        Assert.Contains(a, p => p.Velocity.X < -0.05f);

        // A system with external forces off ignores fields.
        ps.ExternalForcesEnabled = false;
        // Velocities must stay as they were in b, although the infinite field is still there.
        _t.Frames(10);
        Assert.Equal(b[0].Velocity, ps.LiveParticles[0].Velocity);
    }

    [Fact]
    public void Stop_with_children_and_clear_stops_and_empties_the_whole_tree_while_plain_stop_keeps_particles()
    {
        var parent = Still("parent");
        var child = Still("child");
        child.Transform.SetParent(parent.Transform);
        // The rates are set while both systems play, so emission has to read them as it runs.
        parent.EmissionRateOverTime = 60f;
        child.EmissionRateOverTime = 60f;
        _t.Frames(30);
        Assert.True(parent.ParticleCount > 0 && child.ParticleCount > 0);

        parent.Stop(withChildren: true, ParticleSystemStopBehavior.StopEmitting);
        // Read right after the stop: the particles are still there although IsPlaying is already
        // false.
        int kept = child.ParticleCount;
        Assert.False(parent.IsPlaying);
        Assert.False(child.IsPlaying);
        _t.Frames(30);
        Assert.Equal(kept, child.ParticleCount); // no more emission, particles live on
        Assert.True(child.IsAliveOrEmitting);

        // Play reaches the children by default, so the child stopped through its parent starts
        // again.
        parent.Play();
        Assert.True(child.IsPlaying);
        _t.Frames(10);
        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        Assert.True(parent.IsStopped && child.IsStopped);
        _t.Frames(30);
        Assert.Equal(0, child.ParticleCount);

        // Without children only the parent is affected.
        parent.Play();
        _t.Frames(30);
        // The Play above restarted the child as well, so it would stop here if the false were
        // ignored.
        parent.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(child.IsPlaying);
        parent.Play();
        // Clear differs from Stop: the particles go, but the system plays on.
        parent.Clear(withChildren: false);
        Assert.Equal(0, parent.ParticleCount);
        Assert.True(parent.IsPlaying);
    }

    [Fact]
    public void Non_looping_system_emits_for_its_duration_then_stops_when_its_particles_are_gone()
    {
        var ps = Still();
        ps.Looping = false;
        // Changed after Still has called Play, so the running cycle must follow the new duration.
        ps.Duration = 1f;
        ps.StartLifetime = 0.5f;
        ps.EmissionRateOverTime = 30f;
        // 70 frames are 1.17 s. Emission ended at 1 s, and those born after 0.67 s are still
        // alive: about 0.33 x 30 = 10.
        _t.Frames(70);
        Assert.False(ps.IsEmitting);
        Assert.InRange(ps.ParticleCount, 5, 16);
        Assert.True(ps.ParticleCount > 0);
        // At 110 frames, 1.83 s, even a particle born at 1 s has passed its 0.5 s, and only then
        // does IsPlaying turn false.
        _t.Frames(40);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Get_and_set_round_trip_live_particles_and_set_respects_max_and_lifetime()
    {
        var ps = Still();
        ps.MaxParticles = 3;
        var input = new Particle[5];
        // Five particles go to a system that holds three, so the first three stay. Number 1 has no
        // lifetime left, and position, size and alpha differ so that a mix-up would show.
        for (int i = 0; i < input.Length; i++)
            input[i] = new Particle
            {
                Position = new Vector3(i, 2 * i, 0),
                Velocity = Vector3.Zero,
                Size = 0.5f + i,
                Color = new Color32(0, 255, 255, (byte)(200 + i)),
                RemainingLifetime = i == 1 ? 0f : 10f,
                StartLifetime = 10f,
                RandomSeed = (uint)i,
            };
        ps.SetParticles(input, input.Length);
        // SetParticles takes the expired one too; it goes only when the next frame runs.
        Assert.Equal(3, ps.ParticleCount);

        var buffer = new Particle[8];
        Assert.Equal(3, ps.GetParticles(buffer));
        Assert.Equal(input[..3], buffer[..3]);
        var small = new Particle[2];
        // A buffer that is too short gets what fits, and the return value says how many were
        // written.
        Assert.Equal(2, ps.GetParticles(small));

        _t.Frames(1);
        Assert.Equal(2, ps.ParticleCount); // the one with no lifetime left dies, order is kept
        Assert.Equal(input[0].Position, ps.LiveParticles[0].Position);
        Assert.Equal(input[2].Position, ps.LiveParticles[1].Position);
        Assert.Equal(input[2].Color, ps.LiveParticles[1].Color);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles_and_another_seed_differs()
    {
        // Builds a system, runs it for half a second and copies the result out before destroying
        // it, so that no run leaves a live system for the next. The box shape and the size range
        // make the seed visible in the particles.
        Particle[] Run(int seed)
        {
            var ps = Still("s" + seed, seed);
            ps.ShapeEnabled = true;
            ps.ShapeType = ParticleShapeType.Box;
            ps.ShapeScale = new Vector3(10, 1, 0);
            ps.StartSize = new MinMax(1, 2);
            ps.EmissionRateOverTime = 100f;
            _t.Frames(30);
            var r = ps.LiveParticles.ToArray();
            EngineObject.DestroyImmediate(ps.GameObject);
            return r;
        }
        var a = Run(3);
        var b = Run(3);
        var c = Run(4);
        Assert.Equal(a, b);
        Assert.NotEqual(a.Select(p => p.Position), c.Select(p => p.Position));

        // A seed set right after the component auto-played on enable still decides the particles.
        Particle[] Fresh()
        {
            // No Stop and Play here, unlike Still: the seed arrives while the system is already
            // playing.
            var ps = new GameObject("fresh").AddComponent<ParticleSystem>();
            ps.UseAutoRandomSeed = false;
            ps.Seed = 11;
            _t.Frames(20);
            var r = ps.LiveParticles.ToArray();
            EngineObject.DestroyImmediate(ps.GameObject);
            return r;
        }
        var f1 = Fresh();
        // Without this, two empty arrays would count as equal below.
        Assert.NotEmpty(f1);
        Assert.Equal(f1, Fresh());
    }

    [Fact]
    public void Box_shape_places_particles_inside_it_and_local_space_follows_the_object()
    {
        var local = Still("local");
        local.ShapeEnabled = true;
        local.ShapeType = ParticleShapeType.Box;
        local.ShapePosition = new Vector3(0, 5, 0);
        local.ShapeScale = new Vector3(4, 2, 0);
        // The box is centred on the shape position and spans the full scale: X is 0 ± 2, Y is 5 ±
        // 1, and a scale of 0 keeps Z flat.
        local.Emit(500);
        Assert.All(local.LiveParticles.ToArray(), p =>
        {
            Assert.InRange(p.Position.X, -2f, 2f);
            Assert.InRange(p.Position.Y, 4f, 6f);
            Assert.Equal(0f, p.Position.Z, 5);
        });

        var world = Still("world");
        world.SimulationSpace = ParticleSimulationSpace.World;
        world.Transform.LocalPosition = new Vector3(100, 0, 0);
        // The shape is off, so the particle starts exactly at the object's position, stored in
        // world coordinates.
        world.Emit(1);
        Assert.Equal(new Vector3(100, 0, 0), world.LiveParticles[0].Position);
        world.Transform.LocalPosition = Vector3.Zero;
        local.Transform.LocalPosition = new Vector3(0, 50, 0);
        _t.Frames(1);
        Assert.Equal(new Vector3(100, 0, 0), world.LiveParticles[0].Position); // left behind in the world
        var toWorld = local.SimulationToWorld;
        // Stored positions stay local, so the object's move shows only through the matrix: Y from
        // 4 to 6 becomes 54 to 56.
        Assert.InRange(Vector3.Transform(local.LiveParticles[0].Position, toWorld).Y, 54f, 56f);
    }

    [Fact]
    public void Renderer_material_is_an_own_copy_of_the_shared_one()
    {
        var ps = Still();
        var r = ps.GameObject.AddComponent<ParticleSystemRenderer>();
        var shader = new Livewall.Engine.Rendering.Shader("test/particles", "", "");
        var shared = new Livewall.Engine.Rendering.Material(shader);
        r.SharedMaterial = shared;
        // Must come before the first read of Material, because that read makes the copy and
        // DrawMaterial then switches to it.
        Assert.Same(shared, r.DrawMaterial);
        r.Material!.SetFloat("_Ripple", 0.55f);
        Assert.NotSame(shared, r.Material);
        Assert.Same(r.Material, r.DrawMaterial);
        // The value went to the copy, so the shared material still reads 0 for it.
        Assert.Equal(0f, shared.GetFloat("_Ripple"));
        Assert.Same(ps, r.ParticleSystem);
    }
}

/// <summary>
/// Builds its system without Still, because prewarm takes effect in Play and so has to be set
/// before it.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ParticleSystemPlaybackTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Prewarm_starts_full_and_pause_freezes_particles_until_play_resumes()
    {
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        // Adding the component has already started it, and a Play on a running system would not be
        // the fresh start that prewarm needs.
        ps.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.Prewarm = true;
        ps.Duration = 2f;
        ps.StartLifetime = 100f;
        ps.EmissionRateOverTime = 10f;
        ps.Play();
        // One cycle of 2 s at 10 a second makes 20, there before any frame has run.
        Assert.InRange(ps.ParticleCount, 19, 20); // one cycle already run

        ps.Pause();
        var frozen = ps.LiveParticles.ToArray();
        _t.Frames(30);
        Assert.Equal(frozen, ps.LiveParticles.ToArray());
        Assert.True(ps.IsPaused);
        ps.Play();                                  // resumes, no new cycle
        _t.Frames(30);
        // Half a second more adds about 5 to the 20; another prewarmed cycle would have added 20.
        Assert.InRange(ps.ParticleCount, 23, 25);
        // The 100 s lifetime keeps index 0 the same particle, so a changed position means that it
        // moves again.
        Assert.NotEqual(frozen[0].Position, ps.LiveParticles[0].Position);
    }
}
