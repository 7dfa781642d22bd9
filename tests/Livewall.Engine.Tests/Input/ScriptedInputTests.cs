/*
 * Covers ScriptedInput, an input source that replays a JSON timeline of pointer, key, tilt,
 * resize, host and quit events by frame number or time. The parse tests look at the
 * FormatException messages. The playback tests attach a parsed timeline to a TestEngine, step
 * frames and read the resulting state, with Run doing the stepping where the frame of an edge
 * matters.
 */
using System.Numerics;

namespace Livewall.Engine.Tests.Input;

public sealed class ScriptedInputTests
{
    /// <summary>
    /// Event numbers in the messages start at 0, so a bad second event is "event 1". Unknown names
    /// are refused, not skipped, so a misspelt property can't silently lose an input. Key "5" must
    /// fail as well, although Enum.TryParse would accept a numeric string.
    /// </summary>
    [Theory]
    [InlineData("{\"events\": [", "not valid JSON")]
    [InlineData("{\"evnts\": []}", "unknown top-level property \"evnts\"")]
    [InlineData("[{\"frame\": 1}]", "event 0: missing \"type\"")]
    [InlineData("[{\"frame\": 1, \"type\": \"quit\"}, {\"frame\": 1, \"type\": \"pointerDwn\"}]", "event 1: unknown type \"pointerDwn\"")]
    [InlineData("[{\"type\": \"quit\"}]", "either \"frame\" or \"time\"")]
    [InlineData("[{\"frame\": 1, \"time\": 2, \"type\": \"quit\"}]", "either \"frame\" or \"time\"")]
    [InlineData("[{\"frame\": -1, \"type\": \"quit\"}]", "\"frame\" must be a whole number")]
    [InlineData("[{\"frame\": 1.5, \"type\": \"quit\"}]", "\"frame\" must be a whole number")]
    [InlineData("[{\"time\": -0.5, \"type\": \"quit\"}]", "\"time\" must not be negative")]
    [InlineData("[{\"frame\": 1, \"type\": \"pointerDown\", \"button\": 2}]", "\"button\" must be 0")]
    [InlineData("[{\"frame\": 1, \"type\": \"pointerDown\", \"x\": 3}]", "both \"x\" and \"y\"")]
    [InlineData("[{\"frame\": 1, \"type\": \"pointerMove\", \"x\": 3, \"y\": \"4\"}]", "\"y\" must be a number")]
    [InlineData("[{\"fram\": 1, \"frame\": 1, \"type\": \"pointerUp\"}]", "(pointerUp): unknown property \"fram\"")]
    [InlineData("[{\"frame\": 1, \"type\": \"keyDown\", \"key\": \"Spacebar\"}]", "unknown key \"Spacebar\"")]
    [InlineData("[{\"frame\": 1, \"type\": \"keyDown\", \"key\": \"5\"}]", "unknown key \"5\"")]
    [InlineData("[{\"frame\": 1, \"type\": \"tilt\", \"x\": 0, \"y\": -1}]", "\"z\" must be a number")]
    [InlineData("[{\"frame\": 1, \"type\": \"resize\", \"width\": 0, \"height\": 10}]", "\"width\" must be a whole number from 1")]
    [InlineData("[{\"frame\": 1, \"type\": \"host\", \"name\": \"\"}]", "\"name\" must not be empty")]
    [InlineData("[{\"frame\": 1, \"type\": \"host\", \"name\": \"pick\", \"args\": [1]}]", "\"args\" must be an array of strings")]
    public void ParseErrorsSayWhichEventAndWhy(string json, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => ScriptedInput.Parse(json));
        Assert.Contains(expected, ex.Message);
    }

    [Theory]
    [InlineData("[\n  { \"frame\": 1, \"type\": \"quit\" }\n  { \"frame\": 2 }\n]", 3, 3)]
    [InlineData("{ \"events\": [ x ] }", 1, 15)]
    public void A_broken_file_names_one_position_counted_from_one(string json, int line, int column)
    {
        var ex = Assert.Throws<FormatException>(() => ScriptedInput.Parse(json));
        Assert.StartsWith($"input timeline is not valid JSON at line {line}, column {column}: ", ex.Message);
        // System.Text.Json uses these words for its own position, counted from zero; left in, they
        // would contradict the one in front.
        Assert.DoesNotContain("LineNumber", ex.Message);
        Assert.DoesNotContain("BytePositionInLine", ex.Message);
    }

    [Fact]
    public void LoadNamesTheFile()
    {
        // The random name makes sure the file doesn't exist. Assert.Throws wants the exact type,
        // so a FileNotFoundException let through would fail.
        string path = Path.Combine(Path.GetTempPath(), "livewall-missing-" + Guid.NewGuid().ToString("N") + ".json");
        var ex = Assert.Throws<FormatException>(() => ScriptedInput.Load(path));
        Assert.Contains(path, ex.Message);
    }

    /// <summary>
    /// Attaches the timeline and steps one frame at a time, because an edge shows for a single
    /// frame and a longer step would miss it. An entry such as "3:down0@10,20" holds frame, edge,
    /// button and position. Within a frame, button 0 is listed before button 1 and Space last,
    /// whatever order the events had.
    /// </summary>
    private static List<string> Run(TestEngine t, ScriptedInput input, int frames, float dt = 1f / 60f)
    {
        t.Engine.AddInputSource(input);
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            t.Frames(1, dt);
            var s = t.Engine.Input;
            int f = t.Engine.Clock.FrameCount;
            for (int b = 0; b < 2; b++)
            {
                if (s.GetPointerDown(b)) seen.Add($"{f}:down{b}@{s.PointerPosition.X},{s.PointerPosition.Y}");
                if (s.GetPointerUp(b)) seen.Add($"{f}:up{b}@{s.PointerPosition.X},{s.PointerPosition.Y}");
            }
            if (s.GetKeyDown(Key.Space)) seen.Add($"{f}:spaceDown");
            if (s.GetKeyUp(Key.Space)) seen.Add($"{f}:spaceUp");
        }
        return seen;
    }

    [Fact]
    public void PointerEdgesLandOnTheirFrames()
    {
        using var t = new TestEngine();
        // Parsing also has to accept the comment, the trailing comma and the lower-case key name
        // used here.
        var input = ScriptedInput.Parse("""
            { "events": [
              // a press at frame 3 that moves and lifts at frame 6
              { "frame": 3, "type": "pointerDown", "x": 10, "y": 20 },
              { "frame": 4, "type": "pointerMove", "x": 15, "y": 25 },
              { "frame": 6, "type": "pointerUp", "x": 16, "y": 26 },
              { "frame": 8, "type": "pointerDown", "x": 1, "y": 2, "button": 1 },
              { "frame": 8, "type": "pointerUp", "button": 1 },
              { "frame": 8, "type": "keyDown", "key": "space" },
              { "frame": 9, "type": "keyUp", "key": "Space" },
            ] }
            """);
        // The release due at frame 8 slips to 9 and spaceDown waits behind it; spaceUp, due at 9,
        // would then meet its own press and slips to 10. A pointerUp without coordinates keeps the
        // last position, here 1,2.
        var seen = Run(t, input, 12);
        // A down and up of one button due together: the release waits a frame, and so does what follows it.
        Assert.Equal(new[] { "3:down0@10,20", "6:up0@16,26", "8:down1@1,2", "9:up1@1,2", "9:spaceDown", "10:spaceUp" }, seen);
        Assert.True(input.IsFinished);
    }

    [Fact]
    public void HeldStateWinsOverAnEarlierSourceAndTiltResizeApply()
    {
        using var t = new TestEngine(800, 600);
        // Added before the timeline, so its release of button 0 has to lose to the press that the
        // timeline holds.
        t.Engine.AddInputSource(new LiveMouse());
        var input = ScriptedInput.Parse("""
            [ { "frame": 2, "type": "pointerDown", "x": 100, "y": 50 },
              { "frame": 2, "type": "tilt", "x": -0.5, "y": -0.8, "z": 0.1 },
              { "frame": 4, "type": "resize", "width": 1920, "height": 1080 } ]
            """);
        t.Engine.AddInputSource(input);
        // Runs frames 0, 1 and 2, so the press and the tilt due at 2 have been applied.
        t.Frames(3);
        Assert.True(t.Engine.Input.GetPointer(0)); // the live source released it; the timeline holds it
        Assert.Equal(new Vector2(100, 50), t.Engine.Input.PointerPosition);
        Assert.Equal(new Vector3(-0.5f, -0.8f, 0.1f), t.Engine.Input.Acceleration);
        // Runs frames 3 and 4, the resize being due at 4. ScreenResized holds for that frame
        // alone, as the further frame below shows.
        t.Frames(2);
        Assert.True(t.Engine.Input.ScreenResized);
        Assert.Equal(1920, t.Engine.Screen.Width);
        t.Frames(1);
        Assert.False(t.Engine.Input.ScreenResized);
    }

    /// <summary>
    /// Reports the origin and a released button at each poll, like a device nobody touches.
    /// </summary>
    private sealed class LiveMouse : IInputSource
    {
        public void Poll(InputState state, int frame, double time)
        {
            state.PointerPosition = Vector2.Zero;
            state.SetButton(0, false);
        }
    }

    [Fact]
    public void TimedEventsApplyAtTheFirstFrameThatReachesThem()
    {
        using var t = new TestEngine();
        var input = ScriptedInput.Parse("""[ { "time": 0.5, "type": "pointerDown", "x": 1, "y": 1 }, { "time": 0.55, "type": "pointerUp" } ]""");
        // At 0.1 s a frame, frame 5 reaches 0.5 s and takes the press; 0.55 s is first passed at
        // frame 6, at 0.6 s.
        Assert.Equal(new[] { "5:down0@1,1", "6:up0@1,1" }, Run(t, input, 8, 0.1f));
    }

    [Fact]
    public void HostEventsReachTheirHandlersAndUnknownNamesAreLogged()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var calls = new List<string>();
        ScriptedInput.RegisterHostEvent("answer", args => calls.Add($"{Time.FrameCount}:{string.Join("|", args)}"));
        // A throwing handler must be logged without ending the run: the quit two frames later
        // still has to happen.
        ScriptedInput.RegisterHostEvent("bad", _ => throw new InvalidOperationException("handler broke"));
        var input = ScriptedInput.Parse("""
            [ { "frame": 1, "type": "host", "name": "answer", "args": ["/图/a.png", ""] },
              { "frame": 2, "type": "host", "name": "answer" },
              { "frame": 2, "type": "host", "name": "dialogClosed" },
              { "frame": 3, "type": "host", "name": "bad" },
              { "frame": 5, "type": "quit" },
              { "frame": 9, "type": "host", "name": "answer", "args": ["never"] } ]
            """);
        t.Engine.AddInputSource(input);
        t.Driver.RunFrames(20);

        // The empty second argument shows as the trailing bar; an event without "args" hands over
        // an empty list, hence "2:".
        Assert.Equal(new[] { "1:/图/a.png|", "2:" }, calls);
        // "dialogClosed" is event 2 counted from zero. The message must list precisely these two
        // handlers, so any other registration visible here would break the check.
        Assert.Contains(log.Errors, e => e.Contains("no handler for host event \"dialogClosed\"") && e.Contains("event 2") && e.Contains("frame 2")
            && e.Contains("Known host events: answer, bad."));
        Assert.Contains(log.Messages, m => m.Type == LogType.Exception && m.Text.Contains("handler broke"));
        Assert.True(t.Engine.QuitRequested);
        Assert.Equal(5, t.Engine.Clock.FrameCount); // the quit frame completed and no frame ran after it
        // The event due at frame 9 is still waiting, because the quit ended the run first.
        Assert.False(input.IsFinished);
    }
}
