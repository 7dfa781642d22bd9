/*
 * Turns a JSON timeline into input events and feeds them to the engine's input state one poll at a
 * time. Parse checks the events up front, so a bad timeline fails before replay starts, and the
 * constructor sorts them into one list by frame and one by time. Poll first writes back the values
 * earlier events have set, then applies due events from both lists until none is due or one has to
 * wait. A poll counter, compared with a stamp per button and key, detects a second change within
 * one poll.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Livewall.Engine;

/// <summary>
/// Replays a timeline of input events (pointer, keys, tilt, screen size, scroll, text, host events, quit) read from
/// JSON; the format is described in docs/input-timeline.md. Add it with <see cref="Engine.AddInputSource"/> after
/// the device's own source: every field the timeline has set is held at its value each frame, so it wins over the
/// live device. An event applies at the first frame whose number reaches its "frame" or whose game time reaches
/// its "time". A button or key changes at most once per frame, so a press is always seen: an up (or a new down)
/// due in the same frame as the change before it, and every event after it, waits for the next frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Event[] _byFrame;
    private readonly Event[] _byTime;
    /// <summary>
    /// Index of the next event to apply in each list; a cursor moves on only after Apply has
    /// returned true, so a waiting event is tried again.
    /// </summary>
    private int _frameCursor;
    private int _timeCursor;
    /// <summary>
    /// Raised at the start of Poll, so it is 1 in the first poll and the initial stamps of 0 do not
    /// match it.
    /// </summary>
    private int _polls;

    // What the timeline has set, re-applied every frame.
    private bool _pointerSet, _tiltSet;
    private Vector2 _pointer;
    private Vector3 _tilt;
    /// <summary>
    /// -1 means the timeline has not touched the button and the live device keeps control; 0 holds
    /// it up and 1 holds it down. The keys use the same values.
    /// </summary>
    private readonly sbyte[] _buttons = [-1, -1];
    private readonly sbyte[] _keys = new sbyte[(int)Key.Count];
    /// <summary>
    /// The value of _polls at the last change. If it equals the current one, the button or key has
    /// already changed in this poll.
    /// </summary>
    private readonly int[] _buttonStamp = new int[2];
    private readonly int[] _keyStamp = new int[(int)Key.Count];

    private ScriptedInput(List<Event> events)
    {
        EventCount = events.Count;
        // Events given by time keep Frame at -1, which is what splits the two lists. Sorting by
        // Index second keeps events due at the same moment in file order.
        _byFrame = events.Where(e => e.Frame >= 0).OrderBy(e => e.Frame).ThenBy(e => e.Index).ToArray();
        _byTime = events.Where(e => e.Frame < 0).OrderBy(e => e.Time).ThenBy(e => e.Index).ToArray();
        // A new array is filled with 0, which would mean "held up" and override the live keyboard
        // from the first poll.
        Array.Fill(_keys, (sbyte)-1);
    }

    public int EventCount { get; }

    /// <summary>Events replayed so far.</summary>
    public int Applied { get; private set; }

    /// <summary>
    /// Each event is counted once when it is applied, so equal numbers mean both lists are used up.
    /// An empty timeline is finished from the start.
    /// </summary>
    public bool IsFinished => Applied == EventCount;

    private Engine? _engine;

    void IInputSource.OnAdded(Engine engine) => _engine = engine;

    /// <summary>
    /// The engine this source was added to; until OnAdded has run, the current engine stands in.
    /// </summary>
    private Engine Owner => _engine ?? Engine.Current;

    /// <summary>Registers the handler of a "host" event with the running engine (see <see cref="HostEvents"/>).</summary>
    public static void RegisterHostEvent(string name, Action<IReadOnlyList<string>> handler) =>
        Engine.Current.GetSystem<HostEvents>().Register(name, handler);

    /// <summary>Parses a timeline; throws <see cref="FormatException"/> saying which event is wrong and why.</summary>
    public static ScriptedInput Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            // LineNumber and BytePositionInLine count from 0, hence the + 1. The column is counted
            // in bytes, so it runs ahead of the character column after non-ASCII text.
            throw new FormatException($"input timeline is not valid JSON at line {ex.LineNumber + 1}, column {ex.BytePositionInLine + 1}: {WithoutPosition(ex.Message)}", ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            JsonElement list;
            if (root.ValueKind == JsonValueKind.Array) list = root;
            else if (root.ValueKind == JsonValueKind.Object)
            {
                // Runs before "events" is looked up, so a misspelt "event" is named in the message
                // instead of being reported as a missing array.
                foreach (var p in root.EnumerateObject())
                    if (p.Name is not ("events" or "comment"))
                        throw new FormatException($"input timeline: unknown top-level property \"{p.Name}\"");
                if (!root.TryGetProperty("events", out list) || list.ValueKind != JsonValueKind.Array)
                    throw new FormatException("input timeline: \"events\" must be an array");
            }
            else throw new FormatException("input timeline: expected an array of events or an object with \"events\"");

            var events = new List<Event>();
            // events.Count is read before the item is added, so it is the item's zero-based
            // position, used in messages and to order events.
            foreach (var item in list.EnumerateArray())
                events.Add(ParseEvent(item, events.Count));
            // The events hold plain numbers and strings of their own, so they stay usable after
            // the document is disposed here.
            return new ScriptedInput(events);
        }
    }

    // The reader's message ends with its own zero-based position ("Path: $ | LineNumber: 2 | ..."); one position,
    // counted from 1 as editors do, is enough.
    private static string WithoutPosition(string message)
    {
        // "'x' is invalid. Path: $ | LineNumber: 2" becomes "'x' is invalid."; a message with
        // neither marker is kept whole.
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).Trim();
    }

    /// <summary>Reads and parses a timeline file; throws <see cref="FormatException"/> naming the file on any failure.</summary>
    public static ScriptedInput Load(string path)
    {
        string text;
        try { text = Util.RegularFile.ReadAllText(path, 16 << 20); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new FormatException($"input timeline \"{path}\" cannot be read: {ex.Message}", ex);
        }
        // Parse knows the event but not the file, so the path is put in front: "a.json": input
        // timeline event 3 (tilt): "x" must be a number.
        try { return Parse(text); }
        catch (FormatException ex)
        {
            throw new FormatException($"\"{path}\": {ex.Message}", ex);
        }
    }

    /// <summary>Whether a tilt event has run: from then on the timeline's tilt holds.</summary>
    public bool SetsTilt => _tiltSet;

    /// <summary>
    /// Merges the two lists by looking at the next event of each. Several events can apply in one
    /// poll, and late ones catch up, because the test is "reached" and not "equal".
    /// </summary>
    public void Poll(InputState state, int frame, double time)
    {
        _polls++;
        // Held values go in before new events, so an event applied later in this poll overrides
        // the old value rather than being overwritten by it.
        if (_pointerSet) state.PointerPosition = _pointer;
        if (_tiltSet) state.Acceleration = _tilt;
        for (int b = 0; b < 2; b++)
            if (_buttons[b] >= 0) state.SetButton(b, _buttons[b] == 1);
        for (int k = 0; k < _keys.Length; k++)
            if (_keys[k] >= 0) state.SetKey((Key)k, _keys[k] == 1);

        // Game time is summed from float frame times; allow for the rounding.
        double dueTime = time + 1e-6;
        while (true)
        {
            Event? next = null;
            bool fromFrames = false;
            if (_frameCursor < _byFrame.Length && _byFrame[_frameCursor].Frame <= frame)
            {
                next = _byFrame[_frameCursor];
                fromFrames = true;
            }
            // With both heads due, the one that stands earlier in the file goes first: index 2 by
            // time beats index 5 by frame. For the tolerance, time 0.9999995 gives a dueTime of
            // 1.0000005, so an event at 1 is due.
            if (_timeCursor < _byTime.Length && _byTime[_timeCursor].Time <= dueTime
                && (next is null || _byTime[_timeCursor].Index < next.Index))
            {
                next = _byTime[_timeCursor];
                fromFrames = false;
            }
            // Leaving without moving a cursor keeps the refused event at the head, and ends the
            // poll for both lists so that nothing overtakes it.
            if (next is null || !Apply(next, state, frame)) return;
            if (fromFrames) _frameCursor++;
            else _timeCursor++;
            Applied++;
        }
    }

    /// <summary>False when the event has to wait for the next frame.</summary>
    private bool Apply(Event e, InputState state, int frame)
    {
        // Pointer, button, key and tilt events store a value that Poll repeats; the other kinds
        // act once. Returning true counts the event as applied.
        switch (e.Kind)
        {
            case Kind.PointerDown:
            case Kind.PointerUp:
                // With a down and an up both at frame 10, the down stamps this poll and the up is
                // refused; the next poll has a new number and lets it through. The test comes
                // before any change, so a waiting event does not move the pointer early.
                if (_buttonStamp[e.Button] == _polls) return false;
                _buttonStamp[e.Button] = _polls;
                if (e.HasPosition) SetPointer(state, e);
                bool down = e.Kind == Kind.PointerDown;
                _buttons[e.Button] = (sbyte)(down ? 1 : 0);
                state.SetButton(e.Button, down);
                return true;
            case Kind.PointerMove:
                SetPointer(state, e);
                return true;
            case Kind.KeyDown:
            case Kind.KeyUp:
                int k = (int)e.Key;
                // Stamps are kept per key, so different keys can change in the same poll.
                if (_keyStamp[k] == _polls) return false;
                _keyStamp[k] = _polls;
                bool held = e.Kind == Kind.KeyDown;
                _keys[k] = (sbyte)(held ? 1 : 0);
                state.SetKey(e.Key, held);
                return true;
            case Kind.Tilt:
                _tilt = new Vector3(e.X, e.Y, e.Z);
                _tiltSet = true;
                state.Acceleration = _tilt;
                return true;
            case Kind.Resize:
                Owner.Screen.Resize(e.Width, e.Height);
                return true;
            case Kind.Scroll:
                // Added to what the state already holds, so several scroll events in one poll sum
                // up. The amount was parsed into X.
                state.Scroll += e.X;
                return true;
            case Kind.Text:
                state.AddTypedText(e.Name!);
                return true;
            case Kind.Host:
                // False means no handler is registered. A handler that throws still gives true,
                // since Dispatch logs the exception; in both cases the replay goes on.
                if (!Owner.GetSystem<HostEvents>().Dispatch(e.Name!, e.Args))
                    Log.Error($"Scripted input: no handler for host event \"{e.Name}\" (event {e.Index}, reached at frame {frame}); skipped. Known host events: {string.Join(", ", Owner.GetSystem<HostEvents>().Names)}.");
                return true;
            case Kind.Quit:
                // This sets a flag and does not end the loop, so further events due in this poll
                // still apply.
                Owner.QuitRequested = true;
                return true;
            default:
                return true;
        }
    }

    /// <summary>
    /// Stores the position for later polls and also writes it to the state now, because this poll's
    /// write-back has already run.
    /// </summary>
    private void SetPointer(InputState state, Event e)
    {
        _pointer = new Vector2(e.X, e.Y);
        _pointerSet = true;
        state.PointerPosition = _pointer;
    }

    /// <summary>
    /// A new kind needs a row in Types, a case in ParseEvent if it has properties, and a case in
    /// Apply; without the last it is counted as applied and does nothing.
    /// </summary>
    private enum Kind { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp, Tilt, Resize, Scroll, Text, Host, Quit }

    /// <summary>
    /// One parsed event; Kind decides which of the fields carry a value, and the rest keep their
    /// defaults.
    /// </summary>
    private sealed class Event
    {
        public int Index;
        public int Frame = -1;
        public double Time;
        public Kind Kind;
        public float X, Y, Z;
        public bool HasPosition;
        public int Button;
        public Key Key;
        public int Width, Height;
        public string? Name;
        public string[] Args = [];
    }

    /// <summary>
    /// Maps each type name, matched with exact case, to its kind and the properties allowed besides
    /// "type", "frame", "time" and "comment". ParseEvent rejects others.
    /// </summary>
    private static readonly Dictionary<string, (Kind Kind, string[] Props)> Types = new(StringComparer.Ordinal)
    {
        ["pointerDown"] = (Kind.PointerDown, ["x", "y", "button"]),
        ["pointerMove"] = (Kind.PointerMove, ["x", "y"]),
        ["pointerUp"] = (Kind.PointerUp, ["x", "y", "button"]),
        ["keyDown"] = (Kind.KeyDown, ["key"]),
        ["keyUp"] = (Kind.KeyUp, ["key"]),
        ["tilt"] = (Kind.Tilt, ["x", "y", "z"]),
        ["resize"] = (Kind.Resize, ["width", "height"]),
        ["scroll"] = (Kind.Scroll, ["amount"]),
        ["text"] = (Kind.Text, ["text"]),
        ["host"] = (Kind.Host, ["name", "args"]),
        ["quit"] = (Kind.Quit, []),
    };

    private static Event ParseEvent(JsonElement el, int index)
    {
        string where = $"input timeline event {index}";
        if (el.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: expected an object");
        if (!el.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new FormatException($"{where}: missing \"type\"");
        string type = typeEl.GetString()!;
        if (!Types.TryGetValue(type, out var shape))
            throw new FormatException($"{where}: unknown type \"{type}\" (known: {string.Join(", ", Types.Keys)})");
        where += $" ({type})";
        // A misspelt optional property such as "buton" would otherwise pass unnoticed and leave
        // the button at 0.
        foreach (var p in el.EnumerateObject())
            if (p.Name is not ("type" or "frame" or "time" or "comment") && Array.IndexOf(shape.Props, p.Name) < 0)
                throw new FormatException($"{where}: unknown property \"{p.Name}\"");

        var e = new Event { Index = index, Kind = shape.Kind };
        bool hasFrame = el.TryGetProperty("frame", out var frameEl);
        bool hasTime = el.TryGetProperty("time", out var timeEl);
        // Equal flags cover both mistakes: neither given, and both given.
        if (hasFrame == hasTime) throw new FormatException($"{where}: give either \"frame\" or \"time\"");
        if (hasFrame)
        {
            if (frameEl.ValueKind != JsonValueKind.Number || !frameEl.TryGetInt32(out e.Frame) || e.Frame < 0)
                throw new FormatException($"{where}: \"frame\" must be a whole number from 0");
        }
        else
        {
            e.Time = Number(el, "time", where);
            if (e.Time < 0) throw new FormatException($"{where}: \"time\" must not be negative");
        }

        switch (e.Kind)
        {
            case Kind.PointerDown:
            case Kind.PointerUp:
                bool hx = el.TryGetProperty("x", out _), hy = el.TryGetProperty("y", out _);
                if (hx != hy) throw new FormatException($"{where}: give both \"x\" and \"y\" or neither");
                if (hx) ReadPosition(el, e, where);
                if (el.TryGetProperty("button", out var b))
                {
                    // The cast to uint turns negative numbers into large ones, so one comparison
                    // rejects -1 as well as 2. Without "button" the value stays 0.
                    if (b.ValueKind != JsonValueKind.Number || !b.TryGetInt32(out e.Button) || (uint)e.Button > 1)
                        throw new FormatException($"{where}: \"button\" must be 0 (primary) or 1 (secondary)");
                }
                break;
            case Kind.PointerMove:
                ReadPosition(el, e, where);
                break;
            case Kind.KeyDown:
            case Kind.KeyUp:
                string name = Text(el, "key", where);
                // Enum.TryParse also accepts numbers, so "5" is refused by the digit test. An
                // empty name fails TryParse first, which keeps name[0] in range. Key.Count is the
                // length of the key arrays and would index past their end.
                if (!Enum.TryParse(name, true, out e.Key) || e.Key is Key.None or Key.Count || !Enum.IsDefined(e.Key) || char.IsDigit(name[0]))
                    throw new FormatException($"{where}: unknown key \"{name}\"");
                break;
            case Kind.Tilt:
                e.X = (float)Number(el, "x", where);
                e.Y = (float)Number(el, "y", where);
                e.Z = (float)Number(el, "z", where);
                break;
            case Kind.Resize:
                e.Width = WholeAtLeastOne(el, "width", where);
                e.Height = WholeAtLeastOne(el, "height", where);
                break;
            case Kind.Scroll:
                e.X = (float)Number(el, "amount", where);
                break;
            case Kind.Text:
                e.Name = Text(el, "text", where);
                break;
            case Kind.Host:
                e.Name = Text(el, "name", where);
                if (e.Name.Length == 0) throw new FormatException($"{where}: \"name\" must not be empty");
                // Without "args" the handler gets an empty array, not null.
                if (el.TryGetProperty("args", out var args))
                {
                    if (args.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: \"args\" must be an array of strings");
                    var list = new List<string>();
                    foreach (var a in args.EnumerateArray())
                    {
                        if (a.ValueKind != JsonValueKind.String) throw new FormatException($"{where}: \"args\" must be an array of strings");
                        list.Add(a.GetString()!);
                    }
                    e.Args = list.ToArray();
                }
                break;
        }
        return e;
    }

    private static void ReadPosition(JsonElement el, Event e, string where)
    {
        e.X = (float)Number(el, "x", where);
        e.Y = (float)Number(el, "y", where);
        e.HasPosition = true;
    }

    private static double Number(JsonElement el, string name, string where)
    {
        if (!el.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number)
            throw new FormatException($"{where}: \"{name}\" must be a number");
        double d = v.GetDouble();
        // Keeps the later casts to float finite: 1e39 is a valid double but beyond the float
        // range.
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw new FormatException($"{where}: \"{name}\" is out of range");
        return d;
    }

    private static int WholeAtLeastOne(JsonElement el, string name, string where)
    {
        // Refuses 0, negative numbers and fractions such as 2.5.
        if (!el.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < 1)
            throw new FormatException($"{where}: \"{name}\" must be a whole number from 1");
        return i;
    }

    /// <summary>
    /// An empty string passes here; the host case tests for it itself.
    /// </summary>
    private static string Text(JsonElement el, string name, string where)
    {
        if (!el.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
            throw new FormatException($"{where}: \"{name}\" must be a string");
        return v.GetString()!;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"ScriptedInput({Applied}/{EventCount} events)");
}
