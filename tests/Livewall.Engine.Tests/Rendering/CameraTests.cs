/*
 * Checks how a camera maps screen pixels to world points and back, orthographic and perspective,
 * and which camera Camera.Main picks. Each test first creates a TestEngine, whose screen size sets
 * the aspect, and then builds cameras with MakeCamera. Screen points carry pixels in X and Y, with
 * Y growing upwards, and the depth in Z.
 */
using System.Numerics;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.Rendering;

/// <summary>
/// xunit runs the test classes of one collection one after another, which matters for state that
/// the whole process shares.
/// </summary>
[Collection(ProcessWide.Name)]
public class CameraTests
{
    /// <summary>
    /// The expected numbers below rest on the size of 5 and the 60 degree field of view set here.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler)
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 60;
        return cam;
    }

    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 0f, 30f)]
    [InlineData(false, 20f, -45f)]
    public void Screen_points_round_trip_through_the_world_at_their_depth(bool ortho, float pitch, float yaw)
    {
        using var t = new TestEngine(1080, 1920);
        var cam = MakeCamera(ortho, new Vector3(1, 2, -10), new Vector3(pitch, yaw, 0));
        foreach (var s in new[] { new Vector3(0, 0, 10), new Vector3(1080, 1920, 3), new Vector3(540, 960, 10), new Vector3(100, 1500, 0.5f) })
        {
            var w = cam.ScreenToWorldPoint(s);
            var back = cam.WorldToScreenPoint(w);
            Assert.True(Vector3.Distance(s, back) < 1e-2f, $"{s} -> {w} -> {back}");
            // The depth is the distance along the camera's forward, not along the ray.
            Assert.Equal(s.Z, Vector3.Dot(w - cam.Transform.Position, cam.Transform.Forward), 3);
        }
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height_and_the_aspect_comes_from_the_screen()
    {
        using var t = new TestEngine(1080, 1920);
        var cam = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero);
        var top = cam.ScreenToWorldPoint(new Vector3(1080, 1920, 10));
        var bottom = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        Assert.Equal(new Vector3(5 * 1080f / 1920f, 5, 0), top);
        Assert.Equal(new Vector3(-5 * 1080f / 1920f, -5, 0), bottom);
        // The centre of the screen at depth d lies d in front of the camera.
        Assert.Equal(new Vector3(0, 0, -7), cam.ScreenToWorldPoint(new Vector3(540, 960, 3)));

        // The camera is not touched after the resize, so the new aspect must come from the screen:
        // 5 * 1920 / 1080 is about 8.89.
        t.Engine.Screen.Resize(1920, 1080);
        Assert.Equal(5 * 1920f / 1080f, cam.ScreenToWorldPoint(new Vector3(1920, 540, 10)).X, 4);
    }

    [Fact]
    public void Perspective_view_widens_with_depth_and_points_behind_read_negative_depth()
    {
        using var t = new TestEngine(1000, 1000);
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // The field of view is vertical, so half of 60 degrees reaches from the centre to the top
        // edge: 10 * tan 30° is about 5.77.
        float halfAt10 = 10 * MathF.Tan(30 * MathX.Deg2Rad);
        Assert.Equal(halfAt10, cam.ScreenToWorldPoint(new Vector3(500, 1000, 10)).Y, 4);
        Assert.Equal(2 * halfAt10, cam.ScreenToWorldPoint(new Vector3(500, 1000, 20)).Y, 4);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);

        var ray = cam.ScreenPointToRay(new Vector3(500, 1000, 0));
        var onRay = ray.GetPoint(10);
        Assert.Equal(1000, cam.WorldToScreenPoint(onRay).Y, 1);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_main_one_on_an_active_object()
    {
        using var t = new TestEngine();
        var a = MakeCamera(true, Vector3.Zero, Vector3.Zero);
        a.IsMain = false;
        var b = MakeCamera(true, Vector3.Zero, Vector3.Zero);
        Assert.Same(b, Camera.Main);
        // With b asleep, a is returned although its IsMain is false: an enabled camera stands in
        // when no main one is live.
        b.GameObject.SetActive(false);
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
