/*
 * Checks how GravityFollow turns the device's acceleration reading into 3D and 2D gravity. Make
 * wires a slider to the component both ways: the component gets the slider to show the setting,
 * and the slider's change event calls the component's handler. A setting runs from 0 to 1 and maps
 * to a factor between min and max, while with useParams off the scale is the factor. Stored
 * settings are written before Make, and frames must run before gravity is read.
 */
using System.Numerics;
using Common;
using Livewall.Engine;
using Livewall.Engine.UI;

namespace Livewall.Tests.Toys;

public class GravityFollowTests
{
    private static (GravityFollow Gravity, Slider Slider) Make(ToyStage s, bool useParams, float scale, float min, float max, float defValue)
    {
        var slider = new GameObject("Slider").AddComponent<Slider>();
        var g = new GameObject("Gravity").AddComponent<GravityFollow>();
        g.useParams = useParams;
        g.scale = scale;
        g.min = min;
        g.max = max;
        g.defValue = defValue;
        g.slider = slider;
        slider.OnValueChanged.AddListener(g.OnChangGravityParams);
        return (g, slider);
    }

    // stored < 0: no stored setting.
    [Theory]
    [InlineData(0f, -1f, 0f, false, 1f, 0f, 1f, 0.5f, -1f, 0f, -9.8f, 0f, 0.5f)]          // upright, the scale
    [InlineData(0f, 0f, -1f, false, 1f, 0f, 1f, 0.5f, -1f, 0f, 0f, 9.8f, 0.5f)]           // lying face up: into the screen
    [InlineData(0.5f, -0.7f, -0.3f, true, 1f, 0f, 1f, 0.5f, 0f, 0f, 0f, 0f, 0f)]          // setting 0: no gravity whatever the tilt
    [InlineData(0f, -1f, 0f, true, 1f, 0.5f, 2f, 0.5f, 1f, 0f, -19.6f, 0f, 1f)]           // setting 1 of 0.5..2: factor 2
    [InlineData(0f, -1f, 0f, true, 1f, 0f, 1f, 0.3f, -1f, 0f, -2.94f, 0f, 0.3f)]          // editor default 0.3 without a stored one
    [InlineData(-0.6f, -0.8f, 0f, false, 2f, 0f, 1f, 0.5f, -1f, -11.76f, -15.68f, 0f, 0.5f)] // tilted left, the water scene's scale 2
    public void Both_gravities_follow_the_reading_times_the_factor(
        float ax, float ay, float az, bool useParams, float scale, float min, float max, float defValue, float stored,
        float gx, float gy, float gz, float sliderShows)
    {
        using var s = new ToyStage();
        // The key starts with the scene's name, so the setting belongs to that scene.
        if (stored >= 0) Settings.SetFloat(s.Scene + "gravity_params", stored);
        var (g, slider) = Make(s, useParams, scale, min, max, defValue);
        s.Input.Acceleration = new Vector3(ax, ay, az);
        s.Frames(3);

        AssertNear(new Vector3(gx, gy, gz), Physics.Gravity);
        // The 2D world gets the same x and y; the part into the screen is dropped.
        AssertNear(new Vector3(gx, gy, 0), new Vector3(Physics2D.Gravity, 0));
        // The reading's z changes sign: −1, lying face up, becomes +9.8 along the world's z.
        Assert.Equal(new Vector3(ax, ay, -az), g.editAccleration);
        Assert.Equal(sliderShows, slider.Value, 4);
    }

    [Fact]
    public void The_slider_handler_sets_the_factor_and_stores_the_setting_not_the_factor()
    {
        using var s = new ToyStage();
        var (g, slider) = Make(s, true, 1f, 0f, 4f, 0.5f);
        s.Frames(1);
        // The assignment calls the handler at once, with no frame between: 0 + 0.25 × (4 − 0) = 1.
        slider.Value = 0.25f;
        Assert.Equal(1f, g.defValue, 5);
        // Storing the factor 1 instead would map to 4 at the next load. The fallback of −1 makes a
        // missing entry fail.
        Assert.Equal(0.25f, Settings.GetFloat(s.Scene + "gravity_params", -1f), 5);
        s.Frames(2);
        AssertNear(new Vector3(0, -9.8f, 0), Physics.Gravity);
    }

    [Fact]
    public void Scale_set_by_another_controller_takes_effect_at_the_next_step()
    {
        using var s = new ToyStage();
        var (g, _) = Make(s, false, 1f, 0f, 1f, 0.5f);
        // Gravity is first brought up with scale 1, so the zero afterwards comes from the change.
        s.Frames(2);
        g.scale = 0f;
        s.Frames(2);
        Assert.Equal(Vector3.Zero, Physics.Gravity);
        Assert.Equal(Vector2.Zero, Physics2D.Gravity);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
