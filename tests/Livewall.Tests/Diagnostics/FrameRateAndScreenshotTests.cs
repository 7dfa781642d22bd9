/*
 * Tests the frame rate label, the gravity taken from the acceleration reading, and the screenshot
 * key on a headless engine. SpaceKey stands in for the window: the engine polls it every frame for
 * the key and the acceleration. The frame rate tests drive game time and real time apart through
 * RunFrame, then read the static label list or the component. The screenshot tests build their
 * engine with Stage and inspect the captures recorded by the null render backend, so no image
 * needs to be rendered.
 */
using System.Globalization;
using System.Numerics;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;

namespace Livewall.Tests.Diagnostics;

/// <summary>Holds the space key during the listed frames, as a window would report it.</summary>
internal sealed class SpaceKey(params int[] heldFrames) : IInputSource
{
    public Vector3 Acceleration = new(0, -1, 0);

    public void Poll(InputState state, int frame, double time)
    {
        // The key counts as held only in the listed frames; with an empty list IndexOf gives -1
        // and the key stays up.
        state.SetKey(Key.Space, Array.IndexOf(heldFrames, frame) >= 0);
        state.Acceleration = Acceleration;
    }
}

public class FrameRateTests
{
    // Game time and real time may differ (a paused or scaled clock): the rate follows real time.
    [Theory]
    [InlineData(1f / 60f, 1.0 / 60, "FPS: 60", "FPS: 59")]
    [InlineData(1f / 30f, 1.0 / 30, "FPS: 30", "FPS: 29")]
    [InlineData(1f / 60f, 1.0 / 20, "FPS: 20", "FPS: 19")]
    [InlineData(0f, 1.0 / 60, "FPS: 60", "FPS: 59")]
    public void The_label_shows_the_truncated_rate_of_real_time(float gameDt, double realDt, string expected, string orSlightlyLess)
    {
        using var te = new TestEngine(1080, 1920);
        var fps = new GameObject("Fps").AddComponent<ShowFrameRate>();
        double real = 0;
        // The second argument is the running real clock, not a step, so it is advanced before each
        // call. In the third row game time moves by 1/60 s and real time by 1/20 s, and the label
        // must read 20; in the fourth, game time stands still.
        for (int i = 0; i < 30; i++) te.Engine.RunFrame(gameDt, real += realDt);
        var label = Assert.Single(Gui.Labels);
        // Truncation turns a measured 59.99 into 59, so a tiny rounding error in the clock may
        // show one less than the nominal rate.
        Assert.True(label.Text == expected || label.Text == orSlightlyLess, label.Text);
        Assert.Equal(new Rect(540, 100, 300, 300), label.Rect);
        Assert.Equal(40, label.FontSize);
        Assert.Equal(new Color(0, 0, 1, 1), label.Color);
    }

    /// <summary>
    /// 1081 / 2 is 540 in whole numbers, not 540.5. After the resize one frame is enough to move
    /// the label to 700 / 2 = 350, so the position is not fixed at start-up.
    /// </summary>
    [Fact]
    public void The_label_starts_at_half_the_width_with_integer_halving_and_follows_a_resize()
    {
        using var te = new TestEngine(1081, 1920);
        new GameObject("Fps").AddComponent<ShowFrameRate>();
        te.Frames(2);
        Assert.Equal(540, Assert.Single(Gui.Labels).Rect.X);
        te.Engine.Screen.Resize(700, 1200);
        te.Frames(1);
        Assert.Equal(350, Assert.Single(Gui.Labels).Rect.X);
    }

    [Fact]
    public void A_long_uptime_still_measures_one_frame_exactly()
    {
        // A day in: a float of seconds would step by 1/128 s and read 64 or 42.
        using var te = new TestEngine();
        var fps = new GameObject("Fps").AddComponent<ShowFrameRate>();
        double real = 86_400;
        for (int i = 0; i < 10; i++) te.Engine.RunFrame(1f / 60f, real += 1.0 / 60);
        Assert.InRange(fps.Fps, 59.9f, 60.1f);
    }

    /// <summary>
    /// Only x and y reach the 2D gravity. Lying flat, the whole reading is in z, so gravity becomes
    /// (0, 0); rolled to the left, (-0.6, -0.8) becomes (-6, -8).
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 0f, -10f)]       // upright
    [InlineData(0f, 0f, -1f, 0f, 0f)]         // lying flat
    [InlineData(-0.6f, -0.8f, 0f, -6f, -8f)]  // rolled to the left
    public void Two_d_gravity_follows_the_reading_times_ten_every_frame(float ax, float ay, float az, float gx, float gy)
    {
        using var te = new TestEngine();
        var keys = new SpaceKey { Acceleration = new Vector3(ax, ay, az) };
        te.Engine.AddInputSource(keys);
        new GameObject("Fps").AddComponent<ShowFrameRate>();
        te.Frames(2);
        var g = Physics2D.Gravity;
        Assert.Equal(gx, g.X, 4);
        Assert.Equal(gy, g.Y, 4);
    }

    /// <summary>
    /// Values without a whole number still need a label: NaN reads 0 and infinity stops at the
    /// largest int.
    /// </summary>
    [Theory]
    [InlineData(59.999f, "FPS: 59")]
    [InlineData(0.5f, "FPS: 0")]
    [InlineData(float.NaN, "FPS: 0")]
    [InlineData(12345.7f, "FPS: 12345")]
    [InlineData(float.PositiveInfinity, "FPS: 2147483647")]
    public void Label_text_truncates(float fps, string text) => Assert.Equal(text, ShowFrameRate.LabelText(fps));
}

public class ScreenshotTests
{
    /// <summary>
    /// Builds an engine with the screenshot component and a space key held in the given frames. The
    /// caller owns the engine and must dispose it, which the tests do through a using variable.
    /// </summary>
    private static (TestEngine Te, NullRenderBackend Backend) Stage(params int[] spaceFrames)
    {
        var te = new TestEngine(540, 960);
        te.Engine.AddInputSource(new SpaceKey(spaceFrames));
        new GameObject("Shots").AddComponent<screenshot>();
        return (te, (NullRenderBackend)te.Engine.Renderer);
    }

    [Fact]
    public void Space_going_down_captures_at_twice_the_size_into_the_screenshot_folder_named_by_game_time()
    {
        var (te, backend) = Stage(30);
        using var _ = te;
        te.Frames(40, 0.25f);   // frame 30 starts at game time 7.5
        var shot = Assert.Single(backend.Screenshots);
        Assert.Equal(Path.Combine(te.DataDir, ScreenCapture.Folder, "shot_7.5.png"), shot.Path);
        Assert.Equal(2, shot.SuperSize);
    }

    /// <summary>
    /// Frames 10 to 15 are one long press and frames 40 and 41 a second one. Two captures therefore
    /// mean that only the change from up to down triggers a shot.
    /// </summary>
    [Fact]
    public void A_held_key_captures_once_and_two_presses_in_one_second_capture_twice_with_different_names()
    {
        var (te, backend) = Stage(10, 11, 12, 13, 14, 15, 40, 41);
        using var _ = te;
        te.Frames(60);
        Assert.Equal(2, backend.Screenshots.Count);
        Assert.NotEqual(backend.Screenshots[0].Path, backend.Screenshots[1].Path);
        Assert.All(backend.Screenshots, s => Assert.StartsWith("shot_", Path.GetFileName(s.Path), StringComparison.Ordinal));
    }

    /// <summary>
    /// The predicate reports both the earlier file and the previous shot as taken. In the last row
    /// shot_12.5.png is on disk and shot_12.5_2.png was the previous shot, so counting goes on to
    /// _3.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "", "", "shot_12.5.png")]
    [InlineData(0f, "", "", "shot_0.png")]
    [InlineData(0.1f, "", "", "shot_0.1.png")]
    [InlineData(131072f, "shot_131072.png", "", "shot_131072_2.png")]                        // same float game time as the last shot
    [InlineData(12.5f, "", "shot_12.5.png", "shot_12.5_2.png")]                              // a file of an earlier run
    [InlineData(12.5f, "shot_12.5_2.png", "shot_12.5.png", "shot_12.5_3.png")]
    public void File_names_take_the_game_time_and_never_reuse_a_name(float time, string previous, string existing, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");   // decimal comma must not leak in
        try
        {
            Assert.Equal(expected, screenshot.FileName(time, previous, n => n == existing || n == previous));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// With steps of 0.25 s the press in frame 1 falls at game time 0.25, whose plain name is
    /// already on disk. The shot must move to _2 and leave the old content untouched.
    /// </summary>
    [Fact]
    public void A_shot_left_by_an_earlier_run_is_kept()
    {
        var (te, backend) = Stage(1);
        using var _ = te;
        var folder = Path.Combine(te.DataDir, ScreenCapture.Folder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "shot_0.25.png"), "earlier");
        te.Frames(3, 0.25f);
        Assert.Equal(Path.Combine(folder, "shot_0.25_2.png"), Assert.Single(backend.Screenshots).Path);
        Assert.Equal("earlier", File.ReadAllText(Path.Combine(folder, "shot_0.25.png")));
    }
}
