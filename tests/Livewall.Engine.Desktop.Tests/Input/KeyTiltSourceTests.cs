/*
 * Runs scripted key events through a test engine and checks the gravity vector that the tilt keys
 * produce. The script is added as an input source before source.KeyTilt, so the keys it sets in a
 * frame are there when the tilt is worked out. The override callback asks the script whether it
 * sets the tilt itself, in which case the keys must not change it.
 */
using System.Numerics;
using Livewall.Engine.Desktop.Input;
using Livewall.Engine.Tests;

namespace Livewall.Engine.Desktop.Tests.Input;

/// <summary>The tilt keys read from the finished key state: keys a timeline holds tilt the device like real ones.</summary>
public sealed class KeyTiltSourceTests
{
    [Theory]
    [InlineData("Left", -1f)]
    [InlineData("Right", 1f)]
    public void Timeline_key_events_tilt_the_virtual_device(string arrow, float x)
    {
        using var te = new TestEngine();
        // The accelerometer is off so that a sensor in the machine running the test cannot supply
        // the tilt.
        using var source = new DesktopInputSource(new DesktopInputOptions { UseAccelerometer = false }) { DeferKeyTilt = true };
        var script = ScriptedInput.Parse($$"""
            [ { "frame": 1, "type": "keyDown", "key": "LeftControl" },
              { "frame": 1, "type": "keyDown", "key": "{{arrow}}" },
              { "frame": 30, "type": "keyUp", "key": "{{arrow}}" } ]
            """);
        te.Engine.AddInputSource(script);
        source.SetKeyTiltOverride(() => script.SetsTilt);
        te.Engine.AddInputSource(source.KeyTilt);
        // The arrow is down from frame 1 to 30, nearly a second at 30 frames per second; the
        // remaining frames run with it released.
        for (int i = 0; i < 40; i++) te.Engine.RunFrame(1f / 30);
        // Gravity has swung well towards the side of the arrow, and stays there once the key is up.
        var a = te.Engine.Input.Acceleration;
        Assert.True(MathF.Sign(a.X) == MathF.Sign(x) && MathF.Abs(a.X) > 0.5f && a.Y < 0.5f, $"tilt {a}");
        te.Engine.RunFrame(1f / 30);
        // Exact equality: without an arrow held the tilt must neither drift nor spring back.
        Assert.Equal(a, te.Engine.Input.Acceleration);
    }

    [Fact]
    public void A_timeline_that_sets_the_tilt_itself_wins_over_its_keys()
    {
        using var te = new TestEngine();
        using var source = new DesktopInputSource(new DesktopInputOptions { UseAccelerometer = false }) { DeferKeyTilt = true };
        var script = ScriptedInput.Parse("""
            [ { "frame": 1, "type": "tilt", "x": 0, "y": 0, "z": -1 },
              { "frame": 1, "type": "keyDown", "key": "LeftControl" },
              { "frame": 1, "type": "keyDown", "key": "Left" } ]
            """);
        te.Engine.AddInputSource(script);
        source.SetKeyTiltOverride(() => script.SetsTilt);
        te.Engine.AddInputSource(source.KeyTilt);
        for (int i = 0; i < 40; i++) te.Engine.RunFrame(1f / 30);
        // Control and Left are held throughout, so if the override were ignored x would have gone
        // negative.
        Assert.Equal(new Vector3(0, 0, -1), te.Engine.Input.Acceleration);
    }
}
