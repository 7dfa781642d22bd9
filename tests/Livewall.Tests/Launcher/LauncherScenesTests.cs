/*
 * Loads the launcher scenes from their bundle folders and plays them with physics, tilt and
 * pointer input, to check that the parts work together as wired in the scene. Open puts the apps
 * JSON into the test host, loads a bundle and starts its scene; the tests then run to absolute
 * game times and look objects up by type or by name. Positions are compared in screen pixels
 * through the main camera, mostly as averages or ranges, because the exact resting place of a
 * piled-up body is not fixed.
 */
using System.Numerics;
using Common;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Livewall.Platform;

namespace Livewall.Tests.Launcher;

/// <summary>The shipped launcher scenes, loaded from their bundle folders and played headless with fixture apps.</summary>
public sealed class LauncherScenesTests : IDisposable
{
    private readonly LauncherStage _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Walks up from the test's output folder to the nearest ancestor that holds scenes/bundle, so
    /// the tests run from any build output below the repository root. Failing here gives a clearer
    /// message than a bundle that does not load.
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
    /// The order matters: the JSON must be in the host before the launcher asks for it at its first
    /// frame, and the component types are registered before the scene that uses them is loaded.
    /// </summary>
    private void Open(string bundle, string scene, string json)
    {
        _s.F.Host.AppsJson = json;
        SystemAssembly.RegisterComponents();
        var sm = _s.F.Engine.Engine.SceneManager;
        Assert.NotNull(sm.LoadBundleFromDirectory(BundleFolder(bundle)));
        Assert.True(sm.LoadScene(scene));
    }

    private static List<T> All<T>() where T : class
    {
        var list = new List<T>();
        EngineObject.FindObjectsOfType(list);
        return list;
    }

    /// <summary>
    /// Goes through Camera.Main and not the stage's own camera, on which Pixel depends, because the
    /// loaded scene is viewed through its own camera. Y counts up from the bottom edge.
    /// </summary>
    private static Vector3 OnScreen(Vector3 world) => Camera.Main!.WorldToScreenPoint(world);

    [Fact]
    public void Flat_icons_drop_in_pile_up_on_the_floor_and_slide_to_the_left_wall_when_tilted()
    {
        _s.F.Host.Preview = true;
        Open("launcher2d", "Launcher2D", _s.Apps(12));
        // The twelfth icon comes after about 1.1 s, which leaves nearly three seconds for the pile
        // to settle.
        _s.RunUntil(4f);
        var icons = All<Icon2d>();
        Assert.Equal(12, icons.Count);
        Assert.All(icons, i => Assert.NotNull(i.GetComponent<SpriteRenderer>()!.Sprite));
        Assert.True(icons.Average(i => OnScreen(i.Transform.Position).Y) < 500f);
        Assert.NotNull(GameObject.Find("BackgroundShow")!.GetComponent<SpriteRenderer>()!.Sprite);

        _s.Input.Acceleration = new Vector3(-1, 0, 0);
        _s.RunUntil(8f);
        foreach (var i in icons)
        {
            var p = OnScreen(i.Transform.Position);
            Assert.InRange(p.X, 0f, 1080f);
            Assert.InRange(p.Y, 0f, 1920f);
        }
        // The centre of the screen is at 540, so an average below 400 means that the pile as a
        // whole has moved left, even if some icons lie on top of others.
        Assert.True(icons.Average(i => OnScreen(i.Transform.Position).X) < 400f);

        GameObject.Find("Canvas/Adjust/AppsButton")!.GetComponent<Button>()!.Click();
        Assert.Equal(0, Assert.Single(_s.Shown).Is3d);
        Assert.Empty(_s.Errors());
    }

    [Fact]
    public void Blocks_are_tossed_into_the_box_stay_in_it_face_down_and_a_tap_through_its_front_opens_the_app()
    {
        Open("launcher3d", "Launcher3D", _s.Apps(8, "\"bg_path\":\"\",\"backgroundColor\":\"#ff102030\",\"clickOpenApp\":true,\"size\":0.5,\"gravity\":0.5"));
        _s.RunUntil(4f);
        var blocks = All<Icon3d>();
        Assert.Equal(8, blocks.Count);
        Assert.All(blocks, b => Assert.NotNull(b.Materials!.Single().GetTexture(Icon3d.AlbedoProperty)));
        var box = GameObject.Find("Box")!.Transform;
        Assert.Equal(1920f / 1080f, box.LocalScale.Y / box.LocalScale.X, 3);
        foreach (var b in blocks)
        {
            var p = OnScreen(b.Transform.Position);
            Assert.InRange(p.X, 0f, 1080f);
            // 900 is below the middle of the 1920 pixel height, so the blocks must have fallen to
            // the lower half.
            Assert.InRange(p.Y, 0f, 900f);
        }

        // Face down the gravity points at the camera: the front pane holds them.
        _s.Input.Acceleration = new Vector3(0, 0, 1);
        _s.RunUntil(7f);
        Assert.All(blocks, b => Assert.InRange(b.Transform.Position.Z, -1.6f, 1.6f));
        _s.Input.Acceleration = new Vector3(0, -1, 0);
        _s.RunUntil(10f);

        // The camera looks along positive z, so the block with the smallest z is nearest to it and
        // no other block can hide it from the tap.
        var target = blocks.OrderBy(b => b.Transform.Position.Z).First();
        var at = OnScreen(target.Transform.Position);
        _s.Pointer.Position = new Vector2(at.X, at.Y);
        _s.Pointer.Held = true;
        _s.Frames(2);
        _s.Pointer.Held = false;
        _s.Frames(1);
        Assert.Equal([target.AppInfo!.packageName], _s.Opened);
        Assert.Empty(_s.Errors());
    }

    [Fact]
    public void The_walls_are_drawn_into_their_picture_only_when_the_screen_the_box_or_the_background_changes()
    {
        Open("launcher3d", "Launcher3D", _s.Apps(8, "\"bg_path\":\"\",\"backgroundColor\":\"#ff102030\",\"clickOpenApp\":true,\"size\":0.5,\"gravity\":0.5"));
        _s.RunUntil(4f);
        var walls = EngineObject.FindObjectOfType<BoxWallPicture>()!;
        var main = Camera.Main!;
        // The main camera skips the wall layer, so the walls reach the screen through their
        // picture and are not drawn a second time.
        Assert.Equal(0, main.CullingMask & (1 << BoxWallPicture.WallLayer));
        Assert.Equal((1080, 1920), (walls.Picture!.Width, walls.Picture.Height));
        // At rest it is left alone: a block on the edge of a wall's tolerance may switch that wall now and then,
        // never every frame.
        int bakes = walls.Bakes;
        _s.Frames(120);
        Assert.InRange(walls.Bakes - bakes, 0, 3);
        bakes = walls.Bakes;
        // The camera that draws into the picture is enabled just for a frame that bakes; the check
        // after the resize finds it enabled in such a frame.
        Assert.DoesNotContain(Camera.AllEnabled, c => c.TargetTexture == walls.Picture);

        // Turned to landscape: the box follows the screen in the same frame and the picture is drawn again at the
        // new size; once the blocks have settled in the new box, it is left alone again.
        _s.F.Engine.Engine.Screen.Resize(1920, 1080);
        _s.Frames(1);
        // Exactly one more bake: the new screen size and the box that changes with it are handled
        // together, not one after the other.
        Assert.Equal(bakes + 1, walls.Bakes);
        Assert.Contains(Camera.AllEnabled, c => c.TargetTexture == walls.Picture);
        Assert.Equal((1920, 1080), (walls.Picture!.Width, walls.Picture.Height));
        _s.Frames(300);
        // Blocks may cause more bakes while they settle in the new box, so the count is taken
        // afresh after 300 frames.
        bakes = walls.Bakes;
        _s.Frames(120);
        Assert.InRange(walls.Bakes - bakes, 0, 3);

        bakes = walls.Bakes;
        GameObject.Find("BackgroundShow")!.GetComponent<Livewall.Media.BackgroundShow>()!.SetBgPath("#ff2060b0");
        _s.Frames(1);
        Assert.Equal(bakes + 1, walls.Bakes);
        Assert.Empty(_s.Errors());
    }

    [Theory]
    [InlineData("launcher2d", "Launcher2D")]
    [InlineData("launcher3d", "Launcher3D")]
    public void With_a_host_that_lists_no_apps_the_scene_starts_cleanly_with_its_background(string bundle, string scene)
    {
        // Without bg_path the launcher's defaults apply, and an empty list must not count as a
        // refused configuration.
        Open(bundle, scene, "{\"apps\":[]}");
        _s.Frames(30);
        Assert.Empty(All<Icon2d>());
        Assert.Empty(All<Icon3d>());
        Assert.NotNull(GameObject.Find("BackgroundShow")!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Empty(_s.Errors());
    }
}
