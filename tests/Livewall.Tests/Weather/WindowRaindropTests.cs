using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Livewall.Tests.Media;
using SkiaSharp;

namespace Livewall.Tests.Weather;

public sealed class WindowRaindropTests : IDisposable
{
    private const float SizeMax = 48f;
    private readonly PictureFiles _files = new();

    public void Dispose() => _files.Dispose();

    private sealed record Glass(WindowRaindrop Drops, Material Material, Slider Size, Slider Blur, Slider Speed, Texture2D Editor);

    /// <summary>The glass as the scene builds it; the sliders start where the scene file puts them.</summary>
    private static Glass Build(float sizeStart = 10f, float blurStart = 3f, float speedStart = 1f)
    {
        var editor = new Texture2D(8, 8) { Name = "editor" };
        var go = WeatherStage.Quad("Glass", editor);
        var drops = go.AddComponent<WindowRaindrop>();
        drops.sizeSlider = WeatherStage.Slider("Size", 10, SizeMax, sizeStart, drops.OnSizeChanged);
        drops.blurSlider = WeatherStage.Slider("Blur", 0, 6, blurStart, drops.OnBlurChanged);
        drops.speedSlider = WeatherStage.Slider("Speed", 0, 20, speedStart, drops.OnSpeedChanged);
        return new Glass(drops, go.GetComponent<MeshRenderer>()!.Material!, drops.sizeSlider, drops.blurSlider, drops.speedSlider, editor);
    }

    [Theory]
    // Sliders elsewhere: each moves to its default and its handler stores it.
    [InlineData(10f, 3f, 1f, true)]
    // Sliders already at the defaults: nothing fires, so nothing is stored, but the shader has the values.
    [InlineData(36f, 0f, 8f, false)]
    public void First_run_gives_size_36_blur_0_speed_8_and_keeps_the_picture(float sizeStart, float blurStart, float speedStart, bool stored)
    {
        using var s = new WeatherStage();
        var g = Build(sizeStart, blurStart, speedStart);
        s.Frames();

        Assert.Equal((36f, 0f, 8f), (g.Size.Value, g.Blur.Value, g.Speed.Value));
        Assert.Equal(SizeMax - 36f, g.Material.GetFloat("_Size"));
        Assert.Equal(0f, g.Material.GetFloat("_Blur"));
        Assert.Equal(8f, g.Material.GetFloat("_Speed"));
        Assert.Same(g.Editor, g.Material.MainTexture);
        Assert.Equal(stored, s.Settings.HasKey("Test_Size"));
        Assert.Equal(stored, s.Settings.HasKey("Test_Blur"));
        Assert.Equal(stored, s.Settings.HasKey("Test_Speed"));
        // The blur samples mip levels of the picture.
        Assert.Equal(TextureFilterMode.Trilinear, g.Editor.FilterMode);
    }

    [Fact]
    public void Slider_moves_reach_the_shader_at_once_are_stored_and_come_back_at_the_next_start()
    {
        var settings = new InMemorySettingsStore();
        using (var s = new WeatherStage(settings: settings))
        {
            var g = Build();
            s.Frames();
            g.Size.Value = 20f;
            g.Blur.Value = 5.5f;
            g.Speed.Value = 14f;
            // Larger drops give a smaller shader value.
            Assert.Equal(SizeMax - 20f, g.Material.GetFloat("_Size"));
            Assert.Equal(5.5f, g.Material.GetFloat("_Blur"));
            Assert.Equal(14f, g.Material.GetFloat("_Speed"));
            Assert.Equal((20f, 5.5f, 14f), (settings.GetFloat("Test_Size"), settings.GetFloat("Test_Blur"), settings.GetFloat("Test_Speed")));
        }
        using (var s = new WeatherStage(settings: settings))
        {
            var g = Build();
            s.Frames();
            Assert.Equal((20f, 5.5f, 14f), (g.Size.Value, g.Blur.Value, g.Speed.Value));
            Assert.Equal(SizeMax - 20f, g.Material.GetFloat("_Size"));
            Assert.Equal(5.5f, g.Material.GetFloat("_Blur"));
        }
    }

    [Theory]
    [InlineData(float.NaN, 10f)]
    [InlineData(1e30f, SizeMax)]
    [InlineData(-5f, 10f)]
    public void An_absurd_stored_size_reaches_the_shader_clamped_to_the_slider(float stored, float expected)
    {
        var settings = new InMemorySettingsStore();
        settings.SetFloat("Test_Size", stored);
        using var s = new WeatherStage(settings: settings);
        // The slider already sits at the clamped value, so setting it fires nothing.
        var g = Build(sizeStart: expected);
        s.Frames();
        Assert.Equal(expected, g.Size.Value);
        Assert.Equal(SizeMax - expected, g.Material.GetFloat("_Size"));
    }

    public static TheoryData<int, int, int, int, float> Pictures => new()
    {
        { 1600, 900, 1080, 1920, 1600f / 900f },
        { 900, 1600, 1080, 2340, 0.5625f },
        { 800, 800, 1080, 2340, 1f },
        { 500, 1000, 1080, 1920, 0.5625f },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_shown_and_the_quad_takes_its_width_but_never_narrower_than_the_screen(int w, int h, int screenW, int screenH, float expected)
    {
        using var s = new WeatherStage(screenW, screenH);
        var g = Build();
        s.Frames();
        var path = _files.Png("p.png", w, h, (_, _) => SKColors.SteelBlue);
        g.Drops.SetTexture(path);
        var shown = Assert.IsType<Texture2D>(g.Material.MainTexture);
        Assert.Equal((w, h), (shown.Width, shown.Height));
        Assert.Equal(TextureFilterMode.Trilinear, shown.FilterMode);
        var scale = g.Drops.Transform.LocalScale;
        Assert.Equal(expected, scale.X, 4);
        Assert.Equal((1f, 1f), (scale.Y, scale.Z));
        Assert.Equal(expected, WindowRaindrop.QuadWidth(w, h, screenW, screenH), 4);
    }

    [Fact]
    public void The_scene_picture_is_fitted_too_and_the_fit_follows_a_resized_screen()
    {
        using var s = new WeatherStage(1080, 1920);
        var g = Build();
        g.Material.MainTexture = new Texture2D(900, 1600);
        s.Frames();
        Assert.Equal(0.5625f, g.Drops.Transform.LocalScale.X, 4);
        s.Test.Engine.Screen.Resize(1920, 1080);
        s.Frames();
        Assert.Equal(1920f / 1080f, g.Drops.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_picked_picture_is_stored_before_it_is_shown_and_comes_back_at_the_next_start()
    {
        var settings = new InMemorySettingsStore();
        var path = _files.Png("city.png", 900, 1600, (_, _) => SKColors.Orange);
        using (var s = new WeatherStage(settings: settings))
        {
            var g = Build();
            s.Frames();
            WeatherStage.AnswerFromHostThread(g.Drops.OnImagePicked, path);
            // Nothing happens on the host's thread.
            Assert.False(settings.HasKey("Testbg_path"));
            Assert.Same(g.Editor, g.Material.MainTexture);
            s.Frames();
            Assert.Equal(path, settings.GetString("Testbg_path"));
            Assert.Equal(900, g.Material.MainTexture!.Width);
        }
        using (var s = new WeatherStage(settings: settings))
        {
            var g = Build();
            s.Frames();
            Assert.Equal(1600, g.Material.MainTexture!.Height);
            Assert.Equal(0.5625f, g.Drops.Transform.LocalScale.X, 4);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("")]
    public void An_answer_that_gives_no_picture_is_stored_and_leaves_the_picture(string kind)
    {
        var settings = new InMemorySettingsStore();
        string answer = kind switch
        {
            "missing" => _files.PathOf("gone.png"),
            "damaged" => _files.Bytes("bad.png", new byte[] { 1, 2, 3, 4 }),
            _ => "",
        };
        using (var s = new WeatherStage(settings: settings))
        {
            var g = Build();
            s.Frames();
            WeatherStage.AnswerFromHostThread(g.Drops.OnImagePicked, answer);
            s.Frames();
            Assert.Equal(answer, settings.GetString("Testbg_path", "unset"));
            Assert.Same(g.Editor, g.Material.MainTexture);
            Assert.Equal(1f, g.Drops.Transform.LocalScale.X);
            Assert.Equal(kind != "", s.Warnings.Any(w => w.Contains("cannot be shown")));
        }
        // Tried again at the next start, with the same result.
        using (var s = new WeatherStage(settings: settings))
        {
            var g = Build();
            s.Frames();
            Assert.Same(g.Editor, g.Material.MainTexture);
            Assert.Equal(kind != "", s.Warnings.Any(w => w.Contains("cannot be shown")));
        }
    }

    [Fact]
    public void Without_sliders_the_set_up_skips_them_and_still_shows_the_stored_picture()
    {
        var settings = new InMemorySettingsStore();
        settings.SetString("Testbg_path", _files.Png("wide.png", 40, 20, (_, _) => SKColors.Teal));
        using var s = new WeatherStage(settings: settings);
        var go = WeatherStage.Quad("Glass", new Texture2D(8, 8));
        var drops = go.AddComponent<WindowRaindrop>();
        s.Frames();
        var m = go.GetComponent<MeshRenderer>()!.Material!;
        Assert.False(m.Floats.ContainsKey("_Size"));
        Assert.Equal(40, m.MainTexture!.Width);
        Assert.Equal(2f, drops.Transform.LocalScale.X);
    }

    [Theory]
    // The scene's picture on a phone-sized window: the screen's own detail level, so the image matches the screen.
    [InlineData(720, 1280, 960, 0f, 540, 960)]
    // A picture smaller than the screen is used as it is, never enlarged.
    [InlineData(720, 1280, 1920, 0f, 720, 1280)]
    // Full blur on top: the image shrinks by a power of two for each level.
    [InlineData(720, 1280, 960, 2f, 135, 240)]
    // An absurd blur still leaves a picture of 2 x 2.
    [InlineData(720, 1280, 960, 40f, 2, 2)]
    public void Misted_images_are_as_large_as_the_picture_level_they_show(int pw, int ph, int screenH, float blur, int w, int h)
    {
        float lod = WindowRaindrop.BaseLod(ph, screenH) + blur;
        Assert.Equal((w, h), WindowRaindrop.MistSize(pw, ph, lod));
    }

    [Theory]
    // A portrait picture fitted to a phone: the quad is the screen, and its image is worth one texel a pixel.
    [InlineData(0.5625f, 1080, 1920, 1080, 1920, true)]
    // A landscape picture on a phone is more than three screens wide: the picture's level serves instead.
    [InlineData(1.7778f, 1080, 1920, 3413, 1920, false)]
    // An absurd scale gives no size at all.
    [InlineData(float.PositiveInfinity, 540, 960, 0, 0, false)]
    public void Clear_glass_images_the_quad_one_texel_a_pixel_when_that_fits(float scaleX, int sw, int sh, int w, int h, bool fits)
    {
        var pane = WindowRaindrop.PaneRect(null, sw, sh);
        var quad = WindowRaindrop.QuadPixels(new System.Numerics.Vector3(scaleX, 1f, 1f), pane, sw, sh);
        Assert.Equal((w, h), quad);
        Assert.Equal(fits, WindowRaindrop.OnePerPixelFits(quad, sw, sh));
    }

    [Theory]
    [InlineData(540, 960, 202, 360)]
    // Larger screens keep the same field: its cost does not grow with the screen.
    [InlineData(1080, 1920, 304, 540)]
    [InlineData(2160, 3840, 304, 540)]
    [InlineData(720, 1280, 270, 480)]
    [InlineData(320, 480, 120, 180)]
    // Landscape, and a screen too small for a field of its fraction.
    [InlineData(1920, 1080, 720, 405)]
    [InlineData(1, 1, 1, 1)]
    public void The_drop_field_is_three_eighths_of_the_screen_and_never_taller_than_its_cap(int sw, int sh, int w, int h) =>
        Assert.Equal((w, h), WindowRaindrop.FieldSize(sw, sh));

    [Fact]
    public void The_drop_field_covers_what_the_camera_shows_and_the_clear_is_skipped_only_under_the_glass()
    {
        using var s = new WeatherStage(540, 960);
        var cam = Camera.Main!;
        var pane = WindowRaindrop.PaneRect(cam, 540, 960);
        float h = cam.OrthographicSize * 2f, w = h * 540f / 960f;
        var at = cam.Transform.Position;
        Assert.Equal(new System.Numerics.Vector4(at.X - w / 2, at.Y - h / 2, w, h), pane);
        // Without a camera: a view of height 1 about the origin.
        Assert.Equal(new System.Numerics.Vector4(-0.28125f, -0.5f, 0.5625f, 1f), WindowRaindrop.PaneRect(null, 540, 960));

        var view = WindowRaindrop.PaneRect(null, 540, 960);
        // A portrait picture fitted to a portrait screen covers it exactly.
        Assert.True(WindowRaindrop.Covers(default, new System.Numerics.Vector3(0.5625f, 1f, 1f), view));
        // A window wider than the 4:3 picture leaves the background showing at the sides.
        var wide = WindowRaindrop.PaneRect(null, 1280, 720);
        Assert.False(WindowRaindrop.Covers(default, new System.Numerics.Vector3(4f / 3f, 1f, 1f), wide));
        Assert.False(WindowRaindrop.Covers(new System.Numerics.Vector3(0.1f, 0f, 0f), new System.Numerics.Vector3(0.5625f, 1f, 1f), view));
    }
}
