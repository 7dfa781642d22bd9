using System.Numerics;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Platform;
using Vexa.Log;

namespace Livewall.Effects;

/// <summary>
/// The clock wallpaper's hands and date: every frame it reads the local clock once, turns the hour, minute and
/// second hands (whole-unit jumps, no easing), shows the month and the two day digits by switching prepared objects
/// on and off, and eases <see cref="gravityGo"/> towards the direction of the physics gravity.
/// </summary>
public sealed class ClockRotation : Component
{
    private const float Rad2Deg = 57.29578f;

    /// <summary>One object per month, entry 0 = January; used with 12 entries or more.</summary>
    public List<GameObject?>? months;

    /// <summary>Tens digit of the day, entry i shows digit i; used when both lists hold 10 entries or more.</summary>
    public List<GameObject?>? daysLeft;

    /// <summary>Ones digit of the day.</summary>
    public List<GameObject?>? daysRight;

    /// <summary>Hour hand; its presence switches the hands on, and then the other two must be set.</summary>
    public GameObject? hours;

    public GameObject? minutes;

    public GameObject? seconds;

    public Vector3 hoursDir = new(0, 0, -1);

    public Vector3 minutesDir = new(0, 0, -1);

    public Vector3 secondsDir = new(0, 0, -1);

    private Vector3 hoursStart;
    private Vector3 minutesStart;
    private Vector3 secondsStart;

    /// <summary>Optional object that swings towards the gravity (a pendulum or plumb line).</summary>
    public GameObject? gravityGo;

    /// <summary>Easing rate of <see cref="gravityGo"/>, per second.</summary>
    public float gravitySpeed = 8f;

    public Vector3 gravityGoDir = new(0, 0, -1);

    private Vector3 gravityStart;

    // Last accepted gravity angle, degrees: a device lying nearly flat keeps the follower where it was.
    private float angle;

    internal float Angle => angle;

    protected override void Start()
    {
        // Capturing the log and broadcasting it on the network is the host's debug choice, not this scene's:
        // every log line would otherwise go to the whole local network unasked.
        if (HostDebugOn())
        {
            DebugManager.Instance.RemoteDebug();
            DebugManager.Instance.OpenDebug();
        }
        if (hours is not null)
        {
            hoursStart = hours.Transform.LocalEulerAngles;
            if (minutes is not null) minutesStart = minutes.Transform.LocalEulerAngles;
            if (seconds is not null) secondsStart = seconds.Transform.LocalEulerAngles;
        }
        if (gravityGo is not null) gravityStart = gravityGo.Transform.LocalEulerAngles;
    }

    private static bool HostDebugOn()
    {
        try { return AndroidWallpaperConfig.IsDebug(); }
        catch (JavaBridgeException) { return false; }
    }

    protected override void Update()
    {
        // One reading, so the date and the three hands never straddle a change of second.
        var now = LocalTime.Now;
        int month = now.Month, day = now.Day, hour = now.Hour, minute = now.Minute, second = now.Second;

        if (months is not null && months.Count >= 12)
        {
            for (int i = 0; i < months.Count; i++)
                months[i]?.SetActive(i == month - 1);
        }

        if (daysLeft is not null && daysRight is not null && daysLeft.Count >= 10 && daysRight.Count >= 10)
        {
            updateTimeRect(day / 10, daysLeft);
            updateTimeRect(day % 10, daysRight);
        }

        if (hours is not null)
        {
            float hourAngle = hour * -360 / 12f;
            float minuteAngle = minute * -360 / 60f;
            float secondAngle = second * -360 / 60f;
            hours.Transform.LocalRotation = MathX.FromEulerDegrees(hoursStart + hoursDir * hourAngle);
            // The other two belong with the hour hand; one left out of the scene is skipped, not a failed frame.
            if (minutes is not null) minutes.Transform.LocalRotation = MathX.FromEulerDegrees(minutesStart + minutesDir * minuteAngle);
            if (seconds is not null) seconds.Transform.LocalRotation = MathX.FromEulerDegrees(secondsStart + secondsDir * secondAngle);
        }

        if (gravityGo is not null) FollowGravity();
    }

    private void FollowGravity()
    {
        var g = Physics.Gravity;
        float length = g.Length();
        var unit = length > 0.00001f ? g / length : Vector3.Zero;
        float candidate = AngleSigned(unit, new Vector3(0, -1, 0), new Vector3(0, 0, -1));
        if (MathF.Abs(g.X) >= 0.14f || MathF.Abs(g.Y) >= 0.14f) angle = candidate;
        var target = MathX.FromEulerDegrees(gravityStart + gravityGoDir * angle);
        var t = gravityGo!.Transform;
        t.LocalRotation = Quaternion.Lerp(t.LocalRotation, target, MathX.Clamp01(Time.DeltaTime * gravitySpeed));
    }

    /// <summary>Sets entry <paramref name="select"/> of the list active and every other entry inactive.</summary>
    private static void updateTimeRect(int select, List<GameObject?> list)
    {
        for (int i = 0; i < list.Count; i++)
            list[i]?.SetActive(i == select);
    }

    /// <summary>Signed angle in degrees from <paramref name="v1"/> to <paramref name="v2"/> about <paramref name="n"/>, −180 to 180.</summary>
    private static float AngleSigned(Vector3 v1, Vector3 v2, Vector3 n) =>
        MathF.Atan2(Vector3.Dot(n, Vector3.Cross(v1, v2)), Vector3.Dot(v1, v2)) * Rad2Deg;
}
