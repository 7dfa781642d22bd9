/*
 * Tests the rain and snow controllers through their three sliders. Build makes the particle
 * system, the wind field, the sliders and, for rain, the water and flow quads; the first frames
 * then move each slider to its stored value, or to 0.5 if there is none. A slider that really
 * changes calls its handler, which stores the value and sets particles, wind and water. A slider
 * already at that value calls nothing, so the start position given to Build decides which handlers
 * run.
 */
using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Livewall.Media;
using Livewall.Tests.Media;
using SkiaSharp;

namespace Livewall.Tests.Weather;

public sealed class RainSnowTests : IDisposable
{
    private readonly PictureFiles _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Water and Flow are the materials of the two quads, and are null for snow.
    /// </summary>
    private sealed record Weather(WeatherParticles Controller, ParticleSystem System, ParticleSystemForceField Wind,
        Slider Number, Slider Speed, Slider Size, Material? Water, Material? Flow);

    /// <summary>
    /// A rain or snow object as the scene builds it; the system's own settings are recognisable values, and the
    /// sliders start at <paramref name="sliderStart"/> (the scene file's value).
    /// </summary>
    private static Weather Build(bool rain, float sliderStart = 0f)
    {
        var go = new GameObject(rain ? "Rain" : "Snow");
        var ps = go.AddComponent<ParticleSystem>();
        // The 7s here and below match no value a handler is expected to set, so a 7 found later
        // means that no handler ran for that setting.
        ps.StartSize = 7f;
        ps.EmissionRateOverTime = 7f;
        ps.StartLifetime = 7f;
        ps.VelocityOverLifetimeEnabled = true;
        ps.VelocityOverLifetimeY = 7f;
        // Above the 13,000 drops of the heaviest setting, so that the cap does not cut the counts
        // the tests expect.
        ps.MaxParticles = 20000;
        var wind = new GameObject("Wind").AddComponent<ParticleSystemForceField>();
        wind.DirectionX = 7f;
        WeatherParticles c = rain ? go.AddComponent<RainController>() : go.AddComponent<SnowController>();
        c._forceField = wind;
        // The default start of 0 differs from the controllers' default of 0.5, so without stored
        // values all three handlers run at the start.
        c.numberSlider = WeatherStage.Slider("Number", 0, 1, sliderStart, c.OnNumberSlider);
        c.speedSlider = WeatherStage.Slider("Speed", 0, 1, sliderStart, c.OnSpeedSlider);
        c.sizeSlider = WeatherStage.Slider("Size", 0, 1, sliderStart, c.OnSizeSlider);
        Material? water = null, flow = null;
        if (c is RainController r)
        {
            var w = WeatherStage.Quad("Water", new Texture2D(8, 8));
            w.AddComponent<TextureScale>();
            var f = WeatherStage.Quad("Flow", new Texture2D(8, 8));
            f.AddComponent<TextureScale>();
            r.water = w;
            r.flow = f;
            // Tests read textures and shader values from these very materials later, so the
            // controller has to change them in place for the checks to see it.
            water = w.GetComponent<MeshRenderer>()!.Material;
            flow = f.GetComponent<MeshRenderer>()!.Material;
        }
        return new Weather(c, ps, wind, c.numberSlider, c.speedSlider, c.sizeSlider, water, flow);
    }

    /// <summary>
    /// Min is the first bound, not the smaller one: a fall speed is given as -6 to -12 and the wind
    /// as 0.015 to -0.015.
    /// </summary>
    private static void AssertRange(MinMax m, float a, float b)
    {
        Assert.Equal(MinMaxMode.TwoConstants, m.Mode);
        Assert.Equal(a, m.Min, 4);
        Assert.Equal(b, m.Max, 4);
    }

    /// <summary>
    /// All sliders at 0.5. The size's upper bound is 2.6 times the lower: 0.035 x 2.6 = 0.091 for
    /// rain and 0.27 x 2.6 = 0.702 for snow.
    /// </summary>
    [Theory]
    [InlineData(true, 0.035f, 0.091f, 0.015f)]
    [InlineData(false, 0.27f, 0.702f, 0.92f)]
    public void Defaults_map_onto_the_particles_the_wind_and_the_water(bool rain, float sizeMin, float sizeMax, float wind)
    {
        using var s = new WeatherStage();
        var w = Build(rain);
        s.Frames();

        Assert.Equal((0.5f, 0.5f, 0.5f), (w.Number.Value, w.Speed.Value, w.Size.Value));
        AssertRange(w.System.StartSize, sizeMin, sizeMax);
        Assert.Equal(new MinMax(350f), w.System.EmissionRateOverTime);
        AssertRange(w.System.VelocityOverLifetimeY, -6f, -12f);
        Assert.Equal(12f, w.System.StartLifetime.Constant, 4);
        AssertRange(w.Wind.DirectionX, wind, -wind);
        // The defaults are written to the settings too, because moving the sliders from 0 to 0.5
        // ran their handlers.
        Assert.Equal((0.5f, 0.5f, 0.5f), (s.Settings.GetFloat("Testnumber"), s.Settings.GetFloat("Testspeed"), s.Settings.GetFloat("Testsize")));
        if (rain)
        {
            Assert.Equal(0.55f, w.Water!.GetFloat("_Ripple"), 4);
            Assert.Equal(0.3f, w.Flow!.GetFloat("_FlowRange"), 4);
        }

        // What the particles then do: drops emitted now take the new settings.
        s.Frames(60);
        // Sixty frames make about a second, so 350 a second gives about 350 drops; living 12 s,
        // none has died yet.
        var live = w.System.LiveParticles.ToArray();
        Assert.InRange(live.Length, 330, 360);
        Assert.All(live, p => Assert.InRange(p.Size, sizeMin, sizeMax));
        Assert.All(live, p => Assert.Equal(12f, p.StartLifetime, 4));
    }

    /// <summary>
    /// The expected values are linear in the speed v: velocity from -(1 + 10v) to twice that,
    /// lifetime 20 - 16v, ripple 0.1 + 0.9v, flow range 0.1 + 0.4v. Snow has no water, so its last
    /// two columns are not read.
    /// </summary>
    [Theory]
    // rain, speed, Y velocity from, to, lifetime, wind, ripple, flow range
    [InlineData(true, 1f, -11f, -22f, 4f, 0.02f, 1f, 0.5f)]
    [InlineData(true, 0f, -1f, -2f, 20f, 0.01f, 0.1f, 0.1f)]
    [InlineData(false, 1f, -11f, -22f, 4f, 1.82f, 0f, 0f)]
    [InlineData(false, 0f, -1f, -2f, 20f, 0.02f, 0f, 0f)]
    public void The_speed_slider_sets_fall_speed_lifetime_wind_and_water(bool rain, float speed, float vFrom, float vTo, float life, float wind, float ripple, float flowRange)
    {
        using var s = new WeatherStage();
        // Starting at the default of 0.5 keeps the handlers quiet during the start, so what is
        // checked below comes from the move alone.
        var w = Build(rain, sliderStart: 0.5f);
        s.Frames();
        w.Speed.SetValueWithoutNotify(1f - speed); // so that the move below always changes the value
        w.Speed.Value = speed;
        AssertRange(w.System.VelocityOverLifetimeY, vFrom, vTo);
        Assert.Equal(life, w.System.StartLifetime.Constant, 4);
        AssertRange(w.Wind.DirectionX, wind, -wind);
        // The fallback of -1 makes a missing key fail even in the rows where the speed is 0.
        Assert.Equal(speed, s.Settings.GetFloat("Testspeed", -1f));
        if (!rain) return;
        Assert.Equal(ripple, w.Water!.GetFloat("_Ripple"), 4);
        Assert.Equal(flowRange, w.Flow!.GetFloat("_FlowRange"), 4);
        // The water quad draws the streams in its own pass, so they follow the slider only if it gets the range too.
        Assert.Equal(flowRange, w.Water!.GetFloat("_FlowRange"), 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Amount_zero_still_snows_or_rains_fifty_a_second(bool rain)
    {
        using var s = new WeatherStage();
        var w = Build(rain, sliderStart: 1f);
        // A stored 0 must count as a value and not as missing. The slider moves from 1 to 0, and
        // the rate becomes 0 x 600 + 50 = 50.
        s.Settings.SetFloat("Testnumber", 0f);
        s.Frames();
        Assert.Equal(new MinMax(50f), w.System.EmissionRateOverTime);
        s.Frames(120);
        Assert.InRange(w.System.ParticleCount, 96, 101);
    }

    [Fact]
    public void Heaviest_settings_keep_thirteen_thousand_drops_alive()
    {
        using var s = new WeatherStage();
        var w = Build(rain: true, sliderStart: 0.5f);
        s.Settings.SetFloat("Testnumber", 1f);
        s.Settings.SetFloat("Testspeed", 0f);
        s.Frames();
        Assert.Equal(new MinMax(650f), w.System.EmissionRateOverTime);
        Assert.Equal(20f, w.System.StartLifetime.Constant);
        // 750 frames of 1/30 s are 25 s, longer than the 20 s lifetime, so as many drops die as
        // are born and the count has settled.
        s.Frames(25 * 30, 1f / 30f);
        // 650 a second living 20 s.
        Assert.InRange(w.System.ParticleCount, 12950, 13001);
    }

    [Fact]
    public void A_slider_already_at_its_stored_value_fires_nothing_and_the_scene_settings_stay()
    {
        using var s = new WeatherStage();
        var w = Build(rain: false, sliderStart: 0.5f);
        // For snow the lower size is 0.02 + 0.5 x 0.8 = 0.42.
        s.Settings.SetFloat("Testsize", 0.8f);
        s.Frames();
        // Only the size differed from the slider.
        AssertRange(w.System.StartSize, 0.42f, 0.42f * 2.6f);
        Assert.Equal(new MinMax(7f), w.System.EmissionRateOverTime);
        Assert.Equal(new MinMax(7f), w.System.VelocityOverLifetimeY);
        Assert.Equal(new MinMax(7f), w.Wind.DirectionX);
        // Defaults that move no slider are not stored either.
        Assert.False(s.Settings.HasKey("Testnumber"));
        Assert.False(s.Settings.HasKey("Testspeed"));
    }

    [Fact]
    public void A_size_chosen_with_the_slider_is_restored_at_the_next_start()
    {
        var settings = new InMemorySettingsStore();
        using (var s = new WeatherStage(settings: settings))
        {
            var w = Build(rain: true);
            s.Frames();
            // For rain the lower size is 0.01 + 0.05 x 0.9 = 0.055.
            w.Size.Value = 0.9f;
            w.Number.Value = 0.2f;
            AssertRange(w.System.StartSize, 0.055f, 0.055f * 2.6f);
        }
        using (var s = new WeatherStage(settings: settings))
        {
            // These sliders start at 0 again, so both stored values move them and run the
            // handlers: 0.2 x 600 + 50 = 170 a second.
            var w = Build(rain: true);
            s.Frames();
            Assert.Equal(0.9f, w.Size.Value);
            Assert.Equal(0.2f, w.Number.Value);
            AssertRange(w.System.StartSize, 0.055f, 0.055f * 2.6f);
            Assert.Equal(new MinMax(0.2f * 600f + 50f), w.System.EmissionRateOverTime);
        }
    }

    [Fact]
    public void Rain_speed_stores_the_value_before_it_touches_the_water()
    {
        var store = new InMemorySettingsStore();
        using var s = new WeatherStage(settings: store);
        var w = Build(rain: true);
        s.Frames();
        var writes = new List<(string Key, float Ripple)>();
        // Subscribed after the start, so only the move below is recorded. Reading the ripple
        // inside the event catches the water as it is at the moment of storing.
        store.Edited += key => writes.Add((key, w.Water!.GetFloat("_Ripple")));
        w.Speed.Value = 1f;
        var write = Assert.Single(writes);
        Assert.Equal("Testspeed", write.Key);
        Assert.Equal(0.55f, write.Ripple, 4); // the earlier ripple, still in place when the value was stored
        Assert.Equal(1f, w.Water!.GetFloat("_Ripple"));
    }

    [Fact]
    public void A_picked_rain_picture_goes_to_water_then_flow_and_is_stored_after_both_and_shown_again_next_start()
    {
        var settings = new InMemorySettingsStore();
        var path = _files.Png("lake.png", 1000, 500, (_, _) => SKColors.SlateGray);
        using (var s = new WeatherStage(settings: settings))
        {
            var w = Build(rain: true);
            s.Frames();
            var rain = (RainController)w.Controller;
            WeatherStage.AnswerFromHostThread(rain.OnImagePicked, path);
            // The answer came on another thread and waits for the next frame; until then neither
            // quad's choice is stored.
            Assert.False(settings.HasKey("Testbg_path"));
            s.Frames();
            Assert.Equal(path, settings.GetString("Testbg_path"));
            Assert.Equal(1000, w.Water!.MainTexture!.Width);
            Assert.Equal(1000, w.Flow!.MainTexture!.Width);
            // Landscape: the quads take the picture's own proportions.
            Assert.Equal(2f, rain.water!.Transform.LocalScale.X, 4);
        }
        using (var s = new WeatherStage(settings: settings))
        {
            var w = Build(rain: true);
            s.Frames();
            // The quads are built with 8 x 8 textures, so a height of 500 proves the picture was
            // loaded again from the stored path. The file is still there because _files is
            // disposed only after the test.
            Assert.Equal(500, w.Water!.MainTexture!.Height);
            Assert.Equal(500, w.Flow!.MainTexture!.Height);
        }
    }

    [Fact]
    public void A_rain_picture_that_cannot_be_loaded_leaves_both_quads_and_the_last_good_choice_stored()
    {
        var settings = new InMemorySettingsStore();
        var good = _files.Png("good.png", 30, 60, (_, _) => SKColors.Teal);
        // Stored before the first frame, so the start already shows this picture on both quads.
        settings.SetString("Testbg_path", good);
        using var s = new WeatherStage(settings: settings);
        var w = Build(rain: true);
        s.Frames();
        var rain = (RainController)w.Controller;
        // No picture was written under this name, so loading fails. The path must not replace the
        // stored one, and both quads keep the width of 30.
        WeatherStage.AnswerFromHostThread(rain.OnImagePicked, _files.PathOf("gone.png"));
        s.Frames();
        Assert.Equal(good, settings.GetString("Testbg_path"));
        Assert.Equal(30, w.Water!.MainTexture!.Width);
        Assert.Equal(30, w.Flow!.MainTexture!.Width);
        Assert.Contains(s.Warnings, m => m.Contains("cannot be shown"));
    }
}
