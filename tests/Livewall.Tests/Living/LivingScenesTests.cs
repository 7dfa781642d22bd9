using System.Numerics;
using Common;
using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Livewall.Engine.Water;
using Livewall.Platform;
using Livewall.Tests.Toys;

namespace Livewall.Tests.Living;

/// <summary>The shipped living-particles and water scenes, loaded from their bundle folders and played headless.</summary>
public class LivingScenesTests
{
    private static string BundleFolder(string bundle)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes", bundle);
            if (Directory.Exists(s)) return s;
        }
        throw new DirectoryNotFoundException("scenes/" + bundle + " not found above the test folder");
    }

    internal static ToyStage Open(string bundle, string scene)
    {
        var s = new ToyStage();
        SystemAssembly.RegisterComponents();
        var sm = s.Engine.SceneManager;
        Assert.NotNull(sm.LoadBundleFromDirectory(BundleFolder(bundle)));
        Assert.True(sm.LoadScene(scene));
        return s;
    }

    [Fact]
    public void Living_particles_fill_the_view_over_the_picture_and_the_sliders_show_the_settings()
    {
        using var s = Open("living", "Living");
        s.RunUntil(6f);
        var living = EngineObject.FindObjectOfType<LivingController>()!;
        var ps = living.Particles!;
        Assert.InRange(ps.ParticleCount, 500, 800);
        Assert.Equal(0.4f, GameObject.Find("Canvas/Adjust/SpeedSlider")!.GetComponent<Slider>()!.Value, 5);
        Assert.Equal(0.4f, GameObject.Find("Canvas/Adjust/NumberSlider")!.GetComponent<Slider>()!.Value, 5);
        Assert.NotNull(GameObject.Find("BackgroundShow")!.GetComponent<SpriteRenderer>()!.Sprite);
        var cam = Camera.Main!;
        // Spread over the whole view, not bunched in the middle.
        int[] quarters = new int[4];
        foreach (var p in ps.LiveParticles)
        {
            var v = cam.WorldToViewportPoint(p.Position);
            if (v.X is < 0 or > 1 || v.Y is < 0 or > 1) continue;
            quarters[(v.X < 0.5f ? 0 : 1) + (v.Y < 0.5f ? 0 : 2)]++;
        }
        Assert.All(quarters, q => Assert.True(q > 60, string.Join(", ", quarters)));

        // A drag hands the shader the finger's point at depth easing to 0.
        s.Pointer.Position = new Vector2(300, 500);
        s.Pointer.Held = true;
        s.Frames(90);
        var a = living.ParticleRenderer!.Material!.GetVector(LivingController.AffectorProperty);
        var expected = cam.ScreenToWorldPoint(new Vector3(300, 500, 10));
        Assert.Equal(expected.X, a.X, 3);
        Assert.Equal(expected.Y, a.Y, 3);
        Assert.InRange(a.Z, -0.01f, 0f);
    }

    [Fact]
    public void The_number_slider_of_the_scene_changes_the_rate_and_stores_it()
    {
        using var s = Open("living", "Living");
        s.Frames(2);
        GameObject.Find("Canvas/Adjust/NumberSlider")!.GetComponent<Slider>()!.Value = 1f;
        var ps = EngineObject.FindObjectOfType<LivingController>()!.Particles!;
        Assert.Equal(300f, ps.EmissionRateOverTime.Constant, 3);
        Assert.Equal(1f, Settings.GetFloat(s.Scene + "number", -1f));
        // The most the scene can hold at the top rate and the longest lifetime: 300 a second for 10 s.
        Assert.True(ps.MaxParticles >= 3000);
    }

    [Fact]
    public void The_water_settles_at_the_bottom_upright_and_runs_to_the_left_wall_when_tilted_left()
    {
        using var s = Open("water", "Water");
        // One known pour: the spawner draws its first position at the first physics step.
        EngineObject.FindObjectOfType<DropletSpawner>()!.seed = 11;
        s.Input.Acceleration = new Vector3(0, -1, 0);
        s.RunUntil(7f);
        var water = EngineObject.FindObjectOfType<WaterController>()!;
        var drops = water.Spawner!;
        Assert.Equal(drops.TargetCount, drops.Count);
        Assert.True(drops.Count >= 300, $"{drops.Count} droplets");
        Assert.Equal(2f, water.GetComponent<GravityFollow>()!.scale);
        float halfW = 1080f / 192f / 2f;
        var upright = Points(drops);
        Assert.All(upright, p => Assert.InRange(p.X, -halfW, halfW));
        Assert.All(upright, p => Assert.InRange(p.Y, -5f, 5f));
        Assert.True(upright.Average(p => p.Y) < -3f, $"mean y {upright.Average(p => p.Y)}");
        // From wall to wall, and level: the highest droplet is not far above the mean.
        Assert.True(upright.Min(p => p.X) < -halfW + 0.3f && upright.Max(p => p.X) > halfW - 0.3f);
        Assert.True(upright.Max(p => p.Y) < -1.5f, $"top at {upright.Max(p => p.Y)}");
        var renderer = water.GetComponent<MetaballRenderer>()!;
        Assert.Equal(drops.Count, renderer.SplatCount);

        s.Input.Acceleration = new Vector3(-1, -0.15f, 0);
        s.RunUntil(11f);
        var left = Points(drops);
        Assert.All(left, p => Assert.InRange(p.X, -halfW, halfW));
        Assert.True(left.Average(p => p.X) < -1.5f, $"mean x {left.Average(p => p.X)}");
        // Against the left wall and up it; only the foot reaches out along the floor, which still slopes a little.
        Assert.True(left.Max(p => p.X) < 1.6f, $"rightmost at {left.Max(p => p.X)}");
        Assert.True(left.Min(p => p.X) < -halfW + 0.3f && left.Max(p => p.Y) > 2f, $"top at {left.Max(p => p.Y)}");
    }

    [Fact]
    public void Turned_to_landscape_and_back_the_liquid_stays_in_view_and_leaving_the_scene_takes_every_droplet_out_of_the_world()
    {
        using var s = Open("water", "Water");
        EngineObject.FindObjectOfType<DropletSpawner>()!.seed = 5;
        s.RunUntil(6f);
        var drops = EngineObject.FindObjectOfType<DropletSpawner>()!;
        var renderer = drops.GetComponent<MetaballRenderer>()!;
        s.Engine.Screen.Resize(1920, 1080);
        s.RunUntil(10f);
        // The field turns with the screen: at most the scene's 360 texels across, same proportions.
        Assert.Equal((360, 202), (renderer.Field!.Width, renderer.Field.Height));
        float halfW = 1920f / 108f / 2f;
        Assert.All(Points(drops), p => Assert.InRange(p.X, -halfW, halfW));
        Assert.All(Points(drops), p => Assert.InRange(p.Y, -5f, 5f));
        s.Engine.Screen.Resize(1080, 1920);
        s.RunUntil(16f);
        float portraitHalfW = 1080f / 192f / 2f;
        // Back in portrait every droplet is between the walls again, those squeezed out poured in anew.
        Assert.All(Points(drops), p => Assert.InRange(p.X, -portraitHalfW, portraitHalfW));
        Assert.Equal(drops.TargetCount, drops.Count);

        var world = s.Engine.GetSystem<Physics2DWorld>();
        Assert.True(world.BodyCount >= drops.Count);
        s.Engine.SceneManager.CreateScene("Empty");
        Assert.True(s.Engine.SceneManager.LoadScene("Water"));
        s.Frames(1);
        // The old scene's droplets went with it; the new scene starts pouring from none.
        var fresh = EngineObject.FindObjectOfType<DropletSpawner>()!;
        Assert.NotSame(drops, fresh);
        Assert.True(world.BodyCount <= fresh.Count + 4 + 1, $"{world.BodyCount} bodies for {fresh.Count} new droplets");
    }

    private static List<Vector2> Points(DropletSpawner d)
    {
        var list = new List<Vector2>();
        for (int i = 0; i < d.Count; i++) list.Add(d.GetPosition(i));
        return list;
    }
}
