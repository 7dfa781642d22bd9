/*
 * Plays the flat icon launcher headless and checks what its icons do. A test hands an apps JSON to
 * LauncherStage, steps frames until the manager has asked for it and the icons have dropped in,
 * then inspects blocks, log lines and recorded host calls, or moves the stage's manual pointer.
 * xUnit builds a new instance, and so a new stage, per test case. Icon2d holds the column count
 * and tap switch in statics, which the stage resets when built and when disposed, so one case does
 * not feed the next. Lengths convert at 192 pixels per world unit: 1920 pixels over twice an
 * orthographic size of 5.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Common;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Tests.Launcher;

/// <summary>The flat icon launcher: reload options, staggered additions, icon size, taps, drags and throws.</summary>
public sealed class Icon2dTests : IDisposable
{
    private readonly LauncherStage _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Leaves out size and gravity so that a test can append its own values without a duplicate
    /// key. The colour is opaque black, which the background test relies on.
    /// </summary>
    private const string Options = "\"bg_path\":\"\",\"backgroundColor\":\"#ff000000\",\"clickOpenApp\":true";

    private static List<Icon2d> Icons()
    {
        var list = new List<Icon2d>();
        EngineObject.FindObjectsOfType(list);
        return list;
    }

    /// <summary>
    /// The launcher asks for its JSON at its first frame, so option values can be checked only once
    /// frames have run. The seconds are an absolute game time, as in RunUntil, not a duration.
    /// </summary>
    private (Icon2dManager M, GravityFollow G) Start(string json, float seconds = 1f)
    {
        var m = _s.Launcher2D(json);
        _s.RunUntil(seconds);
        return (m, m.GetComponent<GravityFollow>()!);
    }

    /// <summary>
    /// The expected counts fit 10 − 8 × size with the fraction dropped and a floor of one: 0.3
    /// gives 7.6, so 7; 1.1 gives 1.2, so 1; 1.2 gives 0.4, which is raised to 1. "1" and "1.0" are
    /// both listed because a JSON number may come with or without a fraction.
    /// </summary>
    [Theory]
    [InlineData("0", 10)]
    [InlineData("0.25", 8)]
    [InlineData("0.3", 7)]
    [InlineData("0.5", 6)]
    [InlineData("0.75", 4)]
    [InlineData("1", 2)]
    [InlineData("1.0", 2)]
    [InlineData("1.1", 1)]
    // Beyond 1.125 the rule gives no column at all: one is kept.
    [InlineData("1.2", 1)]
    [InlineData("5", 1)]
    public void The_size_option_sets_the_column_count(string size, int columns)
    {
        Start(_s.Apps(1, Options + ",\"size\":" + size + ",\"gravity\":0.5"));
        Assert.Equal(columns, Icon2d.HorizontalCount);
        var icon = Assert.Single(Icons());
        // The icon spans one cell: it is never flipped or infinite.
        float cell = (1080f - 20f - 10f * (columns - 1)) / columns;
        // With six columns, 1080 pixels lose 20 at the edges and five gaps of 10, leaving 168.33
        // per cell. Dividing by 192 gives world units, and by 1.92, the template's collider width,
        // a scale of 0.4566.
        Assert.Equal(cell / 192f / 1.92f, icon.Transform.LocalScale.X, 4);
        Assert.Equal(icon.Transform.LocalScale.X, icon.Transform.LocalScale.Y, 5);
    }

    /// <summary>
    /// The factor is 20 × gravity, so 0.4 gives 8, the same value that applies when bg_path is
    /// absent.
    /// </summary>
    [Theory]
    [InlineData("0", 0f)]
    [InlineData("0.4", 8f)]
    [InlineData("1", 20f)]
    [InlineData("1.0", 20f)]
    [InlineData("0.25", 5f)]
    public void The_gravity_option_sets_the_tilt_gravity_factor(string gravity, float factor)
    {
        var (_, g) = Start(_s.Apps(0, Options + ",\"size\":0.5,\"gravity\":" + gravity));
        Assert.Equal(factor, g.scale, 5);
    }

    [Fact]
    public void Without_bg_path_the_defaults_apply_and_the_option_keys_are_not_read()
    {
        var bg = _s.Background();
        // Both statics start away from their defaults, so 6 and true below show that the reload
        // writes them rather than leaving them alone.
        Icon2d.ClickOpenApplication = false;
        Icon2d.HorizontalCount = 3;
        var (_, g) = Start(_s.Apps(2, "\"clickOpenApp\":false,\"size\":1,\"gravity\":1,\"backgroundColor\":\"#ffff0000\""));
        Assert.Equal(6, Icon2d.HorizontalCount);
        Assert.True(Icon2d.ClickOpenApplication);
        Assert.Equal(8f, g.scale);
        Assert.Equal(2, Icons().Count);
        // The background stays the presenter's own.
        Assert.Equal(Color.White, bg.GetComponent<SpriteRenderer>()!.Color);
        Assert.Empty(_s.Errors());
    }

    [Fact]
    public void An_empty_bg_path_shows_the_background_colour_and_a_picture_path_needs_no_colour()
    {
        var bg = _s.Background();
        var m = _s.Launcher2D(_s.Apps(0, Options + ",\"size\":0.5,\"gravity\":0.5"));
        _s.Frames(3);
        Assert.Equal(Color.Black, bg.GetComponent<SpriteRenderer>()!.Color);
        Assert.Same(Resources.Load<Sprite>(Livewall.Media.BackgroundShow.BackgroundColorSprite), bg.CurrentSprite);

        var picture = _s.Icon("bg");
        m.ReloadConfig(_s.Apps(1, $"\"bg_path\":\"{picture}\",\"clickOpenApp\":false,\"size\":0.5,\"gravity\":0.5"));
        _s.Frames(3);
        Assert.Equal(Color.White, bg.GetComponent<SpriteRenderer>()!.Color);
        // Fixture pictures are 40 pixels wide and the presenter's default picture is 10, so the
        // width tells which one is shown.
        Assert.Equal(40, bg.CurrentSprite!.Texture.Width);
        Assert.False(Icon2d.ClickOpenApplication);
        Assert.Single(Icons());
    }

    /// <summary>
    /// Each document breaks one thing: an app with just a name, an array as root, an empty bg_path
    /// without a colour, clickOpenApp missing, clickOpenApp as text, size missing, size as text,
    /// bg_path as a number.
    /// </summary>
    public static TheoryData<string> BrokenReloads => new()
    {
        "{\"apps\":[{\"name\":\"a\"}]}",
        "[1,2]",
        "{\"apps\":[],\"bg_path\":\"\",\"clickOpenApp\":true,\"size\":0.5,\"gravity\":0.5}",
        "{\"apps\":[],\"bg_path\":\"/x.png\",\"size\":0.5,\"gravity\":0.5}",
        "{\"apps\":[],\"bg_path\":\"/x.png\",\"clickOpenApp\":\"yes\",\"size\":0.5,\"gravity\":0.5}",
        "{\"apps\":[],\"bg_path\":\"/x.png\",\"clickOpenApp\":true,\"gravity\":0.5}",
        "{\"apps\":[],\"bg_path\":\"/x.png\",\"clickOpenApp\":true,\"size\":\"big\",\"gravity\":0.5}",
        "{\"apps\":[],\"bg_path\":7,\"clickOpenApp\":true,\"size\":0.5,\"gravity\":0.5}",
    };

    [Theory]
    [MemberData(nameof(BrokenReloads))]
    public void A_broken_configuration_removes_the_icons_logs_an_error_and_adds_none(string broken)
    {
        var (m, _) = Start(_s.Apps(3));
        Assert.Equal(3, Icons().Count);
        // A broken document from the dialog: apps are listed but must not come.
        m.ReloadConfig(broken.Replace("\"apps\":[]", "\"apps\":[{\"packageName\":\"p\",\"name\":\"n\",\"spriteFile\":\"/f.png\"}]"));
        _s.RunUntil(2f);
        Assert.Empty(Icons());
        Assert.Contains(_s.Errors(), l => l.StartsWith("apps configuration refused: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void An_empty_answer_from_a_cancelled_dialog_keeps_the_icons(string answer)
    {
        var (m, _) = Start(_s.Apps(2));
        m.ReloadConfig(answer);
        _s.RunUntil(2f);
        Assert.Equal(2, Icons().Count);
        Assert.Empty(_s.Errors());
    }

    [Fact]
    public void Five_apps_appear_a_tenth_of_a_second_apart_in_list_order_at_the_origin()
    {
        var m = _s.Launcher2D(_s.Apps(5));
        Physics2D.Gravity = Vector2.Zero;
        var seen = new List<(float Time, Vector3 At, string Name)>();
        for (int i = 0; i < 60 && seen.Count < 5; i++)
        {
            _s.Frames(1);
            var blocks = m.Blocks;
            // Starting at seen.Count records just the newcomers, even if two arrive in one frame.
            // Position is a struct, so the stored value stays that of the first sighting however
            // the icon moves later.
            for (int k = seen.Count; k < blocks.Count; k++) seen.Add((Time.GameTime, blocks[k].Transform.Position, blocks[k].AppInfo!.name));
        }
        Assert.Equal(["app0", "app1", "app2", "app3", "app4"], seen.Select(x => x.Name));
        // The first comes at the dispatcher's next pass after the reload, the others i × 0.1 s after the reload.
        float start = seen[0].Time;
        for (int i = 0; i < 5; i++)
        {
            // Times are measured from the first icon, which itself comes up to a frame after the
            // reload, so later ones may seem a frame early. Icon 1 is accepted from 0.083 s to 0.1
            // s, with 1 ms of slack for rounding.
            float due = i == 0 ? 0f : i * 0.1f - 1f / 60f;
            Assert.InRange(seen[i].Time - start, due - 0.001f, due + 1f / 60f + 0.001f);
            Assert.Equal(Vector3.Zero, seen[i].At);
        }
        Assert.Contains("添加:app3,pkg.3", _s.Lines());
        // Each shows its own 192-pixel picture from its first frame on.
        _s.Frames(1);
        // The files are 40 × 30, so a width of 192 shows that the icon holds a scaled picture and
        // not the file's own.
        Assert.All(m.Blocks, b => Assert.Equal(192, b.GetComponent<SpriteRenderer>()!.Sprite!.Texture.Width));
    }

    [Fact]
    public void A_new_configuration_while_icons_are_still_dropping_in_shows_only_the_new_apps()
    {
        var m = _s.Launcher2D(_s.Apps(10));
        // Ten icons need 0.9 s to arrive, so 0.25 s stops midway with additions still pending.
        // Running on to 2 s passes the time when any leftover addition of the old list would have
        // appeared.
        _s.RunUntil(0.25f);
        Assert.InRange(m.Blocks.Count, 1, 5);
        m.ReloadConfig(LauncherStage.Config([("new", "pkg.new", _s.Icon("new"))]));
        _s.RunUntil(2f);
        Assert.Equal(["new"], m.Blocks.Select(b => b.AppInfo!.name));
        Assert.Single(Icons());
    }

    [Fact]
    public void The_icon_size_and_grid_follow_the_worked_example()
    {
        var m = _s.Launcher2D(_s.Apps(2));
        _s.RunUntil(0.5f);
        var icon = m.Blocks[0];
        Assert.Equal(0.45663f, icon.Transform.LocalScale.X, 5);
        // One grid step is a cell plus its gap: (168.33 + 10) / 192 = 0.92882 units, the same in
        // both directions.
        Assert.Equal(0.92882f, icon.GridOffset.X, 5);
        Assert.Equal((168.3333f + 10f) / 192f, icon.GridOffset.Y, 5);
        // Slot 0: the leftmost cell of the bottom row, half a cell in from the edges.
        Assert.Equal((84.1667f + 10f) / 192f - 2.8125f, icon.GridStart.X, 4);
        Assert.Equal(84.1667f / 192f - 5f, icon.GridStart.Y, 4);

        // Sorting is a state that lasts while the flag is set: the bodies turn static so physics
        // cannot pull the icons off the grid, and clearing the flag makes them dynamic again.
        m.SortRequested = true;
        _s.Frames(2);
        Assert.Contains("排序 1", _s.Lines());
        var second = m.Blocks[1].Transform.Position;
        Assert.Equal(icon.GridStart.X + icon.GridOffset.X, second.X, 4);
        Assert.Equal(icon.GridStart.Y, second.Y, 4);
        Assert.Equal(RigidbodyType2D.Static, m.Blocks[1].GetComponent<Rigidbody2D>()!.BodyType);
        m.SortRequested = false;
        _s.Frames(2);
        Assert.Equal(RigidbodyType2D.Dynamic, m.Blocks[1].GetComponent<Rigidbody2D>()!.BodyType);
    }

    /// <summary>
    /// Brings the one icon to rest at the world origin, where the pointer tests press.
    /// GravityFollow is disabled as well as gravity zeroed, so that the tilt cannot bring gravity
    /// back during the test.
    /// </summary>
    private Icon2d RestingIcon(string json)
    {
        var m = _s.Launcher2D(json);
        _s.RunUntil(0.3f);
        Physics2D.Gravity = Vector2.Zero;
        m.GetComponent<GravityFollow>()!.Enabled = false;
        var icon = m.Blocks[0];
        icon.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        icon.Transform.Position = Vector3.Zero;
        // Let a throw phase left from the drop-in run out.
        _s.RunUntil(Time.GameTime + 0.1f);
        return icon;
    }

    /// <summary>
    /// Six frames are 0.1 s and count as a tap, fifteen are 0.25 s and do not. The travel is
    /// combined with the icon's depth of 10: 17 pixels give √(289 + 100) = 19.7 and pass, 18 give
    /// 20.6 and fail. The last two rows still log a tap but open nothing, since the switch and the
    /// control are separate conditions.
    /// </summary>
    public static TheoryData<int, float, bool, bool, bool, bool> TapCases => new()
    {
        // frames held (1/60 s each), pointer travel px, taps open, over a control at the release, tap, opened
        { 6, 0f, true, false, true, true },
        { 15, 0f, true, false, false, false },
        { 6, 17f, true, false, true, true },
        { 6, 18f, true, false, false, false },
        { 6, 0f, false, false, true, false },
        { 6, 0f, true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void A_tap_is_short_and_barely_moves_counting_the_icon_depth_and_opens_the_app_when_allowed(
        int frames, float travel, bool allowed, bool overControl, bool tap, bool opened)
    {
        // Giving any bg_path makes the launcher read the option keys; without one, clickOpenApp
        // would be ignored and the switch would be true in all rows.
        var icon = RestingIcon(_s.Apps(1, $"\"bg_path\":\"/none.png\",\"clickOpenApp\":{(allowed ? "true" : "false")},\"size\":0.5,\"gravity\":0"));
        var at = _s.Pixel(Vector3.Zero);
        _s.Pointer.Position = at;
        _s.Pointer.Held = true;
        _s.Frames(1);
        Assert.Equal(RigidbodyType2D.Static, icon.GetComponent<Rigidbody2D>()!.BodyType);
        _s.Frames(frames - 1);
        // The pointer jumps and lets go in the same frame, so the travel is seen at the release
        // with no dragging frame before it.
        _s.Pointer.Position = at + new Vector2(travel, 0);
        _s.Pointer.OverControl = overControl;
        _s.Pointer.Held = false;
        _s.Frames(1);

        var up = Assert.Single(_s.Lines(), l => l.StartsWith("抬起:", StringComparison.Ordinal));
        var m = Regex.Match(up, "^抬起:([0-9.E-]+),距离 ([0-9.E-]+)$");
        Assert.True(m.Success, up);
        // The icon is 10 units in front of the camera: that depth is part of the distance.
        Assert.Equal(MathF.Sqrt(travel * travel + 100f), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), 3);
        Assert.Equal(tap, _s.Lines().Contains("事件点击 " + icon.AppInfo!.spriteFile));
        Assert.Equal(opened ? ["pkg.0"] : [], _s.Opened);
    }

    [Fact]
    public void A_fast_drag_moves_the_icon_with_the_finger_and_throws_it_at_most_0_2_units_a_frame()
    {
        var icon = RestingIcon(_s.Apps(1));
        // 0.2 units off centre still hits the icon, whose half width is 0.45663 × 1.92 / 2 = 0.44.
        var at = _s.Pixel(new Vector3(0.2f, 0, 0));
        _s.Pointer.Position = at;
        _s.Pointer.Held = true;
        _s.Frames(1);
        for (int i = 1; i <= 10; i++)
        {
            // 60 pixels a frame: 0.31 world units, beyond the cap.
            _s.Pointer.Position = at + new Vector2(60f * i, 0);
            _s.Frames(1);
        }
        Assert.True(icon.Transform.Position.X > 3f, $"at {icon.Transform.Position}");
        _s.Pointer.Held = false;
        _s.Frames(1);
        // The finger moves 60 / 192 = 0.3125 units a frame, so a throw that copied it unchanged
        // would exceed the limit.
        Assert.InRange(icon.Velocity.Length(), 0.001f, 0.2f + 1e-5f);
        Assert.True(icon.Velocity.X > 0);
        Assert.Equal(RigidbodyType2D.Dynamic, icon.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.Empty(_s.Opened);
    }

    [Fact]
    public void The_column_count_and_tap_switch_outlive_the_scene_that_set_them()
    {
        var (m, _) = Start(_s.Apps(1, "\"bg_path\":\"/none.png\",\"clickOpenApp\":false,\"size\":1,\"gravity\":0.5"));
        var sm = _s.F.Engine.Engine.SceneManager;
        sm.ReplaceAllScenes(sm.CreateScene("Next"));
        _s.Frames(1);
        Assert.Empty(Icons());
        // Size 1 gives two columns, and both statics keep their values although the icons and the
        // manager went with the old scene.
        Assert.Equal(2, Icon2d.HorizontalCount);
        Assert.False(Icon2d.ClickOpenApplication);
        // An icon of the next scene sizes itself by them without any reload.
        new GameObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var copy = EngineObject.Instantiate(LauncherStage.IconTemplate());
        _s.Frames(1);
        Assert.Equal((1080f - 30f) / 2f / 192f / 1.92f, copy.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void The_apps_button_opens_the_2d_dialog_and_its_answer_replaces_the_icons()
    {
        var (m, _) = Start(_s.Apps(2));
        m.ShowSelectAppDialog();
        var (is3d, cb) = Assert.Single(_s.Shown);
        Assert.Equal(0, is3d);
        var answer = LauncherStage.Config([("x", "pkg.x", _s.Icon("x")), ("x", "pkg.x", _s.Icon("x"))]);
        // The answer comes from another thread, as a platform callback may. Join makes sure it has
        // been delivered before the frames that add the icons are run.
        var t = new Thread(() => ((Livewall.Platform.AndroidJavaProxy)cb!).Invoke("onResult", [answer]));
        t.Start();
        t.Join();
        _s.RunUntil(Time.GameTime + 0.5f);
        // The same app twice: two icons.
        Assert.Equal(["pkg.x", "pkg.x"], m.Blocks.Select(b => b.AppInfo!.packageName));
        Assert.NotSame(m.Blocks[0].AppInfo, m.Blocks[1].AppInfo);
        // A single load shows that the dialog's answer is used directly and the host is not asked
        // for its configuration again.
        Assert.Equal(1, _s.F.Host.CallCount("loadAppsConfig"));
        Assert.Equal(0, _s.F.Host.Calls.Single(c => c.Method == "loadAppsConfig").Args[1]);
    }
}
