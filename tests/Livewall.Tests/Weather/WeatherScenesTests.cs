/*
 * Loads the shipped raindrops, rain and snow bundles from the repository's scenes folder into a
 * headless 540 x 960 engine, plays some frames and checks what the scenes' components did to
 * materials, meshes, particles and the camera. A test opens its scene through one helper, which
 * finds the folder, registers the components and loads the bundle, then looks objects up by the
 * names the scene gives them. Changes go in through sliders, component switches or a resized
 * screen, and a frame is run before their effects are checked. Renaming a scene object or changing
 * its defaults therefore breaks these tests.
 */
using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Livewall.Platform;

namespace Livewall.Tests.Weather;

/// <summary>The shipped weather scenes, loaded from their bundle folders and played headless.</summary>
public class WeatherScenesTests
{
    /// <summary>
    /// Climbs from the folder the tests run in towards the drive's root and returns the first
    /// scenes/bundle folder on the way, so the build's output depth doesn't matter. The nearest
    /// match wins.
    /// </summary>
    private static string BundleFolder(string bundle)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes", bundle);
            if (Directory.Exists(s)) return s;
        }
        throw new DirectoryNotFoundException("scenes/" + bundle + " not found above the test folder");
    }

    /// <summary>
    /// The caller owns the stage and must dispose it: it hooks the process-wide log event, and its
    /// Dispose unhooks that and resets shared state for the next test. A failed load stops here
    /// rather than as a missing object later.
    /// </summary>
    private static WeatherStage Open(string bundle, string scene)
    {
        // The scenes bring their own camera.
        var s = new WeatherStage(540, 960, camera: false);
        SystemAssembly.RegisterComponents();
        var sm = s.Test.Engine.SceneManager;
        Assert.NotNull(sm.LoadBundleFromDirectory(BundleFolder(bundle)));
        Assert.True(sm.LoadScene(scene));
        return s;
    }

    /// <summary>
    /// The path is read from a root object down, with slashes between names. A missing object
    /// throws here, while a missing Slider comes back as null and throws at the caller's first use.
    /// </summary>
    private static Slider SliderAt(string path) => GameObject.Find(path)!.GetComponent<Slider>()!;

    [Fact]
    public void Raindrops_glass_fills_the_view_with_its_picture_and_the_defaults()
    {
        using var s = Open("raindrops", "Raindrops");
        s.Frames(3);
        var glass = GameObject.Find("Glass")!;
        var material = glass.GetComponent<MeshRenderer>()!.Material!;
        Assert.NotNull(glass.GetComponent<MeshFilter>()!.Mesh);
        var picture = Assert.IsType<Texture2D>(material.MainTexture);
        Assert.Equal((720, 1280), (picture.Width, picture.Height));
        var size = SliderAt("Canvas/Adjust/SizeSlider");
        Assert.Equal(36f, size.Value);
        // The shader's size runs against the slider's, so it is checked as the distance from the
        // slider's maximum, read from the scene rather than written here.
        Assert.Equal(size.MaxValue - 36f, material.GetFloat("_Size"));
        Assert.Equal(0f, material.GetFloat("_Blur"));
        Assert.Equal(8f, material.GetFloat("_Speed"));
        // A portrait picture on a portrait screen: as wide as the screen.
        Assert.Equal(0.5625f, glass.Transform.LocalScale.X, 4);
        // Half the view's height: the view is 1 high and 540 / 960 = 0.5625 wide, which is why the
        // quad's scale of 0.5625 just fills it.
        Assert.Equal(0.5f, Camera.Main!.OrthographicSize);
    }

    [Fact]
    public void Raindrops_glass_reads_a_drop_field_and_misted_images_and_switches_its_shader_with_the_blur()
    {
        using var s = Open("raindrops", "Raindrops");
        s.Frames(3);
        var glass = GameObject.Find("Glass")!;
        var drops = glass.GetComponent<WindowRaindrop>()!;
        var material = glass.GetComponent<MeshRenderer>()!.Material!;
        var field = Assert.IsType<RenderTexture>(material.GetTexture("_DropField"));
        // Three eighths of the screen: 960 gives 360, and 540 gives 202.5, which ends as 202.
        Assert.Equal((202, 360), (field.Width, field.Height));
        // No blur: one picture image serves the glass, the trails and the drops, at the screen's size.
        Assert.Same(drops.clearGlass, material.Shader);
        var lens = Assert.IsType<RenderTexture>(material.GetTexture("_Lens"));
        Assert.Equal((540, 960), (lens.Width, lens.Height));
        // One texel a screen pixel: read without filtering.
        Assert.Equal(TextureFilterMode.Point, lens.FilterMode);
        Assert.Same(lens, material.GetTexture("_Mist"));
        Assert.Same(lens, material.GetTexture("_Clear"));
        // The glass covers the view and draws without depth, so the camera clears nothing.
        Assert.True(material.Shader.IgnoresDepth);
        Assert.Equal(CameraClearFlags.Nothing, Camera.Main!.ClearFlags);

        SliderAt("Canvas/Adjust/BlurSlider").Value = 2f;
        s.Frames(1);
        Assert.NotSame(drops.clearGlass, material.Shader);
        // The renderer's own material has its shader swapped while the shared one keeps the
        // scene's, so the shared material tells which shader the blurred glass must return to.
        Assert.Same(glass.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader, material.Shader);
        var mist = Assert.IsType<RenderTexture>(material.GetTexture("_Mist"));
        var clear = Assert.IsType<RenderTexture>(material.GetTexture("_Clear"));
        // Misted glass is blurred two levels further: a quarter of the size each way; a trail half a level.
        Assert.Equal((135, 240), (mist.Width, mist.Height));
        // A whole level halves a side and half a level divides it by the square root of 2: 540 /
        // 1.414 is about 382 and 960 / 1.414 about 679. Two levels give 540 / 4 = 135 and 960 / 4
        // = 240 for the mist.
        Assert.Equal((382, 679), (clear.Width, clear.Height));
        Assert.NotSame(mist, material.GetTexture("_Lens"));
        Assert.Equal(TextureFilterMode.Bilinear, material.GetTexture("_Lens")!.FilterMode);

        // Back to no blur, to show that the switch works both ways and the images are shared
        // again.
        SliderAt("Canvas/Adjust/BlurSlider").Value = 0f;
        s.Frames(1);
        Assert.Same(drops.clearGlass, material.Shader);
        Assert.Same(material.GetTexture("_Lens"), material.GetTexture("_Mist"));
    }

    [Theory]
    [InlineData("rain", "Rain", 0.035f, 0.091f)]
    [InlineData("snow", "Snow", 0.27f, 0.702f)]
    public void Rain_and_snow_fall_through_the_view_at_the_default_settings(string bundle, string scene, float sizeMin, float sizeMax)
    {
        using var s = Open(bundle, scene);
        s.Frames(90);
        var ps = GameObject.Find(scene)!.GetComponent<ParticleSystem>()!;
        // 350 a second living 12 seconds would level off near 4200 particles if nothing caps them,
        // so the 50 asked for in view below is a loose floor.
        Assert.Equal(new MinMax(350f), ps.EmissionRateOverTime);
        Assert.Equal(12f, ps.StartLifetime.Constant);
        Assert.Equal(0.5f, SliderAt("Canvas/Adjust/SpeedSlider").Value);
        // Prewarmed: the view is full from the first frame, so some particles are inside it.
        var cam = Camera.Main!;
        float halfH = cam.OrthographicSize, halfW = halfH * cam.Aspect;
        // Particle positions are in the system's simulation space and must be taken to world space
        // before they are compared with the view.
        var toWorld = ps.SimulationToWorld;
        int inside = 0;
        foreach (ref readonly var p in ps.LiveParticles)
        {
            var w = System.Numerics.Vector3.Transform(p.Position, toWorld);
            // Takes the view as centred on the world's origin in x and y; a scene camera moved off
            // it would need its position subtracted first.
            if (MathF.Abs(w.X) < halfW && MathF.Abs(w.Y) < halfH) inside++;
            // A wide bound, about ten times the largest start size, to catch runaway sizes. NaN
            // fails it too, as it sorts below zero.
            Assert.InRange(p.Size, 0f, 7f);
        }
        Assert.True(inside > 50, $"{inside} of {ps.ParticleCount} in view");
        AssertSizes(ps, sizeMin, sizeMax);
        if (bundle == "rain")
        {
            var water = GameObject.Find("Water")!.GetComponent<MeshRenderer>()!.Material!;
            Assert.Equal(0.55f, water.GetFloat("_Ripple"), 4);
            var flow = GameObject.Find("Flow")!.GetComponent<MeshRenderer>()!;
            Assert.Equal(0.3f, flow.Material!.GetFloat("_FlowRange"), 4);
            // The streams are drawn by the water quad's pass; a flow quad drawing as well would double them.
            Assert.Equal(0.3f, water.GetFloat("_FlowRange"), 4);
            Assert.False(flow.Enabled);
            Assert.Equal(720, water.MainTexture!.Width);
        }
        else
        {
            Assert.NotNull(GameObject.Find("BackgroundShow")!.GetComponent<SpriteRenderer>()!.Sprite);
        }
    }

    [Fact]
    public void The_rain_emitter_spans_the_view_and_follows_a_resized_screen()
    {
        using var s = Open("rain", "Rain");
        s.Frames(2);
        var ps = GameObject.Find("Rain")!.GetComponent<ParticleSystem>()!;
        // Object scale 0.35, margin 0.08 a side, view 1 high.
        Assert.Equal((540f / 960f + 0.16f) / 0.35f, ps.ShapeScale.X, 3);
        // The emitter's shape is in the object's own units, so the view's width plus both margins
        // is divided by the scale: 0.7225 / 0.35 is about 2.064 before the resize and 1.9378 /
        // 0.35 about 5.537 after it.
        s.Test.Engine.Screen.Resize(960, 540);
        s.Frames(1);
        Assert.Equal((960f / 540f + 0.16f) / 0.35f, ps.ShapeScale.X, 3);
    }

    [Fact]
    public void The_rain_water_draws_in_pieces_over_the_view_and_whole_again_when_they_are_off()
    {
        using var s = Open("rain", "Rain");
        s.Frames(30);
        var water = GameObject.Find("Water")!;
        var surface = water.GetComponent<RainSurface>()!;
        var quad = water.GetComponent<MeshRenderer>()!;
        // While the pieces draw, the whole quad is off, or the water would be drawn twice. Its
        // material still holds the settings the pieces are compared with below.
        Assert.False(quad.Enabled);
        // The plain picture spans the view; the pieces carry the picture and the water's settings.
        var plain = surface.MeshOf(RainSurface.Plain)!;
        // Relies on the mesh's vertex order: the first vertex is the lower left corner and the
        // fourth the upper right.
        var (min, max) = (plain.Vertices[0], plain.Vertices[3]);
        Assert.Equal(-0.5f * 540f / 960f, min.X, 4);
        Assert.Equal(0.5f, max.Y, 4);
        Assert.True(surface.TrianglesOf(RainSurface.OneRing) > 0);
        foreach (var name in new[] { "Water plain", "Water one ring", "Water two rings", "Water rivulets" })
        {
            var piece = GameObject.Find(name)!.GetComponent<MeshRenderer>()!;
            Assert.True(piece.Enabled, name);
            Assert.Same(quad.Material!.MainTexture, piece.Material!.MainTexture);
            Assert.Equal(quad.Material.GetFloat("_Ripple"), piece.Material.GetFloat("_Ripple"));
        }

        // The plain quad and the rivulets are built again only when the view, the quad or the speed change.
        var rivulets = surface.MeshOf(RainSurface.Full)!;
        // The meshes are refilled in place and their version changes with a rebuild, so a version
        // noted now and read again later from the same object shows whether one happened.
        int plainVersion = plain.Version, rivuletVersion = rivulets.Version, ringVersion = surface.MeshOf(RainSurface.OneRing)!.Version;
        s.Frames(2);
        Assert.Equal(plainVersion, plain.Version);
        Assert.Equal(rivuletVersion, rivulets.Version);
        Assert.NotEqual(ringVersion, surface.MeshOf(RainSurface.OneRing)!.Version);
        int rivuletTriangles = surface.TrianglesOf(RainSurface.Full);
        // Speed decides how many rivulets there are, so moving it must rebuild their mesh even
        // though the view and the quad stay as they were.
        SliderAt("Canvas/Adjust/SpeedSlider").Value = 1f;
        s.Frames(1);
        Assert.NotEqual(rivuletVersion, rivulets.Version);
        Assert.True(surface.TrianglesOf(RainSurface.Full) > rivuletTriangles, "more rivulets at full speed");

        surface.pieces = false;
        s.Frames(1);
        Assert.True(quad.Enabled);
        Assert.False(GameObject.Find("Water plain")!.GetComponent<MeshRenderer>()!.Enabled);
        // The pieces are brought back for a frame first; otherwise the quad would already be on
        // and disabling the component would prove nothing.
        surface.pieces = true;
        s.Frames(1);
        surface.Enabled = false;
        s.Frames(1);
        Assert.True(quad.Enabled);
        Assert.False(GameObject.Find("Water one ring")!.GetComponent<MeshRenderer>()!.Enabled);
    }

    /// <summary>
    /// Checks the range that start sizes are drawn from, not the sizes of live particles, so the
    /// result doesn't depend on chance.
    /// </summary>
    private static void AssertSizes(ParticleSystem ps, float min, float max)
    {
        Assert.Equal(min, ps.StartSize.Min, 4);
        Assert.Equal(max, ps.StartSize.Max, 4);
    }
}
