/*
 * Plays the 3D block launcher headless with a perspective camera and checks how blocks arrive,
 * react to the pointer and drift. Tests build an options string, hand it to
 * LauncherStage.Launcher3D and step frames; RestingBlock first freezes a block at a chosen depth
 * when a test needs a still target. Drift pushes draw from ToyRandom.UnitSource, which tests
 * replace to make them predictable. That source and the Icon3d options are statics, reset by the
 * stage when it is built and disposed. The last test checks the box scale on stages of its own,
 * one per screen size.
 */
using System.Numerics;
using Common;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Tests.Launcher;

/// <summary>The 3D block launcher: reload options, tosses, block size, taps, throws, zero-gravity drift and the box.</summary>
public sealed class Icon3dTests : IDisposable
{
    private readonly LauncherStage _s = new(perspective: true);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Size and gravity go in as raw JSON text, so a test can write 1 and 1.0 as different tokens.
    /// The bool is spelled out because C# would print True, which is not valid JSON.
    /// </summary>
    private static string Options(string size, string gravity, bool open = true) =>
        $"\"bg_path\":\"\",\"backgroundColor\":\"#ff203040\",\"clickOpenApp\":{(open ? "true" : "false")},\"size\":{size},\"gravity\":{gravity}";

    [Fact]
    public void Without_bg_path_gravity_is_15_blocks_are_1_7_times_the_template_the_background_black_and_tap_to_open_unchanged()
    {
        var bg = _s.Background();
        // This first reload sets tap to open to false and the background to another colour. The
        // second then shows which values fall back to defaults and that the tap switch, unlike in
        // the 2D launcher, keeps its value.
        var m = _s.Launcher3D(_s.Apps(1, Options("0.5", "0.5", open: false)));
        _s.RunUntil(0.3f);
        Assert.False(Icon3d.ClickOpenApplication);

        m.ReloadConfig(_s.Apps(1, "\"clickOpenApp\":true,\"size\":0,\"gravity\":0"));
        _s.RunUntil(0.6f);
        Assert.False(Icon3d.ClickOpenApplication);
        Assert.Equal(15f, m.GetComponent<GravityFollow>()!.scale);
        Assert.Equal(0.5f, Icon3d.sizeScale);
        Assert.Equal(0.5f * 1.7f, Assert.Single(m.Blocks).Transform.LocalScale.X, 5);
        Assert.Equal(Color.Black, bg.GetComponent<SpriteRenderer>()!.Color);
        Assert.Empty(_s.Errors());
    }

    /// <summary>
    /// The factor fits 0.4 + 2.6 × size: 0.5 gives 1.7, 2 gives 5.6, and −1 would give −2.2, so it
    /// stops at 0.05. Gravity is multiplied by 30, so 0.25 gives 7.5. The test multiplies by 0.5,
    /// the template's own scale.
    /// </summary>
    [Theory]
    [InlineData("0", "0.5", 0.4f, 15f)]
    [InlineData("0.5", "0", 1.7f, 0f)]
    [InlineData("1", "1", 3f, 30f)]
    [InlineData("1.0", "1.0", 3f, 30f)]
    [InlineData("2", "0.25", 5.6f, 7.5f)]
    // Below −0.135 the rule would make the block vanish or turn inside out: it stays a small block.
    [InlineData("-1", "0.5", 0.05f, 15f)]
    public void Size_scales_the_block_linearly_from_0_4_to_3_times_and_gravity_scales_max_gravity(string size, string gravity, float times, float factor)
    {
        var m = _s.Launcher3D(_s.Apps(1, Options(size, gravity)));
        _s.RunUntil(0.2f);
        Assert.Equal(0.5f * times, Assert.Single(m.Blocks).Transform.LocalScale.Y, 5);
        Assert.Equal(factor, m.GetComponent<GravityFollow>()!.scale, 5);
    }

    [Fact]
    public void Four_blocks_come_0_15_s_apart_under_Icons_tossed_right_left_right_left()
    {
        // No gravity and no drift push, so the toss alone moves them.
        ToyRandom.UnitSource = () => 0.5f;
        var m = _s.Launcher3D(_s.Apps(4, Options("0.5", "0")), icons: new Vector3(0, 1, 5));
        var seen = new List<(float Time, Icon3d Block)>();
        var velocity = new Dictionary<Icon3d, Vector3>();
        for (int i = 0; i < 60; i++)
        {
            // Frames of 0.02 s match the step in which the toss force acts, so its effect on the
            // velocity can be computed exactly.
            _s.Frames(1, 0.02f);
            foreach (var b in m.Blocks)
            {
                if (!seen.Exists(x => x.Block == b)) seen.Add((Time.GameTime, b));
                var v = b.GetComponent<Rigidbody>()!.Velocity;
                // Keeps the first velocity that is not zero, which is the toss itself, before
                // later contacts or drag can alter it.
                if (!velocity.ContainsKey(b) && v != Vector3.Zero) velocity[b] = v;
            }
        }
        Assert.Equal(4, seen.Count);
        float start = seen[0].Time;
        // Block 1 may appear from 0.129 s to 0.151 s after the first: additions fall on frame
        // boundaries, so one can seem a 0.02 s frame early.
        for (int i = 1; i < 4; i++) Assert.InRange(seen[i].Time - start, i * 0.15f - 0.021f, i * 0.15f + 0.001f);
        var icons = GameObject.Find("Icons")!.Transform;
        Assert.All(seen, x => Assert.Same(icons, x.Block.Transform.Parent));
        // Force mode over one 0.02 s step on a mass of 1: 160 × 0.02 = 3.2 units per second each way.
        var expected = new[] { new Vector3(3.2f, 3.2f, 0), new Vector3(-3.2f, 3.2f, 0), new Vector3(3.2f, 3.2f, 0), new Vector3(-3.2f, 3.2f, 0) };
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], velocity[seen[i].Block]) < 0.05f, $"block {i}: {velocity[seen[i].Block]}");
        Assert.Contains("add appAppInfo,Block (GameObject)", _s.Lines());
    }

    [Fact]
    public void Each_block_wears_its_app_picture_as_albedo_and_main_texture_and_a_missing_one_leaves_them_empty()
    {
        var m = _s.Launcher3D(LauncherStage.Config([("a", "pkg.a", _s.Icon("a")), ("b", "pkg.b", "/no/such.png")], Options("0.5", "0.5")));
        _s.RunUntil(0.5f);
        var first = m.Blocks[0].Materials!.Single();
        Assert.Same(m.Blocks[0].GetComponent<MeshRenderer>()!.Material, first);
        Assert.Equal(40, first.GetTexture(Icon3d.AlbedoProperty)!.Width);
        Assert.Same(first.GetTexture(Icon3d.AlbedoProperty), first.MainTexture);
        var second = m.Blocks[1].Materials!.Single();
        Assert.Null(second.GetTexture(Icon3d.AlbedoProperty));
        // Separate materials matter because the template's material is shared: writing a picture
        // into it would put the same picture on both blocks.
        Assert.NotSame(first, second);
    }

    /// <summary>
    /// Depth is measured from the camera at z = −10, so depth 20 places the block at z = 10.
    /// Gravity is small but not zero, and zeroGrvityFloat is off, to keep the block out of the
    /// zero-gravity drift; the kinematic body keeps it from falling.
    /// </summary>
    private Icon3d RestingBlock(string options, float depth)
    {
        var m = _s.Launcher3D(_s.Apps(1, options), icons: new Vector3(0, 0, depth - 10f));
        _s.RunUntil(0.1f);
        var b = m.Blocks[0];
        var body = b.GetComponent<Rigidbody>()!;
        m.GetComponent<GravityFollow>()!.Enabled = false;
        Physics.Gravity = new Vector3(0, -1, 0);
        b.zeroGrvityFloat = false;
        body.IsKinematic = true;
        b.Transform.Position = new Vector3(0, 0, depth - 10f);
        _s.RunUntil(Time.GameTime + 0.2f);
        return b;
    }

    /// <summary>
    /// The limit of 30 covers depth and travel together: at depth 20, 22 pixels give √(400 + 484) =
    /// 29.7 and pass, while 23 give 30.5 and fail. At depth 31 even a still finger is over it.
    /// Fifteen frames, 0.25 s, are too long for a tap.
    /// </summary>
    public static TheoryData<float, float, int, bool, bool> TapCases => new()
    {
        // depth from the camera, pointer travel px, frames held (1/60 s), taps open, opened
        { 20f, 0f, 6, true, true },
        { 20f, 22f, 6, true, true },
        { 20f, 23f, 6, true, false },
        { 29f, 0f, 6, true, true },
        { 31f, 0f, 6, true, false },
        { 20f, 0f, 15, true, false },
        { 20f, 0f, 6, false, false },
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void A_tap_allows_the_travel_left_after_the_depth_and_opens_the_app_when_allowed(float depth, float travel, int frames, bool allowed, bool opened)
    {
        var b = RestingBlock(Options("0.5", "0.5", allowed), depth);
        var at = _s.Pixel(b.Transform.Position);
        _s.Pointer.Position = at;
        _s.Pointer.Held = true;
        _s.Frames(1);
        Assert.True(b.Downed);
        _s.Frames(frames - 1);
        _s.Pointer.Position = at + new Vector2(0, travel);
        _s.Pointer.Held = false;
        _s.Frames(1);
        Assert.Equal(opened ? ["pkg.0"] : [], _s.Opened);
        Assert.Single(_s.Lines(), l => l.StartsWith("抬起,按下时长:", StringComparison.Ordinal) && l.EndsWith(",max:30", StringComparison.Ordinal));
    }

    [Fact]
    public void Gravity_is_off_while_held_and_a_quick_flick_throws_at_most_0_1_units_a_frame()
    {
        var b = RestingBlock(Options("0.5", "0.5"), 15f);
        var body = b.GetComponent<Rigidbody>()!;
        // RestingBlock leaves the body kinematic, and it must be dynamic here to be thrown.
        body.IsKinematic = false;
        var at = _s.Pixel(b.Transform.Position);
        _s.Pointer.Position = at;
        _s.Pointer.Held = true;
        _s.Frames(1);
        Assert.False(body.UseGravity);
        for (int i = 1; i <= 4; i++)
        {
            _s.Pointer.Position = at + new Vector2(80f * i, 40f * i);
            _s.Frames(1);
            Assert.False(body.UseGravity);
        }
        Assert.True(b.Transform.Position.X > 1f, $"at {b.Transform.Position}");
        _s.Pointer.Held = false;
        _s.Frames(1);
        Assert.True(body.UseGravity);
        // At depth 15, 80 × 40 pixels are about 0.65 units a frame, far above the cap, so the
        // length comes out at exactly 0.1. The next check shows that capping keeps the 2 : 1
        // direction of the flick.
        Assert.Equal(0.1f, b.Velocity.Length(), 4);
        Assert.True(b.Velocity.X > 2 * b.Velocity.Y - 1e-4f && b.Velocity.Y > 0);
        // Five frames are short enough for a tap, so it is the travel of some 358 pixels that
        // keeps the app closed.
        Assert.Empty(_s.Opened);
    }

    [Fact]
    public void In_zero_gravity_a_resting_block_is_pushed_at_random_each_frame_until_it_moves()
    {
        var m = _s.Launcher3D(_s.Apps(1, Options("0.5", "0")), icons: new Vector3(0, 0, 5));
        // A draw of 0.5 means no push on that axis, so the block is not drifting before the test
        // takes over the draws.
        ToyRandom.UnitSource = () => 0.5f;
        _s.RunUntil(0.2f, 0.02f);
        var b = m.Blocks[0];
        var body = b.GetComponent<Rigidbody>()!;
        // Stopped after its toss; x, y, z are then drawn in that order: −50, +50, 0.
        body.Velocity = Vector3.Zero;
        float[] draws = [0f, 1f, 0.5f];
        int drawn = 0;
        // Cycles through the three values and counts the calls. A draw d becomes (d − 0.5) × 100,
        // and three draws make one push.
        ToyRandom.UnitSource = () => draws[drawn++ % 3];
        _s.Frames(2, 0.02f);
        var v = body.Velocity;
        Assert.Equal(Vector3.Zero, Physics.Gravity);
        // Two frames but three draws: the first push already made the block fast enough to stop
        // the next.
        Assert.Equal(3, drawn);
        Assert.True(v.X < -0.3f && v.Y > 0.3f && MathF.Abs(v.Z) < 1e-3f, $"velocity {v}");
        int pushes = drawn;
        _s.Frames(3, 0.02f);
        // Faster than 0.3 units a second: no more pushes.
        Assert.Equal(pushes, drawn);
    }

    /// <summary>
    /// Covers the path where the block finds no Rigidbody: press, hold and release must work
    /// without gravity to switch or a velocity to set.
    /// </summary>
    [Fact]
    public void A_block_without_a_body_still_drags_and_taps()
    {
        var m = _s.Launcher3D(_s.Apps(1, Options("0.5", "0.5")), icons: new Vector3(0, 0, 5), withBody: false);
        _s.RunUntil(0.2f);
        var b = m.Blocks[0];
        var at = _s.Pixel(b.Transform.Position);
        _s.Pointer.Position = at;
        _s.Pointer.Held = true;
        _s.Frames(2);
        _s.Pointer.Held = false;
        _s.Frames(1);
        Assert.Equal(["pkg.0"], _s.Opened);
    }

    [Fact]
    public void The_apps_button_opens_the_3d_dialog()
    {
        var m = _s.Launcher3D(_s.Apps(0));
        _s.Frames(1);
        m.ShowSelectAppDialog();
        Assert.Equal(1, Assert.Single(_s.Shown).Is3d);
        Assert.Equal(1, _s.F.Host.Calls.Single(c => c.Method == "loadAppsConfig").Args[1]);
    }

    /// <summary>
    /// Upright screens fit x = 1 − |width / height − 9/16| and y = x × height / width. For 1536 ×
    /// 2048 that is 1 − |0.75 − 0.5625| = 0.8125 and 1.08333. In landscape y stays 16/9 and x = y ×
    /// width / height, so 1920 × 1080 gives 3.16049.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1.77778f)]
    [InlineData(1080, 2340, 0.89904f, 1.94792f)]
    [InlineData(1536, 2048, 0.8125f, 1.08333f)]
    [InlineData(1080, 1080, 0.5625f, 0.5625f)]
    // Landscape: the upright rule would give a small, then a flipped box; it keeps its 9 : 16 height instead.
    [InlineData(1920, 1080, 3.16049f, 1.77778f)]
    [InlineData(3000, 1000, 5.33333f, 1.77778f)]
    public void The_box_follows_the_screen_proportions(int width, int height, float x, float y)
    {
        using var s = new LauncherStage(perspective: true, width, height);
        var box = new GameObject("Box");
        box.Transform.LocalScale = new Vector3(1, 1, 3);
        box.AddComponent<BoxScale>();
        s.Frames(1);
        Assert.Equal(x, box.Transform.LocalScale.X, 4);
        Assert.Equal(y, box.Transform.LocalScale.Y, 4);
        // The depth was set to 3 beforehand, so this shows that it is left as it was.
        Assert.Equal(3f, box.Transform.LocalScale.Z);
    }
}
