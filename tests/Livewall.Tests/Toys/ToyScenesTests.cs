/*
 * Loads whole scenes from the scenes folder and plays them on a headless stage, checking where
 * things end up rather than how they are computed. Open finds the bundle, registers the component
 * types and loads the scene; the test then owns the stage and disposes it. Tilting is done through
 * the acceleration reading, followed by enough game time for the pile to settle. RunUntil takes a
 * point on the game clock, not a duration, so the times in a test grow.
 */
using System.Numerics;
using Common;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Livewall.Platform;

namespace Livewall.Tests.Toys;

/// <summary>The shipped bubbles and dropped-objects scenes, loaded from their bundle folders and played headless.</summary>
public class ToyScenesTests
{
    /// <summary>
    /// Climbs from the test's output folder towards the root and returns the first scenes folder
    /// holding the bundle, so it does not depend on how deep the build output lies. At the root,
    /// Parent is null and the search ends with the exception.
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

    private static ToyStage Open(string bundle, string scene)
    {
        var s = new ToyStage();
        // Registered before the bundle is loaded, so that the scene's components can be matched to
        // their types.
        SystemAssembly.RegisterComponents();
        var sm = s.Engine.SceneManager;
        Assert.NotNull(sm.LoadBundleFromDirectory(BundleFolder(bundle)));
        Assert.True(sm.LoadScene(scene));
        return s;
    }

    /// <summary>
    /// The list is a snapshot; objects created later are not in it.
    /// </summary>
    private static List<T> All<T>() where T : class
    {
        var list = new List<T>();
        EngineObject.FindObjectsOfType(list);
        return list;
    }

    [Fact]
    public void Bubbles_fill_in_and_tilting_left_piles_them_on_the_left_wall()
    {
        using var s = Open("bubbles", "Bubbles");
        s.RunUntil(10f);
        var bubbles = All<Bubble>();
        Assert.Equal(30, bubbles.Count);
        var border = GameObject.Find("Border")!.GetComponent<Border>()!;
        Assert.Equal(4, border.Transform.ChildCount);
        Assert.NotNull(GameObject.Find("BackgroundShow")!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(0.5f, GameObject.Find("Canvas/Adjust/GravitySlider")!.GetComponent<Slider>()!.Value);
        // 1080 pixels at 192 per unit are 5.625 units, so the side edges lie at ±2.8125. The
        // camera shows y from −5 to 5, which makes −2.5 the middle of the lower half.
        float halfWidth = 1080f / 192f / 2f;
        // Upright: they lie on the floor.
        Assert.True(bubbles.Average(b => b.Transform.Position.Y) < -2.5f);

        // The reading has no downward part, so the bubbles are pulled straight to the left for the
        // next six seconds.
        s.Input.Acceleration = new Vector3(-1, 0, 0);
        s.RunUntil(16f);
        foreach (var b in bubbles)
        {
            var p = b.Transform.Position;
            Assert.InRange(p.X, -halfWidth, 0f);
            Assert.InRange(p.Y, -5f, 5f);
        }
        // The limit is about half the way from the centre to the left edge, so a pile that only
        // leans left does not pass.
        Assert.True(bubbles.Average(b => b.Transform.Position.X) < -1.4f);
    }

    [Fact]
    public void The_count_slider_of_the_scene_respawns_and_stores_the_count()
    {
        string scene;
        using (var s = Open("bubbles", "Bubbles"))
        {
            scene = s.Scene;
            // Lets the scene start up first, so the slider change meets running components.
            s.Frames(2);
            GameObject.Find("Canvas/Adjust/CountSlider")!.GetComponent<Slider>()!.Value = 8;
            s.RunUntil(4f);
            // Exactly 8, so the bubbles of the earlier count must be gone by then.
            Assert.Equal(8, All<Bubble>().Count);
            Assert.Equal(8, Settings.GetInt(scene + "bubble_count", -1));
        }
    }

    [Fact]
    public void Dropped_objects_fall_in_one_by_one_stay_in_view_and_the_core_of_one_spins()
    {
        using var s = Open("drops", "Drops");
        var drop = GameObject.Find("DropPoint")!.Transform;
        // A look in the middle of the sequence: three of the seven are there, so they do not
        // arrive together.
        s.RunUntil(1.1f);
        Assert.Equal(3, drop.ChildCount);
        s.RunUntil(6f);
        Assert.Equal(7, drop.ChildCount);
        var cam = Camera.Main!;
        foreach (var t in drop.Children)
        {
            // Only the centre is projected, so an object may still overlap the edge. Screen y
            // grows upwards here, and below 700 of 1920 is the lower part.
            var p = cam.WorldToScreenPoint(t.Position);
            Assert.InRange(p.X, 0f, 1080f);
            Assert.InRange(p.Y, 0f, 1920f);
            // They came to rest on the floor, the lower part of the screen.
            Assert.True(p.Y < 700f, $"{t.GameObject.Name} at {p}");
        }
        // Each carries a mesh made for it and tinted as its template says.
        Assert.All(drop.Children, t => Assert.NotNull(t.GameObject.GetComponentInChildren<MeshFilter>()!.Mesh));
        Assert.Equal(new Color32(0xE5, 0x53, 0x3D, 0xFF), (Color32)drop.Find("RedCube")!.GameObject.GetComponent<MeshRenderer>()!.Material!.Color);
        var core = drop.Find("Spinner")!.Find("Core")!;
        // The local rotation leaves out the tumbling of the parent, so only the core's own spin
        // counts.
        var before = core.LocalRotation;
        s.Frames(30);
        // A dot of 0.99 corresponds to about 16 degrees, which the core must exceed within half a
        // second.
        Assert.True(MathF.Abs(Quaternion.Dot(before, core.LocalRotation)) < 0.99f);

        // Tilted right the pile slides to the right wall and stays in view.
        s.Input.Acceleration = new Vector3(1, -0.2f, 0);
        s.RunUntil(11f);
        foreach (var t in drop.Children)
        {
            var p = cam.WorldToScreenPoint(t.Position);
            // The screen's middle is at 540, so the centres may lie slightly left of it, but the
            // left 400 pixels must be clear.
            Assert.InRange(p.X, 400f, 1080f);
            Assert.InRange(p.Y, 0f, 1920f);
        }
    }

    [Fact]
    public void The_walls_of_the_dropped_objects_stand_at_their_places_in_both_worlds()
    {
        using var s = Open("drops", "Drops");
        s.Frames(3);
        var border = GameObject.Find("Border")!.Transform;
        Assert.Equal(4, border.ChildCount);
        foreach (var wall in border.Children)
        {
            var at = wall.Position;
            // Walls left stacked at the origin would fail here, before the direction below is
            // derived from their position.
            Assert.True(at.Length() > 1f, $"{wall.Name} at {at}");
            // The 2D shape holds the wall's centre...
            Assert.Same(wall.GameObject.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(at.X, at.Y)));
            // ...and a ray from far outside the border meets the 3D shape's outer face first.
            var outward = MathF.Abs(at.X) > MathF.Abs(at.Y) ? new Vector3(MathF.Sign(at.X), 0, 0) : new Vector3(0, MathF.Sign(at.Y), 0);
            Assert.True(Physics.Raycast(at + outward * 100f, -outward, out var hit), wall.Name);
            Assert.Same(wall.GameObject.GetComponent<BoxCollider>(), hit.Collider);
            // Signed distance from the wall's centre to the face that was hit, positive on the
            // outer side.
            float faceOffset = Vector3.Dot(hit.Point - at, outward);
            // The outer face can lie at most half the wall's thickness from its centre. Taking the
            // dot with the direction picks the scale along that axis: a scale of 2 there allows up
            // to 1.01.
            Assert.InRange(faceOffset, 0f, Vector3.Dot(Vector3.Abs(wall.LossyScale), Vector3.Abs(outward)) * 0.5f + 0.01f);
        }
    }
}
