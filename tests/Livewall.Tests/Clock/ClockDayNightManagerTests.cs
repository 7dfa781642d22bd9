/*
 * Tests how ClockDayNightManager switches and turns the sun, and switches, scales and tints the
 * lamps, from the clock, the stored settings and its buttons. Each test opens a ClockStage at a
 * fixed local time, writes settings if it needs any, calls Build for a small set of lights and
 * then steps frames. That order matters, because the manager takes up its fields and the stored
 * values when frames run. Mode buttons and slider moves write to the settings at once, while the
 * lights follow at the next frame.
 */
using System.Numerics;
using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using static Livewall.Tests.Clock.ClockStage;

namespace Livewall.Tests.Clock;

public class ClockDayNightManagerTests
{
    private static readonly Color Orange = new(0.9529412f, 0.50980395f, 0f, 1f);

    // The sun starts pitched 30 degrees down and sweeps about y from -60 (06:00) to +60 (19:00).
    private static readonly Vector3 SunStart = new(30, 0, 0);

    /// <summary>
    /// Lamp0 and Lamp1 are the lights on the first two entries of Lamps; the third entry, the
    /// shade, has none.
    /// </summary>
    private sealed record Lighting(ClockDayNightManager Manager, GameObject Sun, List<GameObject?> Lamps, Light Lamp0, Light Lamp1, Slider Slider);

    /// <summary>A sun, two lamps of editor range 8 and a lamp shade without a light of its own.</summary>
    private static Lighting Build(Action<ClockDayNightManager>? configure = null)
    {
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Type = LightType.Directional;
        // Set before any frame runs, since the expected sun rotations are this start pose plus the
        // sweep.
        sun.Transform.LocalEulerAngles = SunStart;
        var lamps = new List<GameObject?>();
        var sources = new Light[2];
        for (int i = 0; i < 2; i++)
        {
            var go = new GameObject("Lamp" + i);
            sources[i] = go.AddComponent<Light>();
            sources[i].Type = LightType.Point;
            sources[i].Range = 8f;
            lamps.Add(go);
        }
        lamps.Add(new GameObject("Shade"));
        var slider = new GameObject("Reach").AddComponent<Slider>();
        var m = new GameObject("Lighting").AddComponent<ClockDayNightManager>();
        m.directionalLight = sun;
        m.lights = lamps;
        m.startAngle = -60f;
        m.endAngle = 60f;
        m.lightRangeSlider = slider;
        // Assigning slider.Value reaches the manager through this listener, which the slider tests
        // rely on.
        slider.OnValueChanged.AddListener(m.OnLightRangeValueChanged);
        // Runs last, so a test can override the values set above, and still ahead of the first
        // frame.
        configure?.Invoke(m);
        return new Lighting(m, sun, lamps, sources[0], sources[1], slider);
    }

    private static void AssertDay(Lighting l, bool day)
    {
        Assert.Equal(day, l.Sun.ActiveSelf);
        // The shade is checked too: it switches with the lamps although it has no Light.
        Assert.All(l.Lamps, g => Assert.Equal(!day, g!.ActiveSelf));
    }

    // sweep < 0: night.
    [Theory]
    [InlineData(5, 59, 59, -1f)]
    [InlineData(5, 59, 30, -1f)]      // t = 5.9917
    [InlineData(6, 0, 0, 0f)]         // day from this second on, the sun at the start angle
    [InlineData(12, 30, 0, 0.5f)]
    [InlineData(19, 0, 0, 1f)]        // still day, at the end of the sweep
    [InlineData(19, 0, 1, -1f)]
    [InlineData(9, 15, 36, 0.25f)]    // in step with the seconds: 3.26 h of 13
    public void Following_the_clock_the_sun_sweeps_from_6_to_19_and_the_lamps_shine_outside_it(int h, int m, int sec, float sweep)
    {
        // The day lasts 13 hours, so 12:30:00 is 6.5 h in, a sweep of 0.5 and a y angle of -60 +
        // 120 * 0.5 = 0. A sweep of -1 only marks night; the sun's rotation is not checked then.
        using var s = new ClockStage(At(6, 1, h, m, sec));
        var l = Build();
        s.Frames(1);
        bool day = sweep >= 0;
        AssertDay(l, day);
        if (day) SameOrientation(SunStart + new Vector3(0, -60f + 120f * sweep, 0), l.Sun.Transform.LocalRotation, "sun");
    }

    [Theory]
    [InlineData(1, 23, true)]     // always day, the sun at the middle of the sweep, even at night
    [InlineData(1, 6, true)]
    [InlineData(2, 12, false)]    // always night, even at noon
    [InlineData(0, 12, true)]
    public void A_stored_mode_overrides_the_clock(int mode, int hour, bool day)
    {
        using var s = new ClockStage(At(6, 1, hour, 0, 0));
        Settings.SetInt(s.Key("mode"), mode);
        var l = Build();
        s.Frames(2);
        AssertDay(l, day);
        Assert.Equal(mode, l.Manager.dayMode);
        // Mode 1 holds the sun halfway between -60 and 60 degrees, which adds 0 to the start pose
        // at either hour.
        if (mode == 1) SameOrientation(SunStart, l.Sun.Transform.LocalRotation, "sun at mid-sweep");
    }

    [Fact]
    public void A_mode_out_of_range_leaves_the_lights_as_they_were()
    {
        using var s = new ClockStage(At(6, 1, 12, 0, 0));
        Settings.SetInt(s.Key("mode"), 7);
        var l = Build();
        // At noon, following the clock or forced day would turn the sun on and the lamps off, so
        // finding this opposite state later shows that mode 7 applied neither.
        l.Sun.SetActive(false);
        s.Frames(2);
        Assert.False(l.Sun.ActiveSelf);
        Assert.All(l.Lamps, g => Assert.True(g!.ActiveSelf));
        Assert.Equal(8f, l.Lamp0.Range);
    }

    // stored < 0: nothing stored. The editor's reach is the default 0.5 and each lamp's editor range 8.
    [Theory]
    [InlineData(0.25f, 4f, 0.25f)]
    [InlineData(0.5f, 8f, 0.5f)]
    [InlineData(1f, 16f, 1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-1f, 8f, 0.5f)]
    [InlineData(7f, 16f, 1f)]          // a damaged store: held to the slider's range
    public void The_stored_reach_scales_each_lamps_editor_range_and_moves_the_slider(float stored, float range, float slider)
    {
        using var s = new ClockStage(At(6, 1, 23, 0, 0));
        // Reach scales linearly from the editor's pair of 0.5 and 8: a stored 0.25 gives 8 * 0.25
        // / 0.5 = 4, and a stored 7 is clamped to 1, giving 16.
        if (stored >= 0) Settings.SetFloat(s.Key("range"), stored);
        var l = Build();
        s.Frames(1);
        Assert.Equal(range, l.Lamp0.Range, 4);
        Assert.Equal(range, l.Lamp1.Range, 4);
        Assert.Equal(slider, l.Slider.Value, 4);
        // The references are the same in every row, so they do not depend on the stored reach; the
        // shade without a light counts as 0.
        Assert.Equal(new[] { 0.8f, 0.8f, 0f }, l.Manager.ReferenceRanges!);
    }

    [Fact]
    public void The_reach_slider_applies_at_the_next_frame_and_is_stored_and_the_references_come_from_the_editor_reach()
    {
        using var s = new ClockStage(At(6, 1, 23, 0, 0));
        Settings.SetFloat(s.Key("range"), 1f);
        // An editor reach of 0.25: the references are taken against it, before the stored 1 is read.
        var l = Build(m => m.lightRange = 0.25f);
        s.Frames(1);
        // Range 8 at an editor reach of 0.25 becomes 8 * 1 / 0.25 = 32 at the stored reach of 1.
        Assert.Equal(32f, l.Lamp0.Range, 4);
        l.Slider.Value = 0.125f;
        // The store changes within the slider assignment, before a frame runs. The default of -1
        // would show up if nothing had been stored.
        Assert.Equal(0.125f, Settings.GetFloat(s.Key("range"), -1f));
        s.Frames(1);
        Assert.Equal(4f, l.Lamp0.Range, 4);
    }

    [Fact]
    public void An_editor_reach_of_zero_does_not_make_the_ranges_infinite()
    {
        using var s = new ClockStage(At(6, 1, 23, 0, 0));
        var l = Build(m => m.lightRange = 0f);
        s.Frames(1);
        Assert.Equal(0f, l.Lamp0.Range);
        // No ratio can be taken against a reach of zero; full reach gives the lamp's own editor
        // range, 8, instead.
        l.Slider.Value = 1f;
        s.Frames(1);
        Assert.Equal(8f, l.Lamp0.Range, 4);
    }

    [Theory]
    [InlineData(null, 0.9529412f, 0.50980395f, 0f, 1f)]
    [InlineData("", 0.9529412f, 0.50980395f, 0f, 1f)]
    [InlineData("#FF00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("#80FF0000", 1f, 0f, 0f, 0.5019608f)]
    public void A_stored_colour_is_applied_and_a_missing_or_empty_one_keeps_the_orange(string? stored, float r, float g, float b, float a)
    {
        using var s = new ClockStage(At(6, 1, 23, 0, 0));
        // Colour text has alpha first, then red, green and blue: #80FF0000 is full red with alpha
        // 128 / 255 = 0.502. A null row writes nothing to the store.
        if (stored is not null) Settings.SetString(s.Key("color"), stored);
        var l = Build();
        s.Frames(1);
        var expected = new Color(r, g, b, a);
        Assert.Equal(expected, l.Manager.lightColor);
        Assert.Equal(expected, l.Lamp0.Color);
        Assert.Equal(expected, l.Lamp1.Color);
    }

    [Fact]
    public void The_colour_button_asks_the_host_and_applies_and_stores_the_answer_on_the_main_thread()
    {
        using var s = new ClockStage(At(6, 1, 23, 0, 0));
        var l = Build();
        s.Frames(1);
        l.Manager.LightColorButtonClick();
        Assert.Single(s.OpenPickers);
        // The answer takes effect only in the next frame: until then both the lamp and the store
        // stay as they were.
        s.AnswerPicker("#FF3366CC");
        Assert.Equal(Orange, l.Lamp0.Color);                  // nothing on the host's thread
        Assert.Equal("", Settings.GetString(s.Key("color"), ""));
        s.Frames(1);
        var blue = new Color(0x33 / 255f, 0x66 / 255f, 0xCC / 255f, 1f);
        Assert.Equal(blue, l.Lamp0.Color);
        Assert.Equal("#FF3366CC", Settings.GetString(s.Key("color"), ""));

        // A dialog closed with an empty answer changes nothing.
        l.Manager.LightColorButtonClick();
        s.AnswerPicker("");
        s.Frames(2);
        Assert.Equal(blue, l.Lamp1.Color);
        Assert.Equal("#FF3366CC", Settings.GetString(s.Key("color"), ""));
    }

    [Theory]
    [InlineData("night", 2, false)]
    [InlineData("day", 1, true)]
    [InlineData("follow", 0, true)]
    public void A_mode_button_stores_the_mode_at_once_and_it_holds_at_the_next_frame_and_after_a_restart(string button, int mode, bool dayAtNoon)
    {
        var store = new InMemorySettingsStore();
        string key;
        using (var s = new ClockStage(At(6, 1, 12, 0, 0), store))
        {
            key = s.Key("mode");
            // Starts from a mode other than the one the button sets, so the value read back can
            // only come from the click.
            Settings.SetInt(key, mode == 0 ? 2 : 0);   // the mode before the button
            var l = Build();
            s.Frames(1);
            switch (button)
            {
                case "night": l.Manager.NightButtonClick(); break;
                case "day": l.Manager.DayButtonClick(); break;
                default: l.Manager.FollowButtonClick(); break;
            }
            Assert.Equal(mode, store.GetInt(key, -1));
            s.Frames(1);
            AssertDay(l, dayAtNoon);
        }
        // A second stage on the same store stands for a restart: the objects are new, and the mode
        // can come only from the settings.
        using (var s = new ClockStage(At(6, 1, 12, 0, 0), store))
        {
            var l = Build();
            s.Frames(1);
            Assert.Equal(mode, l.Manager.dayMode);
            AssertDay(l, dayAtNoon);
        }
    }

    [Fact]
    public void Without_a_sun_or_lamps_the_manager_runs_and_a_zero_sweep_axis_keeps_the_start_pose()
    {
        using var s = new ClockStage(At(6, 1, 9, 0, 0));
        var bare = new GameObject("Bare").AddComponent<ClockDayNightManager>();
        var l = Build(m => m.directionalLightDir = Vector3.Zero);
        // At 09:00 the sun would turn to about -32 degrees about y (-60 + 120 * 3 / 13); a zero
        // axis multiplies that away.
        s.Frames(2);
        Assert.Equal(0, bare.dayMode);
        SameOrientation(SunStart, l.Sun.Transform.LocalRotation, "sun");
    }
}
