/*
 * Checks how held tilt keys become a gravity vector, without an engine or a window. TiltKeys adds
 * up pitch and roll over the time passed to Update and exposes Acceleration, which is (0, -1, 0)
 * when upright. TiltKeyBindings.Read supplies the key flags from an InputState.
 */
using System.Numerics;
using Livewall.Engine.Desktop.Input;

namespace Livewall.Engine.Desktop.Tests.Input;

public sealed class TiltKeysTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(TiltKeyState.None, 0f, -1f, 0f)]
    [InlineData(TiltKeyState.RollRight, 1f, 0f, 0f)]
    [InlineData(TiltKeyState.RollLeft, -1f, 0f, 0f)]
    [InlineData(TiltKeyState.PitchBack, 0f, 0f, -1f)]
    [InlineData(TiltKeyState.PitchForward, 0f, 0f, 1f)]
    public void A_second_of_one_key_turns_the_device_a_quarter(TiltKeyState keys, float x, float y, float z)
    {
        var tilt = new TiltKeys { DegreesPerSecond = 90 };
        // Sixty steps of 1/60 s at 90 degrees per second add up to 90 degrees, with rounding that
        // AssertNear allows for.
        for (int i = 0; i < 60; i++) tilt.Update(keys, 1f / 60f);
        AssertNear(new Vector3(x, y, z), tilt.Acceleration);
    }

    [Fact]
    public void Pitch_stops_at_face_up_roll_turns_over_and_reset_stands_upright()
    {
        var tilt = new TiltKeys { DegreesPerSecond = 90 };
        // Five seconds would be 450 degrees; pitch stops at 90, so one second forward brings it
        // back to 0 before the roll of 180.
        tilt.Update(TiltKeyState.PitchBack, 5f);
        Assert.Equal(90f, tilt.Pitch);
        tilt.Update(TiltKeyState.PitchForward, 1f);
        tilt.Update(TiltKeyState.RollRight, 2f);
        AssertNear(new Vector3(0, 1, 0), tilt.Acceleration); // upside down
        Assert.Equal(1f, tilt.Acceleration.Length(), 4);

        // Reset wins over a roll in the same update; rolling after the reset would give (-1, 0,
        // 0).
        tilt.Update(TiltKeyState.Reset | TiltKeyState.RollLeft, 1f);
        AssertNear(new Vector3(0, -1, 0), tilt.Acceleration);
    }

    /// <summary>
    /// Either control key will do, and arrows or R without one give None.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.LeftControl, Key.Right }, TiltKeyState.RollRight)]
    [InlineData(new[] { Key.RightControl, Key.Up, Key.Left }, TiltKeyState.PitchBack | TiltKeyState.RollLeft)]
    [InlineData(new[] { Key.LeftControl, Key.Down }, TiltKeyState.PitchForward)]
    [InlineData(new[] { Key.LeftControl, Key.R }, TiltKeyState.Reset)]
    [InlineData(new[] { Key.Right, Key.Up, Key.R }, TiltKeyState.None)]
    [InlineData(new[] { Key.LeftShift, Key.Right }, TiltKeyState.None)]
    public void Keys_tilt_only_with_control_held(Key[] held, TiltKeyState expected)
    {
        var input = new InputState();
        foreach (var k in held) input.SetKey(k, true);
        Assert.Equal(expected, TiltKeyBindings.Read(input));
    }
}
