/*
 * Tests ClockRotation, which turns the clock's hands, shows one month and two day digits, and
 * eases a follower towards gravity. Build makes the component and wires only the objects a test
 * asks for; the stage supplies the local time, and stepping a frame makes the component read it.
 * Start poses and weights are therefore set between Build and the first frame, which captures the
 * poses. The last test checks that debug logging follows the host's flag.
 */
using System.Numerics;
using Livewall.Effects;
using Livewall.Engine;
using Vexa.Log;
using static Livewall.Tests.Clock.ClockStage;

namespace Livewall.Tests.Clock;

public class ClockRotationTests
{
    /// <summary>
    /// The lists are the same instances the clock is given, so a test can see which entries the
    /// component switched off.
    /// </summary>
    private sealed record Face(ClockRotation Clock, List<GameObject?> Months, List<GameObject?> Left, List<GameObject?> Right);

    /// <summary>
    /// With hands or gravity false the matching fields stay unassigned, so those tests also run the
    /// component with these parts absent.
    /// </summary>
    private static Face Build(int monthCount = 12, int leftCount = 10, int rightCount = 10, bool hands = true, bool gravity = false)
    {
        var clock = new GameObject("Clock").AddComponent<ClockRotation>();
        var face = new Face(clock, Objects("Month", monthCount), Objects("Left", leftCount), Objects("Right", rightCount));
        clock.months = face.Months;
        clock.daysLeft = face.Left;
        clock.daysRight = face.Right;
        if (hands)
        {
            clock.hours = new GameObject("Hours");
            clock.minutes = new GameObject("Minutes");
            clock.seconds = new GameObject("Seconds");
        }
        if (gravity) clock.gravityGo = new GameObject("Pendulum");
        return face;
    }

    // Default weights (0, 0, -1) and zero start angles: each hand turns by minus its angle about z.
    [Theory]
    [InlineData(3, 31, 15, 7, 42, 0, 450f, 42f, 252f, "2", "3", "1")]
    [InlineData(3, 31, 15, 7, 42, 999, 450f, 42f, 252f, "2", "3", "1")]  // the fraction of a second is not shown
    [InlineData(1, 7, 0, 0, 0, 0, 0f, 0f, 0f, "0", "0", "7")]
    [InlineData(12, 10, 12, 0, 0, 0, 360f, 0f, 0f, "11", "1", "0")]       // hour 12: the orientation of hour 0
    [InlineData(2, 28, 23, 59, 59, 0, 690f, 354f, 354f, "1", "2", "8")]
    [InlineData(8, 20, 9, 59, 30, 0, 270f, 354f, 180f, "7", "2", "0")]    // no share of the minutes in the hour hand
    public void Hands_month_and_day_digits_come_from_one_reading_of_the_local_clock(
        int month, int day, int hour, int minute, int second, int ms,
        float hourZ, float minuteZ, float secondZ, string activeMonth, string tens, string ones)
    {
        // An hour is 30 degrees, a minute or second 6: 15:07:42 gives 450, 42 and 252, where 450
        // is the same orientation as 90. The month index counts from 0, so March is entry 2, and
        // day 31 splits into 3 and 1.
        using var s = new ClockStage(At(month, day, hour, minute, second, ms));
        var f = Build();
        s.Frames(1);

        SameOrientation(new Vector3(0, 0, hourZ), f.Clock.hours!.Transform.LocalRotation, "hour hand");
        SameOrientation(new Vector3(0, 0, minuteZ), f.Clock.minutes!.Transform.LocalRotation, "minute hand");
        SameOrientation(new Vector3(0, 0, secondZ), f.Clock.seconds!.Transform.LocalRotation, "second hand");
        Assert.Equal(activeMonth, Active(f.Months));
        Assert.Equal(tens, Active(f.Left));
        Assert.Equal(ones, Active(f.Right));
    }

    [Fact]
    public void Hours_0_and_12_give_the_same_orientation_and_the_hands_jump_without_easing()
    {
        using var s = new ClockStage(At(5, 1, 0, 0, 0));
        var f = Build();
        s.Frames(1);
        var atZero = f.Clock.hours!.Transform.LocalRotation;
        s.Clock.SetUtcNow(At(5, 1, 12, 0, 0));
        s.Frames(1);
        SameOrientation(atZero, f.Clock.hours.Transform.LocalRotation, "hour hand at 12");

        // A new time shows in full at the next frame: no turn towards it over several frames.
        s.Clock.SetUtcNow(At(5, 1, 12, 30, 15));
        // Minute 30 and second 15 are 180 and 90 degrees, expected in full after this single
        // frame.
        s.Frames(1);
        SameOrientation(new Vector3(0, 0, 180f), f.Clock.minutes!.Transform.LocalRotation, "minute hand");
        SameOrientation(new Vector3(0, 0, 90f), f.Clock.seconds!.Transform.LocalRotation, "second hand");
    }

    [Fact]
    public void Each_hand_turns_from_its_start_angles_by_its_weights_per_axis()
    {
        using var s = new ClockStage(At(3, 31, 3, 10, 20));
        var f = Build();
        f.Clock.hours!.Transform.LocalEulerAngles = new Vector3(10, 0, 20);
        f.Clock.minutes!.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        f.Clock.hoursDir = new Vector3(0, 0, 1);
        f.Clock.minutesDir = new Vector3(0.5f, 0, -1);
        f.Clock.secondsDir = new Vector3(0, 1, 0);
        // Two frames, so that a turn added to the current pose, and not to the captured start,
        // would be off after the second.
        s.Frames(2);
        // At 03:10:20 the angles before weighting are -90, -60 and -120, and each axis gets start
        // + angle * weight. For the minute hand x is -60 * 0.5 = -30, y keeps its start of 30 and
        // z is -60 * -1 = 60.
        SameOrientation(new Vector3(10, 0, 20 - 90), f.Clock.hours.Transform.LocalRotation, "hour hand");
        SameOrientation(new Vector3(-30, 30, 60), f.Clock.minutes.Transform.LocalRotation, "minute hand");
        SameOrientation(new Vector3(0, -120, 0), f.Clock.seconds!.Transform.LocalRotation, "second hand");
    }

    /// <summary>
    /// The test objects start out active, so a complete index list means the component left that
    /// list alone. Months need at least 12 entries; the day lists need 10 each, and one short list
    /// leaves both unchanged.
    /// </summary>
    [Theory]
    [InlineData(11, 10, 10, "0,1,2,3,4,5,6,7,8,9,10", "3", "1")] // too few months: untouched
    [InlineData(13, 10, 10, "2", "3", "1")]                                                     // entry 12 stays off
    [InlineData(12, 9, 10, "2", "0,1,2,3,4,5,6,7,8", "0,1,2,3,4,5,6,7,8,9")]                    // a short day list: no day display
    [InlineData(12, 10, 9, "2", "0,1,2,3,4,5,6,7,8,9", "0,1,2,3,4,5,6,7,8")]
    public void Short_lists_are_left_alone_and_long_ones_walked_whole(int months, int left, int right, string activeMonths, string activeLeft, string activeRight)
    {
        using var s = new ClockStage(At(3, 31, 15, 7, 42));
        var f = Build(months, left, right, hands: false);
        s.Frames(3);
        Assert.Equal(activeMonths, Active(f.Months));
        Assert.Equal(activeLeft, Active(f.Left));
        Assert.Equal(activeRight, Active(f.Right));
    }

    // before: a first gravity and its frames; then the gravity under test. Angle: the follower's kept angle.
    [Theory]
    [InlineData(0f, -9.8f, 0f, 0.14f, 0f, -9.7f, 90f)]     // 0.14 passes the test (>=): the new angle is taken
    [InlineData(9.8f, 0f, 0f, 0.1f, -0.1f, -9.8f, 90f)]   // below it on both axes: the last angle is kept
    [InlineData(9.8f, 0f, 0f, 0f, -9.8f, 0f, 0f)]         // straight down the screen
    [InlineData(0f, -9.8f, 0f, 9.8f, 0f, 0f, 90f)]        // along +x
    [InlineData(0f, -9.8f, 0f, -9.8f, 0f, 0f, -90f)]      // along -x
    [InlineData(0f, -9.8f, 0f, 0f, 9.8f, 0f, 180f)]       // straight up
    [InlineData(9.8f, 0f, 0f, 0f, 0f, 0f, 90f)]           // no gravity at all: the last angle is kept
    public void The_follower_takes_the_gravity_angle_only_when_the_gravity_lies_in_the_screen(
        float bx, float by, float bz, float gx, float gy, float gz, float expected)
    {
        // The angle is measured from straight down, positive towards +x: gravity (0, -9.8) gives 0
        // and (9.8, 0) gives 90.
        using var s = new ClockStage(At(3, 31, 15, 7, 42));
        var f = Build(hands: false, gravity: true);
        // The first gravity sets a known angle. Where the second must be ignored, that angle is
        // the expected one; where it must be taken, the two differ, so the rows tell keeping from
        // taking.
        Physics.Gravity = new Vector3(bx, by, bz);
        s.Frames(2);
        Physics.Gravity = new Vector3(gx, gy, gz);
        s.Frames(120);
        // Straight up may come out as 180 or -180, which are one orientation, so only the size is
        // compared there.
        Assert.Equal(expected, MathF.Abs(expected) == 180f ? MathF.Abs(f.Clock.Angle) : f.Clock.Angle, 3);
        // Two seconds at the default rate: settled at the angle times the weight (0, 0, -1).
        SameOrientation(new Vector3(0, 0, -expected), f.Clock.gravityGo!.Transform.LocalRotation, "follower");
    }

    [Fact]
    public void The_follower_eases_by_frame_time_times_its_speed_and_a_long_frame_lands_on_the_target()
    {
        using var s = new ClockStage(At(3, 31, 15, 7, 42));
        var f = Build(hands: false, gravity: true);
        var go = f.Clock.gravityGo!;
        // Set ahead of the first frame, which captures it as the pose the gravity angle is added
        // to.
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        f.Clock.gravityGoDir = new Vector3(0, 0, 1);
        // Gravity along +x is an angle of 90; with weight +1 and the start of 10 degrees the
        // target is 100.
        Physics.Gravity = new Vector3(9.8f, 0, 0);
        s.Frames(1, 0f);   // the first frame captures the start pose; no time has passed
        var start = MathX.FromEulerDegrees(new Vector3(0, 0, 10));
        var target = MathX.FromEulerDegrees(new Vector3(0, 0, 100));
        SameOrientation(start, go.Transform.LocalRotation, "after a frame of no time");

        s.Frames(1, 0.05f);
        // The share of the way covered in this frame is 0.05 s * 8 = 0.4.
        SameOrientation(Quaternion.Lerp(start, target, 0.4f), go.Transform.LocalRotation, "after 0.05 s at speed 8");

        s.Frames(1, 0.5f);  // factor 4, clamped to 1
        SameOrientation(target, go.Transform.LocalRotation, "after a long frame");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Log_capture_and_broadcast_follow_the_host_debug_flag(bool debug)
    {
        using var s = new ClockStage(At(3, 31, 15, 7, 42));
        // Opened before the component exists, so that a message sent in its first frame is not
        // missed.
        using var listener = new LoopbackListener();
        s.Host.Debug = debug;
        Build();
        s.Frames(1);
        Assert.Equal(debug, EngineObject.FindObjectOfType<DebugManager>() is not null);
        var got = listener.Drain(debug ? 500 : 150);
        Assert.Equal(debug, got.Any(g => g.Contains("open RemoteDebug", StringComparison.Ordinal)));
    }
}
