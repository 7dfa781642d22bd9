/*
 * Checks how a WaterController ties tilt gravity, droplet spawner, liquid renderer, background
 * presenter and stored settings together. Each test opens a ToyStage, builds the objects, and
 * steps a frame so that the controller starts and reads the settings, which must therefore be
 * written before that frame. Picked colours and backgrounds are then handed in, some from a second
 * thread, and take effect and are stored in the next frame. The settings keys are the scene's name
 * followed by "color" or "bg_path".
 */
using Common;
using DefaultNamespace;
using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.Water;
using Livewall.Media;
using Livewall.Platform;
using Livewall.Tests.Toys;

namespace Livewall.Tests.Water;

public class WaterControllerTests
{
    /// <summary>
    /// Differs from every colour picked or stored in these tests, so finding it again proves that
    /// nothing replaced it.
    /// </summary>
    private static readonly Color SceneBlue = new(0.1f, 0.4f, 0.8f, 0.9f);

    /// <summary>The water object as the scene has it: tilt gravity, spawner, renderer and the controller.</summary>
    private static WaterController Water()
    {
        var go = new GameObject("Water");
        go.AddComponent<GravityFollow>();
        var spawner = go.AddComponent<DropletSpawner>();
        spawner.maxDroplets = 20;
        spawner.fillColor = SceneBlue;
        go.AddComponent<MetaballRenderer>();
        return go.AddComponent<WaterController>();
    }

    /// <summary>
    /// Without the component, the object can still be found by its name but has no BackgroundShow
    /// on it, which is a separate case from having no object at all.
    /// </summary>
    private static SpriteRenderer Presenter(bool withComponent = true)
    {
        var bg = new GameObject(BackgroundShow.ObjectName);
        var sr = bg.AddComponent<SpriteRenderer>();
        if (withComponent) bg.AddComponent<BackgroundShow>();
        return sr;
    }

    /// <summary>
    /// Reads the colour from the material the liquid is drawn with, not from the spawner's field,
    /// so a test can tell whether the renderer followed. The material is taken as present, so call
    /// this after a frame has run.
    /// </summary>
    private static Color Fill(WaterController w) => Color.FromVector4(w.GetComponent<MetaballRenderer>()!.SurfaceMaterial!.GetVector("_FillColor"));

    [Fact]
    public void First_run_doubles_the_tilt_gravity_and_keeps_the_scenes_own_colour_and_background()
    {
        using var s = new ToyStage();
        var sr = Presenter();
        var sprite = sr.Sprite;
        var w = Water();
        s.Frames(3);
        var gravity = w.GetComponent<GravityFollow>()!;
        // Twice the normal pull: 2 x 9.8 = 19.6, pointing down while the device is upright.
        Assert.Equal(2f, gravity.scale);
        // Upright: the 2D gravity is twice a loose object's.
        Assert.Equal(new System.Numerics.Vector2(0, -19.6f), Physics2D.Gravity);
        Assert.Equal(SceneBlue, w.Spawner!.fillColor);
        Assert.Equal(SceneBlue, Fill(w));
        Assert.Same(sprite, sr.Sprite);
        Assert.Equal(Color.White, sr.Color);
        Assert.NotNull(w.Presenter);
        Assert.Equal("", Settings.GetString(s.Scene + "color", ""));
        Assert.Equal("", Settings.GetString(s.Scene + "bg_path", ""));
    }

    [Fact]
    public void A_picked_colour_fills_the_liquid_at_once_the_raw_string_is_stored_and_restored_at_the_next_start()
    {
        // Outlives both stages below and so plays the part of the settings kept between two runs.
        var store = new InMemorySettingsStore();
        string scene;
        var open = new List<AndroidJavaProxy>();
        // The bridge's registrations are static. They are cleared before and after, even when an
        // assertion fails, so that no other test meets this fake picker.
        JavaBridge.Clear();
        JavaBridge.Register(new JavaClass(JavaBridge.PlayerClassName).StaticField(JavaBridge.CurrentActivityField, () => null));
        // The fake picker only keeps the callback, its second argument, so the test decides when
        // the answer comes and on which thread.
        JavaBridge.Register(new JavaClass(AndroidMediaSelect.ColorPickerClass).Command("selectColor", a => open.Add((AndroidJavaProxy)a[1]!)));
        try
        {
            using (var s = new ToyStage(settings: store))
            {
                scene = s.Scene;
                var w = Water();
                s.Frames(1);
                w.SelectColor();
                var callback = Assert.Single(open);
                // Join makes sure the answer has been delivered before the next check, so an
                // unchanged colour there means it is waiting for a frame, not that the thread was
                // slow.
                var host = new Thread(() => callback.Invoke("onResult", ["#80ff8000"]));
                host.Start();
                host.Join();
                // Only queued on the host thread.
                Assert.Equal(SceneBlue, w.Spawner!.fillColor);
                s.Frames(1);
                // The string is ordered alpha, red, green, blue, while Color takes alpha last: 80
                // is alpha 128/255, ff red 1, 80 green 128/255, 00 blue 0.
                var picked = new Color(1f, 0x80 / 255f, 0f, 0x80 / 255f);
                Assert.Equal(picked, w.Spawner.fillColor);
                // The renderer took it on in that same frame, with no call of its own.
                Assert.Equal(picked, Fill(w));
                Assert.Equal("#80ff8000", store.GetString(scene + "color", ""));
            }
            // A new stage and new objects on the same store, with no pick: the colour can only
            // come from the settings.
            using (var s = new ToyStage(settings: store))
            {
                var w = Water();
                s.Frames(1);
                Assert.Equal(new Color(1f, 0x80 / 255f, 0f, 0x80 / 255f), w.Spawner!.fillColor);
            }
        }
        finally { JavaBridge.Clear(); }
    }

    [Theory]
    [InlineData("")]
    [InlineData("#ff")]
    public void An_answer_that_is_no_colour_string_changes_nothing(string answer)
    {
        using var s = new ToyStage();
        // Stored before the first frame, so the start turns the liquid green. The checks below
        // expect green rather than the scene's blue, which shows both the restore and that the bad
        // answer was dropped.
        Settings.SetString(s.Scene + "color", "#ff00ff00");
        var w = Water();
        s.Frames(1);
        w.OnColorPicked(answer);
        s.Frames(1);
        Assert.Equal(new Color(0, 1, 0, 1), w.Spawner!.fillColor);
        Assert.Equal("#ff00ff00", Settings.GetString(s.Scene + "color", ""));
    }

    [Fact]
    public void The_colour_key_carries_the_scene_name_so_other_scenes_keep_their_own()
    {
        using var s = new ToyStage();
        // Both keys belong to scenes other than the stage's, so the start must pass them over and
        // the pick must not overwrite them.
        Settings.SetString("Bubbles" + "color", "#ffff0000");
        Settings.SetString("Fluidcolor", "#ff00ff00");
        var w = Water();
        s.Frames(1);
        Assert.Equal(SceneBlue, w.Spawner!.fillColor);
        w.OnColorPicked("#ff0000ff");
        s.Frames(1);
        Assert.Equal("#ff0000ff", Settings.GetString(s.Scene + "color", ""));
        Assert.Equal("#ffff0000", Settings.GetString("Bubblescolor", ""));
        Assert.Equal("#ff00ff00", Settings.GetString("Fluidcolor", ""));
    }

    // "#FF336699" as the presenter tints its colour background.
    private static readonly Color32 Picked = new(0x33, 0x66, 0x99, 0xFF);

    [Fact]
    public void The_stored_background_is_handed_to_the_presenter_and_a_picked_one_is_shown_and_stored()
    {
        using var s = new ToyStage();
        Settings.SetString(s.Scene + "bg_path", "#FF336699");
        var sr = Presenter();
        // The presenter read it itself when created; overwriting shows the controller hands it over too.
        GameObject.Find(BackgroundShow.ObjectName)!.GetComponent<BackgroundShow>()!.SetBgPath("#FF000000");
        var w = Water();
        s.Frames(1);
        Assert.Equal(Picked, (Color32)sr.Color);

        // Picked on another thread: until the next frame the old path is still the stored one,
        // then tint and setting change together.
        var host = new Thread(() => w.OnImagePicked("#FF996633"));
        host.Start();
        host.Join();
        Assert.Equal("#FF336699", Settings.GetString(s.Scene + "bg_path", ""));
        s.Frames(1);
        Assert.Equal(new Color32(0x99, 0x66, 0x33, 0xFF), (Color32)sr.Color);
        Assert.Equal("#FF996633", Settings.GetString(s.Scene + "bg_path", ""));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_presenter_the_colour_still_applies_and_a_picked_background_is_only_stored(bool objectWithoutComponent)
    {
        using var s = new ToyStage();
        Settings.SetString(s.Scene + "bg_path", "/pictures/old.png");
        Settings.SetString(s.Scene + "color", "#ff00ff00");
        // Two ways to have no presenter: no object of that name, or one that carries only a sprite
        // renderer.
        SpriteRenderer? sr = objectWithoutComponent ? Presenter(withComponent: false) : null;
        var w = Water();
        s.Frames(1);
        Assert.Null(w.Presenter);
        Assert.Equal(new Color(0, 1, 0, 1), w.Spawner!.fillColor);
        if (sr is not null) Assert.Null(sr.Sprite);
        // No picture is needed at this path, since nothing can show it; the choice is kept in the
        // settings all the same.
        w.OnImagePicked("/pictures/new.png");
        s.Frames(1);
        Assert.Equal("/pictures/new.png", Settings.GetString(s.Scene + "bg_path", ""));
    }
}
