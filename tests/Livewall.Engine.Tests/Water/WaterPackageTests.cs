using System.Numerics;
using Livewall.Engine.Rendering;
using Livewall.Engine.Water;

namespace Livewall.Engine.Tests.Water;

/// <summary>
/// The 2D liquid headless: droplets poured over time up to the scene's count, moving under the 2D gravity between
/// colliders, and the renderer's splats, field and surface following the droplets, the camera and the fill colour.
/// </summary>
public class WaterPackageTests
{
    /// <summary>An engine with a 1080 × 1920 screen, an orthographic camera showing 10 units vertically, and a box of walls 5 × 8 units.</summary>
    private sealed class Tank : IDisposable
    {
        public readonly TestEngine Test = new();
        public readonly Camera Camera;

        public Tank(bool walls = true)
        {
            var cam = new GameObject("Main Camera");
            cam.Transform.Position = new Vector3(0, 0, -10);
            Camera = cam.AddComponent<Camera>();
            Camera.OrthographicSize = 5f;
            Physics2D.Gravity = new Vector2(0, -9.8f);
            if (!walls) return;
            Wall(0, -4.5f, 6, 1);
            Wall(0, 4.5f, 6, 1);
            Wall(-3f, 0, 1, 10);
            Wall(3f, 0, 1, 10);
        }

        private static void Wall(float x, float y, float w, float h)
        {
            var go = new GameObject("Wall");
            go.Transform.Position = new Vector3(x, y, 0);
            go.AddComponent<BoxCollider2D>().Size = new Vector2(w, h);
        }

        public DropletSpawner Spawner(int count, float rate = 120f, int seed = 7)
        {
            var go = new GameObject("Water");
            go.Transform.Position = new Vector3(0, 2f, 0);
            var s = go.AddComponent<DropletSpawner>();
            s.maxDroplets = count;
            s.spawnRate = rate;
            s.spawnArea = new Vector2(3f, 1f);
            s.radius = 0.1f;
            s.seed = seed;
            return s;
        }

        public void Seconds(float s) => Test.Frames((int)MathF.Round(s * 60f));

        public void Dispose() => Test.Dispose();
    }

    private static IEnumerable<Vector2> Positions(DropletSpawner s)
    {
        for (int i = 0; i < s.Count; i++) yield return s.GetPosition(i);
    }

    [Fact]
    public void Droplets_are_poured_over_time_up_to_the_scene_count_and_no_further()
    {
        using var t = new Tank();
        var s = t.Spawner(60, rate: 120f);
        t.Test.Frames(3);
        Assert.InRange(s.Count, 1, 8);
        t.Seconds(0.25f);
        // 120 a second: about 30 after a quarter second, well short of 60.
        Assert.InRange(s.Count, 25, 40);
        t.Seconds(1f);
        Assert.Equal(60, s.Count);
        t.Seconds(1f);
        Assert.Equal(60, s.Count);
        int bodies = t.Test.Engine.GetSystem<Physics2DWorld>().BodyCount;
        Assert.Equal(60 + 4, bodies);
    }

    [Theory]
    [InlineData(int.MaxValue, DropletSpawner.DropletLimit)]
    [InlineData(-20, 0)]
    [InlineData(0, 0)]
    [InlineData(25, 25)]
    public void Absurd_counts_from_a_scene_are_bounded(int asked, int made)
    {
        using var t = new Tank(walls: false);
        var s = t.Spawner(asked, rate: float.PositiveInfinity);
        t.Test.Frames(3);
        // An endless rate pours nothing rather than everything at once.
        Assert.Equal(0, s.Count);
        s.Fill();
        Assert.Equal(made, s.Count);
        Assert.Equal(made, s.TargetCount);
    }

    [Fact]
    public void Fewer_asked_removes_the_newest_droplets_from_the_world()
    {
        using var t = new Tank();
        var s = t.Spawner(50);
        s.Fill();
        var world = t.Test.Engine.GetSystem<Physics2DWorld>();
        Assert.Equal(54, world.BodyCount);
        s.maxDroplets = 20;
        t.Test.Frames(3);
        Assert.Equal(20, s.Count);
        Assert.Equal(24, world.BodyCount);
        GameObject.Destroy(s.GameObject);
        t.Test.Frames(1);
        Assert.Equal(4, world.BodyCount);
    }

    [Fact]
    public void The_liquid_settles_on_the_floor_and_runs_to_the_left_wall_when_gravity_turns_left()
    {
        using var t = new Tank();
        var s = t.Spawner(200, rate: 400f);
        t.Seconds(4f);
        Assert.Equal(200, s.Count);
        var upright = Positions(s).ToList();
        // Inside the tank (inner faces at x ±2.5, floor at -4), lying low and spread over the whole floor.
        Assert.All(upright, p => Assert.InRange(p.X, -2.5f, 2.5f));
        Assert.All(upright, p => Assert.InRange(p.Y, -4f, 4f));
        Assert.True(upright.Average(p => p.Y) < -3f, $"mean y {upright.Average(p => p.Y)}");
        Assert.True(upright.Min(p => p.X) < -2f && upright.Max(p => p.X) > 2f);

        // Resting droplets sleep; the turn of gravity must still move them.
        Physics2D.Gravity = new Vector2(-9.8f, 0);
        t.Seconds(3f);
        var left = Positions(s).ToList();
        Assert.All(left, p => Assert.InRange(p.X, -2.5f, 2.5f));
        Assert.True(left.Average(p => p.X) < -1.5f, $"mean x {left.Average(p => p.X)}");
        Assert.True(left.Max(p => p.X) < 0f, $"rightmost droplet at {left.Max(p => p.X)}");
    }

    [Fact]
    public void A_droplet_that_slipped_out_of_the_world_is_poured_in_again()
    {
        using var t = new Tank(walls: false);
        var s = t.Spawner(10);
        s.recycleDistance = 20f;
        s.Fill();
        // No walls: they fall until 20 units from the spawner, then come back into its box.
        t.Seconds(4f);
        Assert.Equal(10, s.Count);
        Assert.All(Positions(s), p => Assert.InRange(Vector2.Distance(p, new Vector2(0, 2)), 0f, 20f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Droplets_poured_from_above_the_view_fall_in_and_those_that_fall_out_below_are_poured_in_again(bool recycleOutsideView)
    {
        using var t = new Tank(walls: false);
        var s = t.Spawner(30);
        s.Transform.Position = new Vector3(0, 7f, 0);
        s.recycleOutsideView = recycleOutsideView;
        s.recycleDistance = 200f;
        s.Fill();
        t.Test.Frames(2);
        // Above the view, but gravity brings them in: kept.
        Assert.All(Positions(s), p => Assert.True(p.Y > 6f, $"{p}"));
        t.Seconds(2f);
        // Out through the floorless bottom: the view rule pours them in again at once, the distance rule only 200 units on.
        float lowest = Positions(s).Min(p => p.Y);
        if (recycleOutsideView) Assert.True(lowest > -5.5f, $"lowest {lowest}");
        else Assert.True(lowest < -10f, $"lowest {lowest}");
    }

    [Fact]
    public void A_disabled_spawner_freezes_its_droplets_out_of_the_world_and_brings_them_back()
    {
        using var t = new Tank();
        var s = t.Spawner(30);
        s.Fill();
        t.Seconds(0.2f);
        s.Enabled = false;
        var held = Positions(s).ToList();
        t.Seconds(0.5f);
        Assert.Equal(held, Positions(s).ToList());
        s.Enabled = true;
        t.Seconds(0.5f);
        Assert.NotEqual(held, Positions(s).ToList());
    }

    private static (DropletSpawner Spawner, MetaballRenderer Renderer) Liquid(Tank t, int count)
    {
        var s = t.Spawner(count);
        var r = s.GameObject.AddComponent<MetaballRenderer>();
        s.Fill();
        t.Test.Frames(2);
        return (s, r);
    }

    [Fact]
    public void Every_droplet_is_splatted_behind_the_camera_at_its_own_screen_point_and_size()
    {
        using var t = new Tank();
        var (s, r) = Liquid(t, 40);
        Assert.Equal(40, r.SplatCount);
        var splats = r.Splats!.LiveParticles;
        Assert.Equal(40, splats.Length);
        var cam = r.SplatCamera!;
        Assert.False(cam.IsMain);
        Assert.Same(t.Camera, Camera.Main);
        Assert.Equal(t.Camera.OrthographicSize, cam.OrthographicSize);
        Assert.True(cam.Depth < t.Camera.Depth);
        Assert.Same(r.Field, cam.TargetTexture);
        for (int i = 0; i < s.Count; i++)
        {
            var world = new Vector3(s.GetPosition(i), 0);
            var onScreen = t.Camera.WorldToViewportPoint(world);
            var inField = cam.WorldToViewportPoint(splats[i].Position);
            Assert.Equal(onScreen.X, inField.X, 3);
            Assert.Equal(onScreen.Y, inField.Y, 3);
            // The splat layer lies in the splat camera's range and behind the main camera, where it sees nothing.
            Assert.InRange(inField.Z, cam.NearClipPlane, cam.FarClipPlane);
            Assert.True(t.Camera.WorldToScreenPoint(splats[i].Position).Z < 0);
            Assert.Equal(2f * 0.1f * r.splatScale, splats[i].Size, 4);
        }
        // The scene itself lies beyond the splat camera's far plane.
        Assert.True(cam.WorldToScreenPoint(Vector3.Zero).Z > cam.FarClipPlane);
    }

    [Fact]
    public void The_liquid_takes_on_a_new_fill_colour_in_the_next_frame_with_no_further_call()
    {
        using var t = new Tank();
        var (s, r) = Liquid(t, 10);
        Assert.Equal(s.fillColor.ToVector4(), r.SurfaceMaterial!.GetVector("_FillColor"));
        s.SetFillColor(0.9f, 0.2f, 0.1f, 0.5f);
        t.Test.Frames(1);
        Assert.Equal(new Vector4(0.9f, 0.2f, 0.1f, 0.5f), r.SurfaceMaterial.GetVector("_FillColor"));
        Assert.Same(r.Shade, r.SurfaceMaterial.MainTexture);
    }

    [Fact]
    public void The_surface_covers_the_view_and_the_field_follows_the_screen_size()
    {
        using var t = new Tank();
        var (_, r) = Liquid(t, 5);
        Assert.Equal((540, 960), (r.Field!.Width, r.Field.Height));
        Assert.Equal(RenderTextureFormat.Rgba8, r.Field.Format);
        var q = r.Surface!.Transform;
        Assert.Equal(new Vector3(10f * 1080f / 1920f, 10f, 1f), q.LocalScale);
        Assert.Equal(0f, q.Position.Z, 4);

        t.Test.Engine.Screen.Resize(1920, 1080);
        t.Test.Frames(1);
        Assert.Equal((960, 540), (r.Field!.Width, r.Field.Height));
        Assert.Same(r.Field, r.SplatCamera!.TargetTexture);
        Assert.Equal(new Vector3(10f * 1920f / 1080f, 10f, 1f), r.Surface.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, -2f)]
    public void The_surface_mesh_covers_every_splat_and_leaves_the_view_far_from_the_droplets_empty(float camX, float camY)
    {
        using var t = new Tank();
        t.Camera.Transform.Position = new Vector3(camX, camY, -10);
        var (s, r) = Liquid(t, 60);
        // Some still falling, some on the floor: the bands follow both.
        t.Seconds(0.6f);
        var mesh = r.Surface!.GetComponent<MeshFilter>()!.Mesh!;
        var v = mesh.Vertices;
        var uv = mesh.UV;
        float h = 10f, w = h * 1080f / 1920f;
        float half = r.splatScale * s.Radius;
        int bands = v.Length / 4;
        for (int i = 0; i < v.Length; i++)
            Assert.Equal(new Vector2(v[i].X + 0.5f, v[i].Y + 0.5f), uv[i]);

        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < s.Count; i++)
        {
            var p = s.GetPosition(i);
            float x = (p.X - camX) / w, y = (p.Y - camY) / h, rx = half / w, ry = half / h;
            lowest = Math.Min(lowest, y - ry);
            highest = Math.Max(highest, y + ry);
            for (int b = 0; b < bands; b++)
            {
                float y0 = v[b * 4].Y, y1 = v[b * 4 + 2].Y, x0 = v[b * 4].X, x1 = v[b * 4 + 1].X;
                float bandBottom = (float)b / bands - 0.5f, bandTop = (float)(b + 1) / bands - 0.5f;
                if (bandTop <= y - ry || bandBottom >= y + ry) continue;
                // A band the splat reaches spans the whole band and the splat's width, as far as the view goes.
                Assert.Equal(bandBottom, y0, 4);
                Assert.Equal(bandTop, y1, 4);
                Assert.True(x0 <= Math.Max(x - rx, -0.5f) + 1e-4f && x1 >= Math.Min(x + rx, 0.5f) - 1e-4f,
                    $"droplet {i} at {x}, {y} outside band {b} [{x0}, {x1}]");
            }
        }
        // Bands well clear of every splat have no area.
        int empty = 0;
        for (int b = 0; b < bands; b++)
        {
            float bandBottom = (float)b / bands - 0.5f, bandTop = (float)(b + 1) / bands - 0.5f;
            if (bandBottom < highest + 0.05f && bandTop > lowest - 0.05f) continue;
            var a = v[b * 4];
            Assert.True(a == v[b * 4 + 1] && a == v[b * 4 + 2] && a == v[b * 4 + 3], $"band {b} is drawn with no droplet near it");
            empty++;
        }
        Assert.True(empty > 0, "the droplets reach every band of the view");
    }

    [Theory]
    [InlineData(0, 1080, 1920, 540, 960)]
    [InlineData(720, 1080, 1920, 405, 720)]
    [InlineData(720, 540, 960, 270, 480)]
    [InlineData(720, 1920, 1080, 720, 405)]
    public void The_field_and_its_shading_are_the_screen_at_the_resolution_scale_up_to_the_size_limit(int limit, int sw, int sh, int fw, int fh)
    {
        using var t = new Tank();
        t.Test.Engine.Screen.Resize(sw, sh);
        var s = t.Spawner(5);
        var r = s.GameObject.AddComponent<MetaballRenderer>();
        r.maxFieldSize = limit;
        s.Fill();
        t.Test.Frames(2);
        Assert.Equal((fw, fh), (r.Field!.Width, r.Field.Height));
        Assert.Equal((fw, fh), (r.Shade!.Width, r.Shade.Height));
        Assert.Same(r.Shade, r.ShadeCamera!.TargetTexture);
        Assert.Same(r.Field, r.ShadeMaterial!.MainTexture);
        Assert.Same(r.Shade, r.SurfaceMaterial!.MainTexture);
        // The shading runs after the splats and before the view.
        Assert.InRange(r.ShadeCamera.Depth, r.SplatCamera!.Depth + 0.1f, t.Camera.Depth - 0.1f);
    }

    [Fact]
    public void Without_a_camera_to_draw_against_nothing_is_shown_and_nothing_breaks()
    {
        using var t = new Tank();
        var (_, r) = Liquid(t, 5);
        t.Camera.GameObject.SetActive(false);
        t.Test.Frames(2);
        Assert.Equal(0, r.SplatCount);
        Assert.False(r.Surface!.GameObject.ActiveSelf);
        Assert.False(r.SplatCamera!.GameObject.ActiveSelf);
        t.Camera.GameObject.SetActive(true);
        t.Test.Frames(1);
        Assert.Equal(5, r.SplatCount);
        Assert.True(r.Surface.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_liquid_at_rest_keeps_its_field_and_a_droplet_moving_or_the_view_changing_draws_it_again()
    {
        using var t = new Tank();
        var (s, r) = Liquid(t, 40);
        Assert.True(r.SplatsDrawn);
        // Settled on the floor, the droplets sleep and stay where they are: the field the splats drew last is still right.
        t.Seconds(8f);
        var still = Positions(s).ToArray();
        t.Test.Frames(1);
        Assert.Equal(still, Positions(s).ToArray());
        Assert.False(r.SplatsDrawn);
        Assert.Equal(40, r.SplatCount);
        Assert.Same(r.Field, r.SplatCamera!.TargetTexture);

        // Tilted: the droplets wake and move, and the field is splatted again in the same frame.
        Physics2D.Gravity = new Vector2(-9.8f, -2f);
        t.Test.Frames(1);
        Assert.NotEqual(still, Positions(s).ToArray());
        Assert.True(r.SplatsDrawn);

        // At rest again, the view moving or zooming draws the field again, with every splat.
        t.Seconds(8f);
        Assert.False(r.SplatsDrawn);
        t.Camera.Transform.Position += new Vector3(0.3f, 0, 0);
        t.Test.Frames(1);
        Assert.True(r.SplatsDrawn);
        t.Test.Frames(1);
        Assert.False(r.SplatsDrawn);
        t.Camera.OrthographicSize = 6f;
        t.Test.Frames(1);
        Assert.True(r.SplatsDrawn);
        Assert.Equal(40, r.Splats!.LiveParticles.Length);
    }

    [Theory]
    [InlineData(0f, new[] { true, true, true, true, true, true })]
    [InlineData(30f, new[] { true, false, true, false, true, false })]
    [InlineData(20f, new[] { true, false, false, true, false, false })]
    public void A_liquid_at_rest_is_shaded_again_at_the_shading_rate_and_at_once_when_the_field_or_a_setting_changes(float rate, bool[] shaded)
    {
        using var t = new Tank();
        var (s, r) = Liquid(t, 40);
        r.shadeRate = rate;
        t.Seconds(8f);
        Assert.False(r.SplatsDrawn);
        // Line up with a frame that shades, then follow the rate frame by frame.
        for (int i = 0; i < 10 && !r.ShadingDrawn; i++) t.Test.Frames(1);
        var seen = new bool[shaded.Length];
        for (int i = 0; i < seen.Length; i++)
        {
            seen[i] = r.ShadingDrawn;
            t.Test.Frames(1);
        }
        Assert.Equal(shaded, seen);

        // Whatever the rate, a new colour or a new field is shaded in the frame it shows.
        SkipShadedFrames(t, r);
        s.SetFillColor(0.9f, 0.2f, 0.1f, 0.8f);
        t.Test.Frames(1);
        Assert.True(r.ShadingDrawn);
        SkipShadedFrames(t, r);
        t.Camera.Transform.Position += new Vector3(0.3f, 0, 0);
        t.Test.Frames(1);
        Assert.True(r.SplatsDrawn);
        Assert.True(r.ShadingDrawn);
    }

    /// <summary>On to the next frame that keeps the shading, when the rate leaves any out.</summary>
    private static void SkipShadedFrames(Tank t, MetaballRenderer r)
    {
        for (int i = 0; i < 10 && r.ShadingDrawn && r.shadeRate > 0; i++) t.Test.Frames(1);
        if (r.shadeRate > 0) Assert.False(r.ShadingDrawn);
    }
}
