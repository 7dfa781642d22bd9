/*
 * Plays finger gestures on draggable objects frame by frame and checks taps, following, and the
 * glide after a release. Draggable puts an object with a circle collider on the stage; Press and
 * Release change the manual pointer and run one frame, in which the engine polls it. FlingAfter
 * strings these into a tap, a wait and a drag, because the expected glide depends on the time
 * since the previous release. The stage has to exist before objects are made, and game time moves
 * only as its frames run.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Common;
using Livewall.Engine;

namespace Livewall.Tests.Toys;

public class DragTests
{
    /// <summary>Counts taps.</summary>
    private sealed class TapProbe : DragingGameObject2D
    {
        public int Taps;

        public override void OnGoClick() => Taps++;
    }

    /// <summary>
    /// The position and the collider are in place before T is added, so both exist by the time T is
    /// set up.
    /// </summary>
    private static T Draggable<T>(Vector3 at) where T : DragingGameObject2D, new()
    {
        var go = new GameObject("Draggable");
        go.Transform.Position = at;
        go.AddComponent<CircleCollider2D>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Setting the pointer's fields does nothing by itself; the press reaches the engine when the
    /// single frame polls it.
    /// </summary>
    private static void Press(ToyStage s, Vector2 p)
    {
        s.Pointer.Position = p;
        s.Pointer.Held = true;
        s.Frames(1);
    }

    /// <summary>
    /// The position stays where the last move left it, so the release frame adds no travel of its
    /// own.
    /// </summary>
    private static void Release(ToyStage s)
    {
        s.Pointer.Held = false;
        s.Frames(1);
    }

    /// <summary>A tap, then a wait, then a drag of <paramref name="frames"/> steps of 0.08 world units right, then the release.</summary>
    private static TapProbe FlingAfter(ToyStage s, float wait, int frames = 18)
    {
        var d = Draggable<TapProbe>(Vector3.Zero);
        s.Frames(1);
        var start = s.Pixel(Vector3.Zero);
        Press(s, start);
        Release(s);
        // The wait counts from the end of the tap's release frame. The second press, 18 drag
        // frames and the second release add about 20/60 = 0.33 seconds before the fling.
        s.RunUntil(Time.GameTime + wait);
        Press(s, start);
        for (int i = 1; i <= frames; i++)
        {
            // 0.08 units are 15.36 pixels at 192 pixels per unit.
            s.Pointer.Position = start + new Vector2(15.36f * i, 0);
            s.Frames(1);
        }
        Release(s);
        return d;
    }

    [Fact]
    public void Released_within_the_first_second_the_fling_is_the_last_step_scaled_by_what_is_left_of_it()
    {
        using var s = new ToyStage();
        // The previous release was about 0.2 + 0.3 seconds before: last step × (1 − T) × 2 with T near 0.5.
        var d = FlingAfter(s, 0.2f);
        // The first press was a tap; the fling, held 0.3 seconds, is not.
        Assert.Equal(1, d.Taps);
        // One frame more or less shifts T by 1/60 and the result by 0.08 × 2 / 60 ≈ 0.0027, so the
        // tolerance of 0.006 allows about two frames of drift.
        Assert.InRange(d.Velocity.X, 0.08f - 0.006f, 0.08f + 0.006f);
        Assert.Equal(0f, d.Velocity.Y, 5);
    }

    [Fact]
    public void Released_between_one_and_two_seconds_after_the_last_release_there_is_no_glide()
    {
        using var s = new ToyStage();
        // 1.2 + 0.33 puts the second release about 1.53 seconds after the first, well inside the
        // span without a glide.
        var d = FlingAfter(s, 1.2f);
        Assert.Equal(Vector3.Zero, d.Velocity);
        var at = d.Transform.Position;
        s.Frames(30);
        Assert.Equal(at, d.Transform.Position);
    }

    [Fact]
    public void Released_more_than_two_seconds_after_the_last_release_it_leaves_with_twice_the_step_capped_then_glides_to_rest()
    {
        using var s = new ToyStage();
        var d = FlingAfter(s, 2.5f);
        // Twice the last step would be 0.16, so 0.1 shows the cap at work.
        Assert.Equal(0.1f, d.Velocity.X, 5);
        Assert.Equal(0f, d.Velocity.Y, 5);
        var releasedAt = d.Transform.Position;
        s.Frames(6);
        var after = d.Transform.Position;
        s.RunUntil(Time.GameTime + 1.1f);
        var rest = d.Transform.Position;
        // Waiting another 1.5 seconds and then comparing for exact equality proves that the glide
        // had ended, not merely slowed down.
        s.RunUntil(Time.GameTime + 1.5f);
        Assert.True(after.X > releasedAt.X + 0.3f, $"glided only from {releasedAt.X} to {after.X}");
        Assert.True(rest.X > after.X, "the glide stopped too early");
        Assert.Equal(rest, d.Transform.Position);
    }

    [Fact]
    public void The_object_follows_the_finger_with_the_grab_offset_kept()
    {
        using var s = new ToyStage();
        var d = Draggable<TapProbe>(new Vector3(1, 2, 0));
        s.Frames(1);
        // Grab 0.3 units right of the centre, move the finger by (−2, −1) units.
        var grab = s.Pixel(new Vector3(1.3f, 2, 0));
        Press(s, grab);
        Release(s);
        s.RunUntil(Time.GameTime + 2.5f);
        // Read after the tap and the wait, so only the second press and its move are measured.
        var from = d.Transform.Position;
        Press(s, grab);
        // At 192 pixels per unit this is (−2, −1) units. Without the kept offset of 0.3 the centre
        // would jump to the finger at x = −0.7 instead of −1.
        s.Pointer.Position = grab + new Vector2(-384, -192);
        s.Frames(1);
        var p = d.Transform.Position;
        Assert.True(Vector3.Distance(from + new Vector3(-2, -1, 0), p) < 1e-3f, $"at {p}");
    }

    /// <summary>
    /// The rows sit on both sides of two limits. Three frames of 0.05 are 0.15 seconds and a tap,
    /// three of 0.07 are 0.21 and not. Travel is the length of (pixels moved, depth from the
    /// camera): √(28² + 10²) = 29.732 passes the maximum of 30, √(29² + 10²) = 30.676 does not, and
    /// depth 35 alone fails.
    /// </summary>
    public static TheoryData<int, float, float, float, float, bool, bool> TapCases => new()
    {
        // frames held, frame time, pointer travel (px), object z (camera at −10), expected travel, over a control, tap
        { 3, 0.05f, 0f, 0f, 10f, false, true },
        { 3, 0.07f, 0f, 0f, 10f, false, false },
        { 3, 0.05f, 28f, 0f, 29.732f, false, true },
        { 3, 0.05f, 29f, 0f, 30.676f, false, false },
        { 3, 0.05f, 0f, 25f, 35f, false, false },
        { 3, 0.05f, 0f, 0f, 10f, true, false },
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void A_tap_is_a_short_press_whose_travel_counts_the_depth_and_that_ends_off_the_controls(
        int frames, float dt, float move, float z, float travel, bool overControl, bool tap)
    {
        using var s = new ToyStage();
        var d = Draggable<TapProbe>(new Vector3(0, 0, z));
        s.Frames(1, dt);
        // The camera is orthographic, so this pixel also lies over the object when z is 25.
        var at = s.Pixel(Vector3.Zero);
        s.Pointer.Position = at;
        s.Pointer.Held = true;
        s.Frames(1, dt);
        // Taken after the press frame, so the remaining frames − 1 held frames plus the release
        // frame make up exactly the given number.
        float downTime = Time.GameTime;
        s.Frames(frames - 1, dt);
        // The move, the control flag and the release are polled in the same frame, so the travel
        // and the flag are judged at the moment of letting go.
        s.Pointer.Position = at + new Vector2(move, 0);
        s.Pointer.OverControl = overControl;
        s.Pointer.Held = false;
        s.Frames(1, dt);

        Assert.Equal(tap ? 1 : 0, d.Taps);
        float held = Time.GameTime - downTime;
        var line = Assert.Single(s.Lines, l => l.StartsWith("抬起,按下时长:", StringComparison.Ordinal));
        var m = Regex.Match(line, "^抬起,按下时长:([0-9.E-]+),偏移:([0-9.E-]+),max:30$");
        Assert.True(m.Success, line);
        // Compared as text, so the logged duration must equal this subtraction exactly, without a
        // tolerance.
        Assert.Equal(held.ToString(CultureInfo.InvariantCulture), m.Groups[1].Value);
        Assert.Equal(travel, float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), 2);
    }

    [Fact]
    public void A_bubble_without_a_rigid_body_is_dragged_and_glides()
    {
        using var s = new ToyStage();
        var b = Draggable<Bubble>(Vector3.Zero);
        b.colors.Add(Color.White);
        s.Frames(1);
        var at = s.Pixel(Vector3.Zero);
        Press(s, at);
        for (int i = 1; i <= 5; i++)
        {
            s.Pointer.Position = at + new Vector2(0, 10f * i);
            s.Frames(1);
        }
        Release(s);
        s.Frames(60);
        // The finger itself rose only 50 pixels, so a greater height can come only from gliding on
        // after the release.
        Assert.True(b.Transform.Position.Y > 50f / 192f, $"at {b.Transform.Position}");
        Assert.Equal(0f, b.Transform.Position.X, 4);
    }

    [Fact]
    public void A_bubble_held_still_under_gravity_starts_from_rest_when_let_go()
    {
        using var s = new ToyStage();
        new GameObject("Gravity").AddComponent<GravityFollow>();
        var b = Draggable<Bubble>(new Vector3(0, 1, 0));
        var body = b.GameObject.AddComponent<Rigidbody2D>();
        s.Frames(1);
        var at = s.Pixel(b.Transform.Position);
        Press(s, at);
        s.RunUntil(Time.GameTime + 2f);
        // Held in place all along, it has not been falling inside the solver meanwhile.
        Assert.Equal(1f, b.Transform.Position.Y, 2);
        Release(s);
        // Two seconds of free fall at 9.8 would have built up a speed of about 19.6, far over this
        // limit.
        Assert.True(body.Velocity.Length() < 1f, $"left the finger at {body.Velocity}");
    }
}
