/*
 * Drives a whole DesktopHost through HostFixture and checks its stored state, its answers to the
 * player's static queries, the wallpaper chooser, the host keys and bar, and the stills used as
 * chooser pictures. A test usually writes bundles or a state file first, starts the host, acts,
 * and then reads results through AndroidWallpaperConfig, the log or the saved file. Notices are
 * delivered on the host's own thread, so tests call WaitIdle before looking at their effects, and
 * run engine frames where the player, the controls or the log must catch up. Starting the host
 * again on the same fixture stands for a new run with the same data folder.
 */
using System.Net;
using System.Text.Json;
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Platform;
using Vexa.Log;

namespace Livewall.Host.Tests;

public class DesktopHostTests
{
    /// <summary>
    /// An upper limit for the host thread to run out of work; a wait ends as soon as it is idle.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    [Fact]
    public void A_fresh_data_folder_gets_the_demo_wallpaper_and_a_state_file()
    {
        using var f = new HostFixture();
        var host = f.StartHost();
        Assert.Equal(Path.Combine(f.BundlesDir, "demo.bundle"), host.BundlePath);
        Assert.Equal("Demo", host.Scene);
        Assert.Equal(ScreenMode.Home, host.Mode);
        // The state is read back from disk, which shows that the first start has already saved its
        // choice and does not merely hold it in memory.
        var stored = HostState.Load(host.StatePath, out var problem);
        Assert.Null(problem);
        Assert.Equal("Demo", stored.Scene);
        Assert.Equal("Demo", AndroidWallpaperConfig.CurrentScene());
        Assert.Equal(host.BundlePath, AndroidWallpaperConfig.GetScenePath());
    }

    /// <summary>
    /// The rows are damaged in different ways: broken syntax, an unknown mode, a wrong type, a
    /// destination with a host name where an address is due, a JSON null that parses but holds no
    /// state, and an empty file. One bad value is enough to discard the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"mode\":\"sideways\"}")]
    [InlineData("{\"frameRate\":\"fast\"}")]
    [InlineData("{\"debugDestination\":\"example.org:9621\"}")]
    [InlineData("null")]
    [InlineData("")]
    public void A_damaged_state_file_is_logged_kept_aside_and_replaced_by_defaults(string content)
    {
        using var f = new HostFixture();
        var path = Path.Combine(f.DataDir, HostState.FileName);
        File.WriteAllText(path, content);
        var host = f.StartHost();
        f.Engine.Frames(1);
        Assert.Contains(f.Lines(LogType.Warning), l => l.StartsWith("host: state file", StringComparison.Ordinal) && l.Contains("damaged"));
        // The user's text survives unchanged beside the new file, so it can still be repaired by
        // hand.
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        Assert.Null(HostState.Load(path, out var problem).Problem());
        Assert.Null(problem);
        Assert.Equal("Demo", host.Scene);
        Assert.Equal(60, AndroidWallpaperConfig.targetFrameRate());
    }

    [Fact]
    public void Stored_values_answer_the_queries_and_command_line_overrides_hold_for_one_run()
    {
        using var f = new HostFixture();
        var rain = f.Bundle("rain", "Rain", "Snow");
        var old = f.Bundle("old", "Old");
        new HostState
        {
            // The values are picked to differ from what a default run answers, 24 against 60
            // frames for instance, so a right answer can only have come from the file.
            BundlePath = old, Scene = "Old", Mode = "lock", FrameRate = 24, Debug = false, ShowAdjust = false,
            AsyncLoadScene = true, LoadDelay = 0.75f, ThemeButton = "/pics/t.png", ShowThemeButton = false,
            ButtonWidth = 90, ButtonHeight = 80, ButtonTopPadding = 10, ButtonLeftPadding = -1,
        }.Save(Path.Combine(f.DataDir, HostState.FileName));

        f.StartHost();
        Assert.Equal((old, "Old"), (AndroidWallpaperConfig.GetScenePath(), AndroidWallpaperConfig.CurrentScene()));
        Assert.False(AndroidWallpaperConfig.IsPreview());
        Assert.True(AndroidWallpaperConfig.isLockScreen());
        Assert.Equal(24, AndroidWallpaperConfig.targetFrameRate());
        Assert.False(AndroidWallpaperConfig.showAdjust());
        Assert.True(AndroidWallpaperConfig.AsyncLoadScene());
        Assert.Equal(0.75f, AndroidWallpaperConfig.SyncLoadSceneDelay());
        Assert.Equal("/pics/t.png", AndroidWallpaperConfig.getThemeButton());
        Assert.False(AndroidWallpaperConfig.showThemeButton());
        Assert.Equal((90, 80), (AndroidWallpaperConfig.getButtonWidth(), AndroidWallpaperConfig.getButtonHeight()));
        Assert.Equal(10, AndroidWallpaperConfig.getButtonTopPadding());
        // The stored -1 is not handed out as it is. A position computed from the screen width
        // replaces it, and 864 + 90 = 954 keeps the button within 1080.
        Assert.Equal(864, AndroidWallpaperConfig.getButtonLeftPadding());   // 1080 wide, from the screen

        // Only a scene is named here, so the host has to find the installed bundle that holds it:
        // Snow leads to the rain bundle. The values saved above still lie underneath.
        var host = f.StartHost(new HostOverrides { Scene = "Snow", Mode = ScreenMode.Preview, Debug = true, DebugDestination = "127.0.0.1:9700" });
        Assert.Equal((rain, "Snow"), (AndroidWallpaperConfig.GetScenePath(), AndroidWallpaperConfig.CurrentScene()));
        Assert.True(AndroidWallpaperConfig.IsPreview());
        Assert.False(AndroidWallpaperConfig.isLockScreen());
        Assert.True(AndroidWallpaperConfig.IsDebug());
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 9700), DebugManager.Destination);
        // Overrides must not leak into what is stored, or a single run with options would change
        // later runs.
        var stored = host.StoredState;
        Assert.Equal(("Old", "lock", false), (stored.Scene, stored.Mode, stored.Debug));

        // An override that matches no bundle costs a warning only, and the stored wallpaper is
        // used.
        f.StartHost(new HostOverrides { Scene = "Nowhere" });
        Assert.Contains("host: no installed bundle holds scene Nowhere", f.Lines(LogType.Warning));
        Assert.Equal(old, AndroidWallpaperConfig.GetScenePath());
    }

    /// <summary>
    /// In the first row the path is gone and no installed bundle has that file name. In the second
    /// the file exists but is the player's own boot bundle, which must not be shown as a wallpaper.
    /// </summary>
    [Theory]
    [InlineData("gone")]
    [InlineData("boot")]
    public void A_stored_wallpaper_that_cannot_be_shown_falls_back_to_the_default_with_a_warning(string kind)
    {
        using var f = new HostFixture();
        f.Bundle("demo", "Demo");
        var boot = f.Bundle("boot", "Boot");
        new HostState { BundlePath = kind == "boot" ? boot : "/gone/clone/bundles/rain-old.bundle", Scene = "Rain" }
            .Save(Path.Combine(f.DataDir, HostState.FileName));
        var host = f.StartHost();
        Assert.Equal((Path.Combine(f.BundlesDir, "demo.bundle"), "Demo"), (host.BundlePath, host.Scene));
        Assert.Contains(f.Lines(LogType.Warning), l => l.StartsWith("host: the stored wallpaper Rain cannot be shown", StringComparison.Ordinal));
        // The fallback also replaces the stored choice, so the next start does not meet the same
        // bad entry.
        Assert.Equal(("demo.bundle", "Demo"), (host.StoredState.BundlePath, host.StoredState.Scene));
    }

    [Fact]
    public void Installed_bundles_are_stored_relative_to_the_bundles_folder_so_a_moved_player_finds_them()
    {
        using var f = new HostFixture();
        var rain = f.Bundle("rain", "Rain");
        var outside = Path.Combine(f.Root, "elsewhere.bundle");
        File.Copy(rain, outside);
        var host = f.StartHost();
        Assert.True(host.SetWallpaper(rain, "Rain"));
        // A bundle inside the bundles folder is stored by its name alone, while one elsewhere
        // keeps its full path, since a bare name could not lead back to it.
        Assert.Equal("rain.bundle", host.StoredState.BundlePath);
        Assert.True(host.SetWallpaper(outside, "Rain"));
        Assert.Equal(outside, host.StoredState.BundlePath);

        // An old state file with a full path into a folder that is gone: the installed bundle of that name.
        new HostState { BundlePath = "/old/clone/bundles/rain.bundle", Scene = "Rain" }.Save(host.StatePath);
        host = f.StartHost();
        // The dead path is resolved by its file name, rain.bundle, in the present bundles folder.
        // That counts as a normal find, so no warning may appear.
        Assert.Equal(rain, host.BundlePath);
        Assert.DoesNotContain(f.Lines(LogType.Warning), l => l.Contains("cannot be shown", StringComparison.Ordinal));

        Assert.False(host.SetWallpaper(f.Bundle("boot", "Boot"), "Boot"));
        Assert.Contains("host: boot.bundle is the player's boot bundle, not a wallpaper", f.Lines(LogType.Warning));
        // A refused bundle leaves the current wallpaper untouched.
        Assert.Equal(rain, host.BundlePath);
    }

    /// <summary>
    /// The size is the width times 160 / 1080: 540 gives 80, and 1920 gives 284.4, cut to 284. The
    /// landscape row matters for the height check, because the button grows with the width while
    /// the window is only 1080 high.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 160)]
    [InlineData(540, 960, 80)]
    [InlineData(1920, 1080, 284)]
    public void The_default_theme_button_follows_the_window_width_and_stays_inside_it(int width, int height, int size)
    {
        using var f = new HostFixture();
        // The window gets its size before the host starts, and no button values are stored, so the
        // answers come from the screen.
        f.Engine.Engine.Screen.Resize(width, height);
        f.StartHost();
        Assert.Equal((size, size), (AndroidWallpaperConfig.getButtonWidth(), AndroidWallpaperConfig.getButtonHeight()));
        Assert.True(AndroidWallpaperConfig.getButtonLeftPadding() + size <= width);
        Assert.True(AndroidWallpaperConfig.getButtonTopPadding() + size <= height);
    }

    [Fact]
    public void Callbacks_are_answered_on_the_host_thread_never_the_main_one()
    {
        using var f = new HostFixture();
        var host = f.StartHost();
        // The host thread adds to this list, so each addition takes the lock. The test reads it
        // only after WaitIdle, when both answers have arrived.
        var threads = new List<(string What, int Thread)>();
        var update = new ResultCallback { OnResult = _ => { lock (threads) threads.Add(("change", Environment.CurrentManagedThreadId)); } };
        AndroidWallpaperConfig.Init(update);
        Assert.True(host.HasUpdateCallback);
        AndroidWallpaperConfig.LoadAppsConfig(true, json => { lock (threads) threads.Add((json, Environment.CurrentManagedThreadId)); });
        host.NotifyWallpaperChanged();
        Assert.True(host.WaitIdle(Wait));
        // The exact list proves three things: requests are answered in the order they were made,
        // registering the update callback does not call it, and both answers come on the host
        // thread.
        Assert.Equal(new[] { ("{\"apps\":[]}", host.Thread.ManagedThreadId), ("change", host.Thread.ManagedThreadId) }, threads);
        Assert.NotEqual(Environment.CurrentManagedThreadId, host.Thread.ManagedThreadId);

        // A callback that is not the host's interface, or a boolean where an integer is due, is a bridge error.
        Assert.Throws<JavaBridgeException>(() => new AndroidJavaClass(AndroidWallpaperConfig.HostClassName)
            .CallStatic("loadAppsConfig", null, true, new ResultCallback()));
        Assert.Throws<JavaBridgeException>(() => new AndroidJavaClass(AndroidWallpaperConfig.HostClassName)
            .CallStatic("setWallpaperUpdateCallback", new OtherProxy()));
    }

    /// <summary>
    /// It differs from the accepted callback in the interface name it passes on, which is what the
    /// bridge must reject.
    /// </summary>
    private sealed class OtherProxy() : AndroidJavaProxy("lib.other.Callback");

    [Fact]
    public void The_chooser_lists_every_installed_scene_and_choosing_one_stores_it_and_notifies()
    {
        using var f = new HostFixture();
        // The scenes are given as Snow, Rain on purpose: the chooser must list them sorted by
        // bundle and then by scene, not in stored order.
        var rain = f.Bundle("rain", "Snow", "Rain");
        var clock = f.Bundle("clock", "Clock");
        // An unreadable bundle is left out with a warning and must not stop the others from being
        // listed.
        File.WriteAllText(Path.Combine(f.BundlesDir, "broken.bundle"), "not a zip");
        var host = f.StartHost();
        int notices = 0, noticeThread = 0;
        AndroidWallpaperConfig.Init(new ResultCallback
        {
            OnResult = _ =>
            {
                // The thread is stored before the count goes up. Both are written on the host
                // thread and read by the test after WaitIdle.
                noticeThread = Environment.CurrentManagedThreadId;
                Interlocked.Increment(ref notices);
            },
        });

        host.Chooser.Open();
        Assert.True(host.Chooser.IsOpen);
        Assert.Equal(new[] { "clock/Clock", "rain/Rain", "rain/Snow" }, host.Chooser.Items.Select(i => i.Bundle + "/" + i.Scene));
        Assert.Contains(f.Lines(LogType.Warning), l => l.Contains("broken.bundle"));
        host.Chooser.Move(-1);                     // wraps to the last entry
        // Choosing closes the list at once, but the notice travels through the host thread, hence
        // the wait before counting.
        Assert.True(host.Chooser.Choose());
        Assert.False(host.Chooser.IsOpen);
        Assert.True(host.WaitIdle(Wait));
        Assert.Equal(1, notices);
        Assert.Equal(host.Thread.ManagedThreadId, noticeThread);
        Assert.Equal((rain, "Snow"), (host.BundlePath, host.Scene));
        Assert.Equal("Snow", HostState.Load(host.StatePath, out _).Scene);

        host.Chooser.Open();                       // reopens on the current wallpaper
        // Index 2 is rain/Snow in the sorted list, the scene chosen above.
        Assert.Equal(2, host.Chooser.Selected);
        host.Chooser.Close();
        // With the list closed there is nothing to choose. This and the two refused calls below
        // must send no notice, so the count is still 1 afterwards.
        Assert.False(host.Chooser.Choose());
        Assert.False(host.SetScene("Missing"));
        Assert.False(host.SetWallpaper("", "Rain"));
        Assert.True(host.WaitIdle(Wait));
        Assert.Equal(1, notices);
        // SetScene takes only a scene name and finds the bundle itself, so the path moves from
        // rain to clock.
        Assert.True(host.SetScene("Clock"));
        Assert.True(host.WaitIdle(Wait));
        Assert.Equal((clock, 2), (host.BundlePath, notices));
    }

    /// <summary>
    /// Plays back one key and one click, each for a single poll. A test sets the field, and the
    /// next frame consumes it.
    /// </summary>
    private sealed class Keys : IInputSource
    {
        public Key Down;
        public System.Numerics.Vector2? Click;

        public void Poll(InputState state, int frame, double time)
        {
            // Every key is written at each poll, so the one held in the previous frame is released
            // without further work.
            for (var k = Key.None + 1; k < Key.Count; k++) state.SetKey(k, k == Down);
            Down = Key.None;
            state.SetButton(0, Click is not null);
            // The pointer moves only with a click. Otherwise it keeps the position a test gave it
            // directly, which the host bar test depends on.
            if (Click is { } p) state.PointerPosition = p;
            Click = null;
        }
    }

    [Fact]
    public void Host_keys_switch_the_mode_and_drive_the_chooser()
    {
        using var f = new HostFixture();
        f.Bundle("a", "One", "Two");
        var host = f.StartHost();
        var controls = HostControls.Attach(host);
        var keys = new Keys();
        f.Engine.Engine.AddInputSource(keys);
        // The first frame sees the key go down and the second sees it released. Without the
        // second, pressing the same key again would look like one long press.
        void Press(Key k)
        {
            keys.Down = k;
            f.Engine.Frames(1);
            f.Engine.Frames(1);
        }

        Press(HostControls.PreviewKey);
        Assert.True(AndroidWallpaperConfig.IsPreview());
        Press(HostControls.LockKey);
        Assert.True(AndroidWallpaperConfig.isLockScreen());
        Press(HostControls.HomeKey);
        Assert.Equal(ScreenMode.Home, host.Mode);
        // A mode change by key is saved to disk at once, unlike one given as a start override.
        Assert.Equal("home", HostState.Load(host.StatePath, out _).Mode);

        Press(HostControls.ChooserKey);
        Assert.True(host.Chooser.IsOpen);
        // The list opens on the current wallpaper, One, so a single step down lands on Two.
        Press(Key.Down);
        Press(Key.Enter);
        Assert.False(host.Chooser.IsOpen);
        Assert.Equal("Two", host.Scene);
        Press(HostControls.ChooserKey);
        // Escape closes the list without applying anything, so the scene chosen before stays.
        Press(Key.Escape);
        Assert.False(host.Chooser.IsOpen);
        Assert.Equal("Two", host.Scene);

        // Drawn as labels over a backdrop; a click on the first row chooses it.
        Press(HostControls.ChooserKey);
        var labels = controls.ShownTexts().Select(l => l.Text).ToList();
        Assert.Contains("  One  (a)", labels);
        Assert.Contains("> Two  (a)", labels);
        Assert.True(GameObject.Find("HostChooser")!.Transform.Find("Backdrop")!.GameObject.ActiveSelf);
        var row = controls.ShownTexts().First(l => l.Text.Contains("One", StringComparison.Ordinal)).Rect;
        // Label rectangles count down from the top of the window and the pointer counts up from
        // the bottom, so the row's middle is subtracted from the height. The 5 pixels place the
        // click just inside the left edge.
        keys.Click = new System.Numerics.Vector2(row.X + 5, Livewall.Engine.Screen.Height - (row.Y + row.Height / 2));
        f.Engine.Frames(2);
        Assert.False(host.Chooser.IsOpen);
        Assert.Equal("One", host.Scene);
    }

    [Fact]
    public void The_host_bar_shows_after_start_and_mode_changes_near_the_top_or_pinned_and_otherwise_hides()
    {
        using var f = new HostFixture();
        var host = f.StartHost();
        var controls = HostControls.Attach(host);
        var keys = new Keys();
        f.Engine.Engine.AddInputSource(keys);
        // Near the top edge the pointer alone would show the bar, so it is parked at the bottom to
        // leave the timing as the only cause.
        f.Engine.Engine.Input.PointerPosition = new System.Numerics.Vector2(10, 10);   // bottom of the window
        bool Shown() => controls.ShownTexts().Any(l => l.Text.Contains("F2 wallpapers", StringComparison.Ordinal));

        f.Engine.Frames(2);
        Assert.True(Shown());
        // 300 frames are five seconds at 60 frames a second.
        f.Engine.Frames(5 * 60);                       // past the four seconds
        Assert.False(Shown());

        // A mode change starts the display time again, and the bar names the new mode.
        keys.Down = HostControls.LockKey;
        f.Engine.Frames(2);
        Assert.True(Shown());
        Assert.Contains(controls.ShownTexts(), l => l.Text.StartsWith("[lock]", StringComparison.Ordinal));
        f.Engine.Frames(5 * 60);
        Assert.False(Shown());

        f.Engine.Engine.Input.PointerPosition = new System.Numerics.Vector2(10, Livewall.Engine.Screen.Height - 5);
        f.Engine.Frames(1);
        Assert.True(Shown());
        f.Engine.Engine.Input.PointerPosition = new System.Numerics.Vector2(10, 10);
        // The key is down for one poll only, so it pins the bar once. The pointer is back at the
        // bottom and the time has run out, which leaves the pin as the only reason for it to show.
        keys.Down = HostControls.BarKey;
        f.Engine.Frames(5 * 60);
        Assert.True(Shown());
        Assert.True(controls.BarVisible);
    }

    [Fact]
    public void A_scene_chosen_in_the_host_reaches_the_player_through_the_change_notice()
    {
        using var f = new HostFixture();
        var a = f.Bundle("walls", "A", "B");
        var host = f.StartHost(new HostOverrides { Scene = "A" });
        var bundles = new RecordingBundles();
        // The recorder must be in place before StartGameObject is added, because that component
        // asks for its bundle and scene within the first frame.
        SceneBundles.Override(bundles);
        new GameObject("Boot").AddComponent<StartGameObject>();
        f.Engine.Frames(1);
        Assert.Equal(new[] { "bundle " + a, "scene A" }, bundles.Events);
        Assert.Equal(0, host.LoadState);
        Assert.Contains("wallpaper init " + a + ",scene A", f.Lines());

        Assert.True(host.SetScene("B"));
        // Order matters here: the host thread must first deliver the notice, and only then can the
        // player act on it in the following frames.
        Assert.True(host.WaitIdle(Wait));
        f.Engine.Frames(2);
        // Both scenes are in the same bundle, yet the bundle is requested again before the new
        // scene.
        Assert.Equal(new[] { "bundle " + a, "scene A", "bundle " + a, "scene B" }, bundles.Events);
        Assert.Contains("wallpaper changed " + a + ",scene B", f.Lines());
        Assert.Contains("wallpaper changed " + a + ",scene B", File.ReadAllText(Path.Combine(f.DataDir, DesktopHost.SystemLogFile)));

        // testError goes to the local analytics sink, which only logs.
        Assert.Throws<NullReferenceException>(StartGameObject.instance!.testError);
        Assert.Contains("analytics error: test error", f.Lines());
    }
}

/// <summary>The chooser's pictures of the wallpapers, taken by the player itself.</summary>
public sealed class WallpaperStillTests
{
    [Theory]
    [InlineData(ScreenMode.Home, true)]
    [InlineData(ScreenMode.Lock, true)]
    [InlineData(ScreenMode.Preview, false)]   // the preview's controls are not the wallpaper's look
    public void A_still_is_asked_for_once_when_a_wallpaper_has_run_a_while_on_the_home_or_lock_screen(ScreenMode mode, bool taken)
    {
        using var f = new HostFixture();
        var bundle = f.Bundle("walls", "A");
        var host = f.StartHost(new HostOverrides { BundlePath = bundle, Scene = "A", Mode = mode });
        // The scene is made directly in the engine, so a wallpaper counts as running without any
        // bundle being loaded.
        var scene = f.Engine.Engine.SceneManager.CreateScene("A");
        f.Engine.Engine.SceneManager.ReplaceAllScenes(scene);
        var controls = HostControls.Attach(host);
        // The null backend keeps a list of the screenshots asked for, so the request can be
        // checked without real drawing.
        var backend = (Livewall.Engine.Rendering.NullRenderBackend)f.Engine.Engine.Renderer;
        f.Engine.Frames(60 * 3);
        Assert.Empty(backend.Screenshots);                 // too early, and the host bar is still up
        // Three seconds and then four more make seven, enough for the still to be due. The six
        // seconds after that must not bring a second request.
        f.Engine.Frames(60 * 4);
        // The capture goes to a file of its own next to the still, with ".full.png" added to the
        // still's path.
        var expected = controls.Stills!.PathOf(bundle, "A") + ".full.png";
        Assert.Equal(taken ? [expected] : [], backend.Screenshots.Select(s => s.Path));
        f.Engine.Frames(60 * 6);
        Assert.Equal(taken ? 1 : 0, backend.Screenshots.Count); // once a run
    }

    [Fact]
    public void A_stored_still_becomes_the_choosers_picture_and_a_broken_one_is_none()
    {
        using var f = new HostFixture();
        var stills = new WallpaperStills(f.DataDir);
        // The name is made of the bundle's file name without extension, two dashes and the scene.
        // The bundle's folder plays no part, and the bundle need not exist.
        var path = stills.PathOf("/x/rain.bundle", "Rain");
        Assert.EndsWith(Path.Combine(WallpaperStills.Folder, "rain--Rain.png"), path);
        Assert.Null(stills.SpriteOf("/x/rain.bundle", "Rain"));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The lookup just above found nothing. That miss must not be remembered, since the picture
        // now arrives at the same path.
        File.Move(f.Picture("s.png", 27, 48), path);
        var sprite = stills.SpriteOf("/x/rain.bundle", "Rain");
        Assert.NotNull(sprite);
        Assert.Equal((27, 48), (sprite!.Texture.Width, sprite.Texture.Height));
        Assert.Same(sprite, stills.SpriteOf("/x/rain.bundle", "Rain"));   // cached while the file is unchanged
        File.WriteAllText(path, "not a picture");
        // The later time marks the file as changed, so the cached sprite is dropped. As the new
        // content cannot be decoded, the answer is null and not the old picture.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        Assert.Null(stills.SpriteOf("/x/rain.bundle", "Rain"));
        // Blanks and slashes become underscores, so a scene name such as c/d stays one file name
        // and cannot point into another folder.
        Assert.EndsWith("a_b--c_d.png", stills.PathOf("/x/a b.bundle", "c/d"));
    }
}
