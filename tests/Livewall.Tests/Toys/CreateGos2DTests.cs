/*
 * Checks CreateGos2D, which spawns copies of a bubble template one after another and keeps count,
 * speed and background in the stored settings. Spawner prepares the component and its settings
 * before the first frame, in which they are read; after that RunUntil moves the clock to a given
 * time and Live counts the bubbles that exist. Setting keys start with the stage's scene name. A
 * change of count or speed cancels spawns still pending, and a picked background arrives on a host
 * thread but is stored and shown in a later frame.
 */
using System.Numerics;
using Common;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using DefaultNamespace;
using Livewall.Media;
using Livewall.Platform;

namespace Livewall.Tests.Toys;

public class CreateGos2DTests
{
    /// <summary>An inactive holder keeps the template out of the frame, as a bundle's templates are.</summary>
    internal static GameObject BubbleTemplate(bool withBody = true)
    {
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var t = new GameObject("Bubble");
        t.Transform.SetParent(holder.Transform, false);
        t.AddComponent<SpriteRenderer>();
        t.AddComponent<CircleCollider2D>();
        if (withBody) t.AddComponent<Rigidbody2D>();
        var b = t.AddComponent<Bubble>();
        // With a single colour each draw gives the same tint, so chance does not affect the look.
        b.colors.Add(Color.White);
        return t;
    }

    private static CreateGos2D Spawner(ToyStage s, int bubbles = 0, float duration = 0.3f, bool withBody = true)
    {
        var pos = new GameObject("SpawnPoint");
        pos.Transform.Position = new Vector3(0, -3, 0);
        var c = new GameObject("Spawner").AddComponent<CreateGos2D>();
        c.template = BubbleTemplate(withBody);
        c.pos = pos;
        c.duration = duration;
        // With 0 bubbles nothing is stored, which leaves the component to its own default count.
        if (bubbles > 0) Settings.SetInt(s.Scene + "bubble_count", bubbles);
        return c;
    }

    /// <summary>
    /// Asks the engine and not the spawner's own list, so bubbles that the spawner has lost track
    /// of are counted too. The template under its inactive holder is not found.
    /// </summary>
    private static List<Bubble> Live()
    {
        var list = new List<Bubble>();
        EngineObject.FindObjectsOfType(list);
        return list;
    }

    /// <summary>
    /// Without sliders the count is held between 0 and MaxCount, and a speed that is not a number
    /// becomes 0.5. With sliders their ranges decide: 500 becomes 50.
    /// </summary>
    [Theory]
    // stored count, stored speed, slider range or none: count and speed used
    [InlineData(2_000_000_000, 0.5f, false, CreateGos2D.MaxCount, 0.5f)]
    [InlineData(-5, float.NaN, false, 0, 0.5f)]
    [InlineData(500, 7f, true, 50, 1f)] // held to the sliders' ranges
    [InlineData(20, 0.25f, true, 20, 0.25f)]
    public void Stored_count_and_speed_are_held_to_what_their_controls_allow(int storedCount, float storedSpeed, bool sliders, int count, float speed)
    {
        using var s = new ToyStage();
        var c = Spawner(s);
        Settings.SetInt(s.Scene + "bubble_count", storedCount);
        Settings.SetFloat(s.Scene + "bubble_speed", storedSpeed);
        if (sliders)
        {
            c.countSlider = new GameObject("Count").AddComponent<Slider>();
            c.countSlider.MinValue = 1;
            c.countSlider.MaxValue = 50;
            // Keeps the slider's default range, which is why a stored 7 is expected to come out as
            // 1.
            c.speedSlider = new GameObject("Speed").AddComponent<Slider>();
        }
        s.Frames(1);
        Assert.Equal((count, speed), (c.count, c.speed));
    }

    [Fact]
    public void Thirty_bubbles_by_default_one_every_duration_at_the_spawn_point_the_last_after_8_7_seconds()
    {
        using var s = new ToyStage();
        // Gravity is off so that the first bubble is still at the spawn point when its position is
        // compared.
        Physics2D.Gravity = Vector2.Zero;
        var c = Spawner(s);
        s.Frames(1);
        Assert.Empty(Live());
        // A delay of 0 runs at the dispatcher's next pass.
        s.Frames(1);
        Assert.Equal(30, c.count);
        Assert.Equal(0.5f, c.speed);
        Assert.Single(Live());
        var first = c.Bubbles[0];
        Assert.Same(c.pos!.Transform, first.Transform.Parent);
        Assert.Equal(new Vector3(0, -3, 0), first.Transform.Position);
        // The stored speed 0.5 scales the template's 50 by 1.5.
        Assert.Equal(37.5f, first.GetComponent<Bubble>()!.forceMax, 4);

        // The first bubble comes at about 0 s and the thirtieth 29 × 0.3 = 8.7 s later, so one is
        // still missing here.
        s.RunUntil(8.65f);
        Assert.Equal(29, Live().Count);
        s.RunUntil(8.75f);
        Assert.Equal(30, Live().Count);
        // Time for a dozen more bubbles, which shows that spawning stops at the count.
        s.RunUntil(12f);
        Assert.Equal(30, Live().Count);
    }

    [Fact]
    public void The_start_push_is_a_force_along_dir()
    {
        using var s = new ToyStage();
        Physics2D.Gravity = Vector2.Zero;
        var c = Spawner(s, bubbles: 1);
        // The z of 7 has no effect, since the body moves in two dimensions.
        c.dir = new Vector3(0, 100, 7);
        s.Frames(3);
        var v = c.Bubbles[0].GetComponent<Rigidbody2D>()!.Velocity;
        // Force mode: one step's worth, Δv = F × step / mass, not an impulse of 100.
        Assert.Equal(0f, v.X, 4);
        Assert.Equal(100f * Time.FixedDeltaTime, v.Y, 3);
    }

    [Fact]
    public void A_second_respawn_within_the_spawn_period_leaves_only_its_own_generation()
    {
        using var s = new ToyStage();
        var c = Spawner(s, bubbles: 6);
        var countSlider = new GameObject("Count").AddComponent<Slider>();
        // Has to be raised before the first frame: the spawner writes its count of 6 to the slider
        // then, and a smaller maximum would clamp it.
        countSlider.MaxValue = 50;
        countSlider.WholeNumbers = true;
        countSlider.OnValueChanged.AddListener(c.OnCountChanged);
        c.countSlider = countSlider;
        s.Frames(1);
        Assert.Equal(6f, countSlider.Value);
        s.RunUntil(0.5f);
        // Spawned at about 0 and 0.3 s; four of the six are still pending when the slider moves.
        Assert.Equal(2, Live().Count);

        // Two moves of the slider within a second.
        countSlider.Value = 10;
        s.RunUntil(0.8f);
        countSlider.Value = 4;
        // Long enough for all three generations to finish, ten bubbles needing about 3 s, so a
        // spawn that was not cancelled would show up in the count.
        s.RunUntil(6f);
        var live = Live();
        Assert.Equal(4, live.Count);
        Assert.Equal(4, c.Bubbles.Count);
        // Together with the equal counts this proves that no bubble of an earlier generation is
        // left in the scene.
        Assert.All(live, b => Assert.Contains(b.GameObject, c.Bubbles));
        Assert.Equal(4, Settings.GetInt(s.Scene + "bubble_count", -1));
    }

    /// <summary>
    /// The cut goes towards zero, so -3.5 becomes -3 and not -4. A negative count is stored as it
    /// is and spawns nothing.
    /// </summary>
    [Theory]
    [InlineData(12.7f, 12)]
    [InlineData(0.9f, 0)]
    [InlineData(-3.5f, -3)]
    public void OnCountChanged_truncates_stores_and_respawns(float value, int expected)
    {
        using var s = new ToyStage();
        var c = Spawner(s, bubbles: 2);
        s.RunUntil(1f);
        int generation = c.Generation;
        c.OnCountChanged(value);
        Assert.Equal(expected, c.count);
        Assert.Equal(expected, Settings.GetInt(s.Scene + "bubble_count", 99));
        Assert.Equal(generation + 1, c.Generation);
        // Twelve bubbles need 11 × 0.3 = 3.3 s after the change at 1 s, so 6 s covers the largest
        // case.
        s.RunUntil(6f);
        Assert.Equal(Math.Max(expected, 0), Live().Count);
    }

    [Fact]
    public void Speed_zero_gives_every_new_bubble_a_push_bound_of_zero()
    {
        using var s = new ToyStage();
        var c = Spawner(s, bubbles: 3);
        // The start has to be over before the speed changes, otherwise reading the stored settings
        // could overwrite it.
        s.Frames(1);
        c.OnSpeedChanged(0f);
        Assert.Equal(0f, Settings.GetFloat(s.Scene + "bubble_speed", -1f));
        // Three bubbles at 0.3 s apart are complete after about 0.6 s.
        s.RunUntil(2f);
        Assert.Equal(3, c.Bubbles.Count);
        Assert.All(c.Bubbles, b => Assert.Equal(0f, b.GetComponent<Bubble>()!.forceMax));
    }

    [Fact]
    public void Without_a_template_nothing_spawns_and_pending_spawns_of_the_old_generation_are_cancelled()
    {
        using var s = new ToyStage();
        var c = Spawner(s, bubbles: 5);
        s.Frames(2);
        Assert.Single(Live());
        // Taken away while four spawns are pending. The speed change cancels them and has nothing
        // to replace them with, so the one live bubble stays; uncancelled spawns would be due by
        // about 1.2 s.
        c.template = null;
        c.OnSpeedChanged(0.7f);
        s.RunUntil(3f);
        Assert.Single(Live());
    }

    // "#FF336699" as the presenter tints its colour background.
    private static readonly Color Picked = new Color32(0x33, 0x66, 0x99, 0xFF);

    [Fact]
    public void Count_speed_and_background_are_restored_at_the_next_start()
    {
        // Shared by both stages below, so it plays the part of settings that survive a restart.
        var store = new InMemorySettingsStore();
        string scene;
        using (var s = new ToyStage(settings: store))
        {
            scene = s.Scene;
            var bg = new GameObject(BackgroundShow.ObjectName);
            bg.AddComponent<SpriteRenderer>();
            bg.AddComponent<BackgroundShow>();
            var c = Spawner(s);
            s.Frames(1);
            c.OnCountChanged(12.7f);
            c.OnSpeedChanged(0.2f);
            // The picker answers on a host thread; the work waits for the main thread.
            var host = new Thread(() => c.OnImagePicked("#FF336699"));
            host.Start();
            host.Join();
            // The host thread has already finished, so an empty path shows that nothing was
            // written from it.
            Assert.Equal("", store.GetString(scene + "bg_path", ""));
            s.Frames(1);
            Assert.Equal("#FF336699", store.GetString(scene + "bg_path", ""));
            Assert.Equal(Picked, bg.GetComponent<SpriteRenderer>()!.Color);
        }

        using (var s = new ToyStage(settings: store))
        {
            // The setting keys contain the scene name, so the second run finds the values only if
            // it is the same.
            Assert.Equal(scene, s.Scene);
            var bg = new GameObject(BackgroundShow.ObjectName);
            bg.AddComponent<SpriteRenderer>();
            var show = bg.AddComponent<BackgroundShow>();
            var c = Spawner(s);
            var speedSlider = new GameObject("Speed").AddComponent<Slider>();
            var countSlider = new GameObject("Count").AddComponent<Slider>();
            // The range has to contain 12, or the slider would clamp the restored count. The speed
            // of 0.2 fits the default range.
            countSlider.MaxValue = 100;
            c.speedSlider = speedSlider;
            c.countSlider = countSlider;
            // The presenter read the stored path itself when created; overwriting it shows the spawner hands it over too.
            show.SetBgPath("#FF000000");
            s.Frames(1);
            Assert.Equal(12, c.count);
            Assert.Equal(0.2f, c.speed, 5);
            Assert.Equal(0.2f, speedSlider.Value, 5);
            Assert.Equal(12f, countSlider.Value);
            Assert.Equal(Picked, bg.GetComponent<SpriteRenderer>()!.Color);
            // The twelfth bubble is due after 11 × 0.3 = 3.3 s.
            s.RunUntil(5f);
            Assert.Equal(12, Live().Count);
        }
    }

    [Fact]
    public void A_picked_picture_is_stored_even_without_a_presenter()
    {
        // No BackgroundShow object is created, so only the stored path can show the result.
        using var s = new ToyStage();
        var c = Spawner(s, bubbles: 1);
        s.Frames(1);
        c.OnImagePicked("/pictures/sea.png");
        s.Frames(1);
        Assert.Equal("/pictures/sea.png", Settings.GetString(s.Scene + "bg_path", ""));
    }

    [Fact]
    public void The_background_control_opens_the_hosts_picture_picker_and_the_answer_is_shown_and_stored_on_the_main_thread()
    {
        var open = new List<AndroidJavaProxy>();
        JavaBridge.Clear();
        JavaBridge.Register(new JavaClass(JavaBridge.PlayerClassName).StaticField(JavaBridge.CurrentActivityField, () => null));
        // The callback is the second argument. It is only collected here, which leaves the time
        // and thread of the answer to the test.
        JavaBridge.Register(new JavaClass(AndroidMediaSelect.MediaSelectClass).Command("selectImage", a => open.Add((AndroidJavaProxy)a[1]!)));
        try
        {
            // Declared inside the try, so the stage is disposed before the finally block clears
            // the bridge.
            using var s = new ToyStage();
            var bg = new GameObject(BackgroundShow.ObjectName);
            bg.AddComponent<SpriteRenderer>();
            bg.AddComponent<BackgroundShow>();
            var c = Spawner(s, bubbles: 1);
            s.Frames(1);
            c.SelectBackgroundImage();
            // One request for one click; Assert.Single also hands over the callback to answer.
            var callback = Assert.Single(open);
            var host = new Thread(() => callback.Invoke("onResult", ["#FF336699"]));
            host.Start();
            host.Join();
            Assert.Equal("", Settings.GetString(s.Scene + "bg_path", ""));
            s.Frames(1);
            Assert.Equal(Picked, bg.GetComponent<SpriteRenderer>()!.Color);
            Assert.Equal("#FF336699", Settings.GetString(s.Scene + "bg_path", ""));
        }
        finally { JavaBridge.Clear(); }
    }
}
