/*
 * Runs a LivingController on a headless ToyStage and checks how two settings and the finger drive
 * its particle system and material. The local helper builds the object inactive, lets the test
 * configure it, then wakes it; the first frame applies what is stored, so settings are written
 * before that frame and handlers are called after it. Speed sets duration, lifetime and gravity,
 * number sets the emission rate, and both are kept under keys that begin with the scene name.
 * Touch tests step frames of a known length and compare the depth of the point with the easing
 * worked out by hand.
 */
using System.Numerics;
using Common;
using Livewall.Engine;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Livewall.Media;
using Livewall.Tests.Toys;

namespace Livewall.Tests.Living;

public class LivingControllerTests
{
    /// <summary>The controller on an object with a particle system and its renderer, as the scene has it.</summary>
    private static LivingController Living(Action<LivingController>? configure = null, Vector3? at = null)
    {
        // Kept inactive while it is put together, so the controller finds the particle system and
        // renderer, and the values set by configure, when it wakes.
        var go = new GameObject("Living");
        go.SetActive(false);
        go.Transform.Position = at ?? Vector3.Zero;
        var ps = go.AddComponent<ParticleSystem>();
        // Above the 3000 motes that the top rate of 300 a second can hold over the longest
        // lifetime of 10 s, so the cap does not distort the counts.
        ps.MaxParticles = 5000;
        go.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(BuiltinShaders.ParticlesDefault);
        var c = go.AddComponent<LivingController>();
        configure?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// Reads back what the shader would receive, so a test sees whether TouchPos really reached the
    /// material.
    /// </summary>
    private static Vector4 Affector(LivingController c) => c.ParticleRenderer!.Material!.GetVector(LivingController.AffectorProperty);

    /// <summary>
    /// Lifetime is 1 + (1 - speed) × 9, the modifier is -0.02 × speed and the rate is 300 × number.
    /// With nothing stored both settings are 0.4: 1 + 0.6 × 9 = 6.4, -0.008 and 120.
    /// </summary>
    public static TheoryData<float?, float?, float, float, float, float, float> StartTable => new()
    {
        // stored speed, stored number → lifetime and duration, gravity modifier, rate, stored afterwards
        { null, null, 6.4f, -0.008f, 120f, 0.4f, 0.4f },
        { 0.9f, 0.1f, 1.9f, -0.018f, 30f, 0.9f, 0.1f },
        { 0f, 1f, 10f, 0f, 300f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(StartTable))]
    public void Before_the_first_frame_the_stored_settings_or_the_defaults_are_applied_shown_and_stored(
        float? storedSpeed, float? storedNumber, float lifetime, float modifier, float rate, float speedAfter, float numberAfter)
    {
        // The stage comes first because its scene name is part of the settings keys.
        using var s = new ToyStage();
        if (storedSpeed is { } sp) Settings.SetFloat(s.Scene + "speed", sp);
        if (storedNumber is { } nb) Settings.SetFloat(s.Scene + "number", nb);
        var speed = new GameObject("Speed").AddComponent<Slider>();
        var number = new GameObject("Number").AddComponent<Slider>();
        var c = Living(l =>
        {
            l.mSpeedSlider = speed;
            l.mNumberSlider = number;
        });
        // Connected before the first frame, so a change event raised while the sliders are being
        // set also runs through the handlers and must not spoil the stored values.
        speed.OnValueChanged.AddListener(c.OnSpeedChanged);
        number.OnValueChanged.AddListener(c.OnNumberChanged);
        s.Frames(1);
        var ps = c.Particles!;
        Assert.Equal(lifetime, ps.Duration, 5);
        Assert.True(ps.StartLifetime.IsConstant);
        Assert.Equal(lifetime, ps.StartLifetime.Constant, 5);
        Assert.Equal(modifier, ps.GravityModifier.Constant, 6);
        Assert.Equal(rate, ps.EmissionRateOverTime.Constant, 4);
        Assert.True(ps.IsPlaying);
        Assert.Equal(speedAfter, speed.Value, 6);
        Assert.Equal(numberAfter, number.Value, 6);
        // The fallback -1 lies outside 0 to 1, so a key that was not written fails the test. The
        // first row needs this: the defaults must be stored too.
        Assert.Equal(speedAfter, Settings.GetFloat(s.Scene + "speed", -1f), 6);
        Assert.Equal(numberAfter, Settings.GetFloat(s.Scene + "number", -1f), 6);
        // It emits at that rate: about one second's worth in the first second.
        s.Frames(60);
        // The shortest lifetime in the table is 1.9 s, so no mote has died after one second and
        // the count equals what was emitted.
        Assert.InRange(ps.ParticleCount, rate * 0.9f, rate * 1.1f);
    }

    /// <summary>
    /// NaN falls back to the default 0.4, while numbers outside the range go to the nearer end. NaN
    /// needs its own case because comparisons with it are false, so a plain range check lets it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.4f)]
    [InlineData(7f, 1f)]
    [InlineData(-3f, 0f)]
    public void A_damaged_stored_speed_is_bounded_to_0_to_1(float stored, float applied)
    {
        using var s = new ToyStage();
        Settings.SetFloat(s.Scene + "speed", stored);
        var c = Living();
        s.Frames(1);
        // The same speed formula as in the start table: 0.4 gives 6.4 s, 1 gives 1 s and 0 gives
        // 10 s.
        Assert.Equal(1f + (1f - applied) * 9f, c.Particles!.Duration, 4);
        // Unbounded, a stored 7 would give 1 - 6 × 9 = -53 s.
        Assert.True(c.Particles.StartLifetime.Constant > 0);
    }

    /// <summary>
    /// The modifier runs linearly from minGravity to maxGravity and reversal flips its sign: 0.01 +
    /// 0.5 × 0.02 = 0.02 for the fourth row, -(0.4 × 0.02) = -0.008 for the second. Duration does
    /// not depend on the gravity fields.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float> SpeedTable => new()
    {
        // reversal, minGravity, maxGravity, speed → gravity modifier, duration (min 1, max 10)
        { true, 0f, 0.02f, 0f, 0f, 10f },
        { true, 0f, 0.02f, 0.4f, -0.008f, 6.4f },
        { true, 0f, 0.02f, 1f, -0.02f, 1f },
        { false, 0.01f, 0.03f, 0.5f, 0.02f, 5.5f },
        { false, 0.01f, 0.03f, 0f, 0.01f, 10f },
    };

    [Theory]
    [MemberData(nameof(SpeedTable))]
    public void The_speed_setting_gives_the_gravity_modifier_and_the_duration(bool reversal, float minG, float maxG, float v, float modifier, float duration)
    {
        using var s = new ToyStage();
        var c = Living(l =>
        {
            l.reversal = reversal;
            l.minGravity = minG;
            l.maxGravity = maxG;
        });
        // The start values are applied in this frame; calling the handler earlier would let them
        // overwrite the speed under test.
        s.Frames(1);
        c.OnSpeedChanged(v);
        var ps = c.Particles!;
        Assert.Equal(modifier, ps.GravityModifier.Constant, 6);
        Assert.Equal(duration, ps.Duration, 5);
        Assert.Equal(duration, ps.StartLifetime.Constant, 5);
        Assert.Equal(v, Settings.GetFloat(s.Scene + "speed", -1f), 6);
    }

    /// <summary>
    /// Checks that both handlers empty the system at once, so motes with the old lifetime or rate
    /// do not linger among the new ones.
    /// </summary>
    [Fact]
    public void A_change_of_speed_or_number_restarts_from_empty_children_included()
    {
        using var s = new ToyStage();
        var c = Living();
        var child = new GameObject("Sparks");
        child.Transform.SetParent(c.Transform, false);
        var sparks = child.AddComponent<ParticleSystem>();
        s.Frames(60);
        // At the default 120 a second about 120 motes are alive by now; 50 leaves a wide margin
        // while proving there is something to clear.
        Assert.True(c.Particles!.ParticleCount > 50);
        Assert.True(sparks.ParticleCount > 0);
        c.OnSpeedChanged(0.7f);
        // Read without a frame in between: the clearing happens inside the call, for the child
        // system as well.
        Assert.Equal(0, c.Particles.ParticleCount);
        Assert.Equal(0, sparks.ParticleCount);
        Assert.True(c.Particles.IsPlaying);
        s.Frames(30);
        Assert.True(c.Particles.ParticleCount > 0);
        c.OnNumberChanged(0.25f);
        Assert.Equal(0, c.Particles.ParticleCount);
        // A quarter of the top rate: 0.25 × 300.
        Assert.Equal(75f, c.Particles.EmissionRateOverTime.Constant, 4);
        Assert.Equal(0.25f, Settings.GetFloat(s.Scene + "number", -1f), 6);
    }

    [Fact]
    public void While_touched_the_point_follows_the_finger_at_this_objects_depth_and_eases_to_depth_0()
    {
        using var s = new ToyStage();
        var c = Living();
        // Released from the start: the depth settles at -10 first.
        s.Frames(600);
        Assert.Equal(-10f, c.TouchPos.Z, 2);

        // The view is 1920 pixels and 10 units high, so 192 pixels are one unit. From the centre
        // (540, 960) this is 1 unit right and 2 units down.
        s.Pointer.Position = new Vector2(540 + 192, 960 - 384);
        s.Pointer.Held = true;
        s.Frames(1);
        // 6 × 1/60 = 10 % of the way to 0 in one frame.
        float z1 = c.TouchPos.Z;
        // From -10, a tenth of the way to 0 is 1 unit, which leaves -9.
        Assert.Equal(-9f, z1, 2);
        Assert.Equal(1f, c.TouchPos.X, 3);
        Assert.Equal(-2f, c.TouchPos.Y, 3);
        var a = Affector(c);
        Assert.Equal(new Vector4(c.TouchPos, 0), a);
        s.Frames(1);
        // Each held frame keeps nine tenths of the depth, so -9 becomes -8.1.
        Assert.Equal(z1 * 0.9f, c.TouchPos.Z, 3);
        s.Frames(200);
        Assert.Equal(0f, c.TouchPos.Z, 3);
    }

    /// <summary>
    /// A press on a slider must not drag the motes about: the point counts as released although the
    /// pointer is still held.
    /// </summary>
    [Fact]
    public void Over_a_control_the_point_keeps_x_and_y_and_sinks_towards_minus_10()
    {
        using var s = new ToyStage();
        var c = Living();
        s.Pointer.Position = new Vector2(540, 960);
        s.Pointer.Held = true;
        s.Frames(120);
        var held = c.TouchPos;
        Assert.Equal(0f, held.Z, 2);

        s.Pointer.OverControl = true;
        // Moved far from the first position, so following the finger by mistake would show in x
        // and y.
        s.Pointer.Position = new Vector2(100, 1800);
        s.Frames(1);
        // 2 × 1/60 of the way to -10.
        Assert.Equal(held.X, c.TouchPos.X);
        Assert.Equal(held.Y, c.TouchPos.Y);
        // From about 0 one frame sinks by 10 × 2/60, to about -0.333.
        Assert.Equal(held.Z + (-10f - held.Z) * (2f / 60f), c.TouchPos.Z, 4);
        s.Frames(60);
        Assert.Equal(held.X, c.TouchPos.X);
        Assert.Equal(held.Y, c.TouchPos.Y);
        // After 61 frames (29/30)^61, about 0.126, of the distance is left, so the depth is near
        // -8.7.
        Assert.InRange(c.TouchPos.Z, -10f, -5f);
    }

    /// <summary>
    /// The easing fraction is 2 × dt. At 0.5 s it is exactly 1 and lands on -10 in one step; at 3 s
    /// it would be 6 and overshoot to -60 unless bounded.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 600)]
    [InlineData(0.5f, 10)]
    [InlineData(3f, 3)]
    public void After_a_release_the_depth_goes_from_0_towards_minus_10_and_never_past_it(float dt, int frames)
    {
        using var s = new ToyStage();
        var c = Living();
        s.Pointer.Held = true;
        s.Pointer.Position = new Vector2(300, 300);
        // Runs at the default frame length, so every row starts its release from depth 0 whatever
        // its own dt is.
        s.Frames(240);
        Assert.Equal(0f, c.TouchPos.Z, 3);
        s.Pointer.Held = false;
        float last = c.TouchPos.Z;
        for (int i = 0; i < frames; i++)
        {
            s.Frames(1, dt);
            float now = c.TouchPos.Z;
            // The depth may stand still once it arrives, but may not rise again or pass -10.
            Assert.True(now <= last && now >= -10f, $"frame {i}: {last} -> {now}");
            last = now;
        }
        Assert.Equal(-10f, last, 2);
        Assert.Equal(-10f, Affector(c).Z, 2);
    }

    /// <summary>
    /// The motes may be drawn as point sprites only while the finger's pull has faded: the shader pushes each
    /// corner of a quad by its own distance to the finger, stretching the motes near it, which a point cannot.
    /// </summary>
    [Fact]
    public void The_motes_are_drawn_as_points_only_while_the_pull_has_faded()
    {
        using var s = new ToyStage();
        var c = Living();
        s.Frames(1);
        Assert.False(c.ParticleRenderer!.AllowPointSprites);   // the point starts at depth 0, pulling fully
        // Without a touch the point sinks to -10 and the pull fades, which allows points.
        s.Frames(600);
        Assert.True(c.ParticleRenderer.AllowPointSprites);
        s.Pointer.Position = new Vector2(540, 960);
        s.Pointer.Held = true;
        s.Frames(1);
        // One held frame lifts the depth from -10 to about -9, and that is already enough pull to
        // forbid points.
        Assert.False(c.ParticleRenderer.AllowPointSprites);
        s.Frames(240);
        s.Pointer.Held = false;
        int frames = 0;
        // The limit of 1000 turns a flag that never comes back into a failed range check instead
        // of an endless loop.
        while (!c.ParticleRenderer.AllowPointSprites && frames < 1000) { s.Frames(1); frames++; }
        // The pull fades as e^(-4 t) after a release from depth 0 (easing 2 a second): under 1e-4 after 2.3 s.
        Assert.InRange(frames, 100, 160);
        // Ties the flag to the number behind it: at the frame that allows points, the pull is
        // within the limit.
        Assert.InRange(LivingController.Pull(c.TouchPos.Z), 0f, LivingController.PointPullLimit);
    }

    // "#FF336699" parsed: opaque, r 0x33, g 0x66, b 0x99.
    private static readonly Color Picked = new(0x33 / 255f, 0x66 / 255f, 0x99 / 255f, 1f);

    [Fact]
    public void A_picked_colour_tints_the_particles_on_the_main_thread_and_the_raw_string_is_stored_and_restored()
    {
        // Shared by both stages below, so the second one starts with what the first one stored, as
        // after a restart.
        var store = new InMemorySettingsStore();
        string scene;
        using (var s = new ToyStage(settings: store))
        {
            scene = s.Scene;
            var c = Living();
            s.Frames(1);
            // The answer comes in on another thread. Join makes sure the call has returned before
            // the checks, so what is still missing afterwards is waiting for a frame.
            var host = new Thread(() => c.OnColorPicked("#ff336699"));
            host.Start();
            host.Join();
            // The fallback "none" shows that the key has not been written: storing waits for the
            // main thread, like the tint.
            Assert.Equal("none", store.GetString(scene + "color", "none"));
            s.Frames(1);
            Assert.Equal(Picked, c.ParticleRenderer!.Material!.GetColor(LivingController.ColorTintProperty));
            // Stored exactly as received, in lower case, not rewritten from the parsed colour.
            Assert.Equal("#ff336699", store.GetString(scene + "color", ""));
            // A cancelled dialog's empty answer changes nothing.
            c.OnColorPicked("");
            s.Frames(1);
            Assert.Equal(Picked, c.ParticleRenderer.Material.GetColor(LivingController.ColorTintProperty));
            Assert.Equal("#ff336699", store.GetString(scene + "color", ""));
        }
        using (var s = new ToyStage(settings: store))
        {
            var c = Living();
            s.Frames(1);
            // No colour was picked on this stage, so the tint can only come from the store.
            Assert.Equal(Picked, c.ParticleRenderer!.Material!.GetColor(LivingController.ColorTintProperty));
        }
    }

    [Fact]
    public void A_picked_background_is_shown_by_the_presenter_and_stored_and_without_one_only_stored()
    {
        using (var s = new ToyStage())
        {
            // The object carries the name that BackgroundShow declares for it, as the controller
            // is given no reference to the presenter.
            var bg = new GameObject(BackgroundShow.ObjectName);
            var sr = bg.AddComponent<SpriteRenderer>();
            bg.AddComponent<BackgroundShow>();
            var c = Living();
            s.Frames(1);
            c.OnImagePicked("#FF336699");
            s.Frames(1);
            // Compared as bytes, so small float differences in the colour do not matter.
            Assert.Equal((Color32)Picked, (Color32)sr.Color);
            Assert.Equal("#FF336699", Settings.GetString(s.Scene + "bg_path", ""));
        }
        // A fresh stage without a presenter: the pick must not fail and must still be stored.
        using (var s = new ToyStage())
        {
            var c = Living();
            s.Frames(1);
            c.OnImagePicked("/pictures/night.png");
            s.Frames(1);
            Assert.Equal("/pictures/night.png", Settings.GetString(s.Scene + "bg_path", ""));
        }
    }

    [Fact]
    public void A_stored_background_is_handed_to_the_presenter_before_the_first_frame()
    {
        using var s = new ToyStage();
        // Written before either component exists, so both can find it when they start.
        Settings.SetString(s.Scene + "bg_path", "#FF336699");
        var bg = new GameObject(BackgroundShow.ObjectName);
        var sr = bg.AddComponent<SpriteRenderer>();
        var show = bg.AddComponent<BackgroundShow>();
        // The presenter read it itself when created; overwriting shows the controller hands it over too.
        show.SetBgPath("#FF000000");
        Living();
        s.Frames(1);
        // The black set above is gone, which proves that the controller passed the stored value
        // on.
        Assert.Equal((Color32)Picked, (Color32)sr.Color);
    }
}
