using System.Numerics;

namespace Livewall.Engine.Desktop.Input;

/// <summary>Which tilt keys are held this frame (the modifier already checked).</summary>
[Flags]
public enum TiltKeyState
{
    None = 0,
    RollLeft = 1,
    RollRight = 2,
    PitchBack = 4,
    PitchForward = 8,
    Reset = 16,
}

/// <summary>
/// A virtual device tilted with keys where no accelerometer exists. Two angles: roll about the device's z axis
/// (positive: right side down, gravity towards +x) and pitch about its x axis (positive: top leaning away, towards
/// lying face up). The reading is gravity in g along the device axes, upright (0, -1, 0).
/// </summary>
public sealed class TiltKeys
{
    /// <summary>Turn rate while a key is held, degrees per second.</summary>
    public float DegreesPerSecond { get; set; } = 90f;

    /// <summary>Roll angle, degrees, kept within ±180.</summary>
    public float Roll { get; private set; }

    /// <summary>Pitch angle, degrees, kept within ±90 (face up / face down).</summary>
    public float Pitch { get; private set; }

    public Vector3 Acceleration
    {
        get
        {
            float r = Roll * MathF.PI / 180f, p = Pitch * MathF.PI / 180f;
            float cp = MathF.Cos(p);
            return new Vector3(MathF.Sin(r) * cp, -MathF.Cos(r) * cp, -MathF.Sin(p));
        }
    }

    public void ResetUpright()
    {
        Roll = 0;
        Pitch = 0;
    }

    /// <summary>Advances the angles by the keys held for <paramref name="deltaTime"/> seconds.</summary>
    public void Update(TiltKeyState keys, float deltaTime)
    {
        if ((keys & TiltKeyState.Reset) != 0)
        {
            ResetUpright();
            return;
        }
        if (deltaTime <= 0) return;
        float step = DegreesPerSecond * deltaTime;
        float roll = Roll, pitch = Pitch;
        if ((keys & TiltKeyState.RollRight) != 0) roll += step;
        if ((keys & TiltKeyState.RollLeft) != 0) roll -= step;
        if ((keys & TiltKeyState.PitchBack) != 0) pitch += step;
        if ((keys & TiltKeyState.PitchForward) != 0) pitch -= step;
        Roll = Math.Clamp(roll, -180f, 180f);
        Pitch = Math.Clamp(pitch, -90f, 90f);
    }
}

public static class TiltKeyBindings
{
    /// <summary>
    /// Control plus an arrow tilts (Left/Right roll, Up leans the top away, Down towards you); Control+R stands the
    /// device upright again. The modifier keeps plain arrows and letters free for scenes and text fields.
    /// </summary>
    public static TiltKeyState Read(InputState input)
    {
        if (!input.GetKey(Key.LeftControl) && !input.GetKey(Key.RightControl)) return TiltKeyState.None;
        var s = TiltKeyState.None;
        if (input.GetKey(Key.Left)) s |= TiltKeyState.RollLeft;
        if (input.GetKey(Key.Right)) s |= TiltKeyState.RollRight;
        if (input.GetKey(Key.Up)) s |= TiltKeyState.PitchBack;
        if (input.GetKey(Key.Down)) s |= TiltKeyState.PitchForward;
        if (input.GetKey(Key.R)) s |= TiltKeyState.Reset;
        return s;
    }
}
