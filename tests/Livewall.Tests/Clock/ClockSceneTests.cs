/*
 * Plays the clock scene as shipped and checks what it shows: hands and date, pendulum, lighting,
 * preview controls and date lettering. Open builds a stage at a given local time, registers the
 * components and loads the scene without running a frame, so a test can still set input before
 * stepping. Find then looks objects up by path. Other clock tests import these internal helpers,
 * and whoever calls Open must dispose the stage it returns.
 */
using System.Numerics;
using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Livewall.Platform;
using static Livewall.Tests.Clock.ClockStage;

namespace Livewall.Tests.Clock;

/// <summary>The shipped clock scene, loaded from its bundle folder and played headless on a fake local clock.</summary>
public class ClockSceneTests
{
    /// <summary>
    /// Searches upwards from the test binaries and takes the first scenes/clock it meets; running
    /// out of parent folders ends in the exception.
    /// </summary>
    internal static string BundleFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes", "clock");
            if (Directory.Exists(s)) return s;
        }
        throw new DirectoryNotFoundException("scenes/clock not found above the test folder");
    }

    internal static ClockStage Open(DateTimeOffset at, ISettingsStore? settings = null, bool preview = false)
    {
        var s = new ClockStage(at, settings);
        // The preview flag and the component registration come before LoadScene, so both are in
        // place when the scene's objects are created.
        s.Host.Preview = preview;
        SystemAssembly.RegisterComponents();
        var sm = s.Engine.SceneManager;
        Assert.NotNull(sm.LoadBundleFromDirectory(BundleFolder()));
        Assert.True(sm.LoadScene("Clock"));
        return s;
    }

    /// <summary>
    /// Inactive objects are found too, which the tests need because unlit lamps and unshown digits
    /// are switched off. A missing path throws with its name, so a failure points at the object.
    /// </summary>
    internal static GameObject Find(string path) => GameObject.FindIncludingInactive(path) ?? throw new InvalidOperationException(path + " missing");

    /// <summary>Where a hand points on the screen, degrees clockwise from 12.</summary>
    private static float Pointing(string hand)
    {
        var up = Find(hand).Transform.Up;
        // X goes first in Atan2, so the angle starts at +y and grows towards +x, which is
        // clockwise. At second 42 the result is -108, and adding 360 gives 252.
        float deg = MathF.Atan2(up.X, up.Y) * MathX.Rad2Deg;
        return deg < 0 ? deg + 360f : deg;
    }

    [Fact]
    public void At_15_07_42_on_31_March_the_dial_shows_that_time_and_date()
    {
        using var s = Open(At(3, 31, 15, 7, 42));
        s.Frames(2);
        Assert.Equal(90f, Pointing("Clock/Hours"), 2);     // 3 o'clock: the hour hand jumps once an hour
        Assert.Equal(42f, Pointing("Clock/Minutes"), 2);
        Assert.Equal(252f, Pointing("Clock/Seconds"), 2);
        var months = Find("Clock/Months").Transform;
        for (int i = 0; i < 12; i++) Assert.Equal(i == 2, months.GetChild(i).GameObject.ActiveSelf);
        Assert.True(Find("Clock/Day/Tens/T3").ActiveSelf);
        Assert.True(Find("Clock/Day/Ones/O1").ActiveSelf);
        // The two checks above would also pass with further digits switched on; the counts rule
        // that out.
        Assert.Equal(1, Enumerable.Range(0, 10).Count(d => Find("Clock/Day/Tens/T" + d).ActiveSelf));
        Assert.Equal(1, Enumerable.Range(0, 10).Count(d => Find("Clock/Day/Ones/O" + d).ActiveSelf));
    }

    [Fact]
    public void The_pendulum_hangs_towards_the_tilt()
    {
        using var s = Open(At(3, 31, 15, 7, 42));
        // Set before stepping; the 60 frames that follow give the pendulum, which eases towards
        // its rest, time to settle.
        s.Engine.Input.Acceleration = new Vector3(0, -1, 0);
        s.Frames(60);
        var pivot = Find("Pendulum").Transform.Position;
        var bob = Find("Pendulum/Bob").Transform.Position;
        Assert.True(MathF.Abs(bob.X - pivot.X) < 0.01f && bob.Y < pivot.Y - 3f, $"upright: bob at {bob}, pivot {pivot}");

        // Tilted to the right by 30 degrees: the bob swings out to the right, along the gravity in the screen's plane.
        s.Engine.Input.Acceleration = new Vector3(0.5f, -0.866f, 0);
        s.Frames(120);
        bob = Find("Pendulum/Bob").Transform.Position;
        // Measured from straight down, as pivot.Y - bob.Y is positive below the pivot. The tilt
        // gives atan(0.5 / 0.866) = 30 degrees, and precision 0 compares whole degrees.
        float angle = MathF.Atan2(bob.X - pivot.X, pivot.Y - bob.Y) * MathX.Rad2Deg;
        Assert.Equal(30f, angle, 0);
    }

    [Theory]
    [InlineData(12, true)]
    [InlineData(23, false)]
    public void The_sun_shines_by_day_and_the_two_lamps_by_night(int hour, bool day)
    {
        using var s = Open(At(3, 31, hour, 0, 0));
        s.Frames(2);
        Assert.Equal(day, Find("Sun").ActiveSelf);
        Assert.Equal(LightType.Directional, Find("Sun").GetComponent<Light>()!.Type);
        foreach (var lamp in new[] { "LampLeft/Light", "LampRight/Light" })
        {
            // Only the Light child is switched, and its component can be read in either state, so
            // type and colour are checked by day as well.
            Assert.Equal(!day, Find(lamp).ActiveSelf);
            var light = Find(lamp).GetComponent<Light>()!;
            Assert.Equal(LightType.Point, light.Type);
            Assert.Equal(new Color(0.9529412f, 0.50980395f, 0f, 1f), light.Color);
        }
        // The globes and fittings stay on the wall by day.
        Assert.True(Find("LampLeft/Globe").ActiveSelf);
    }

    [Fact]
    public void The_preview_controls_switch_the_mode_and_the_reach_and_store_them()
    {
        // Both stages below share this store, so the second opens with what the first one saved.
        var store = new InMemorySettingsStore();
        using (var s = Open(At(3, 31, 12, 0, 0), store, preview: true))
        {
            s.Frames(2);
            Find("Canvas/Adjust/NightButton").GetComponent<Button>()!.Click();
            Find("Canvas/Adjust/ReachSlider").GetComponent<Slider>()!.Value = 1f;
            // The lights take up the click and the slider move in this frame, not when they
            // happen.
            s.Frames(1);
            Assert.False(Find("Sun").ActiveSelf);
            Assert.Equal(14f, Find("LampLeft/Light").GetComponent<Light>()!.Range, 3);   // editor range 7 at reach 0.5
            Assert.Equal(2, store.GetInt("Clockmode", -1));
            // The chosen mode's button stands out from the other two.
            var buttons = EngineObject.FindObjectOfType<ClockModeButtons>()!;
            Assert.Equal(buttons.chosen, Find("Canvas/Adjust/NightButton").GetComponent<Image>()!.Color);
            Assert.Equal(buttons.other, Find("Canvas/Adjust/DayButton").GetComponent<Image>()!.Color);
            Assert.Equal(1f, store.GetFloat("Clockrange", -1f));
        }
        using (var s = Open(At(3, 31, 12, 0, 0), store, preview: true))
        {
            s.Frames(2);
            // Following the clock at noon would have the sun up; it is down because the stored
            // night mode was read.
            Assert.False(Find("Sun").ActiveSelf);
            Assert.Equal(1f, Find("Canvas/Adjust/ReachSlider").GetComponent<Slider>()!.Value);
            Find("Canvas/Adjust/FollowButton").GetComponent<Button>()!.Click();
            s.Frames(1);
            Assert.True(Find("Sun").ActiveSelf);
        }
    }

    [Fact]
    public void Every_month_name_and_digit_of_the_date_display_is_drawn_in_full()
    {
        using var s = Open(At(3, 31, 12, 0, 0));
        s.Frames(1);
        var names = new[] { "JAN", "FEB", "MAR", "APR", "MAY", "JUN", "JUL", "AUG", "SEP", "OCT", "NOV", "DEC" };
        var months = Find("Clock/Months").Transform;
        for (int i = 0; i < 12; i++)
        {
            // In March eleven of the twelve months are inactive; GetChild reaches them all the
            // same, and each must already have its text and a mesh with vertices.
            var art = months.GetChild(i).GameObject.GetComponent<ClockArt>()!;
            Assert.Equal(names[i], art.text);
            // A letter without a glyph would leave a gap: each of the three must light some cells.
            foreach (char c in art.text) Assert.Contains(DotFont.Glyph(c), row => row.Contains('#'));
            Assert.True(art.GetComponent<MeshFilter>()!.Mesh!.VertexCount > 0);
        }
        for (int d = 0; d < 10; d++)
        {
            // A digit whose glyph has no lit cell would be invisible on the dial while its object
            // still counted as shown.
            Assert.Contains(DotFont.Glyph((char)('0' + d)), row => row.Contains('#'));
            Assert.Equal(d.ToString(System.Globalization.CultureInfo.InvariantCulture), Find("Clock/Day/Tens/T" + d).GetComponent<ClockArt>()!.text);
        }
    }
}
