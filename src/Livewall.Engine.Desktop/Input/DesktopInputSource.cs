using System.Numerics;
using Raylib_cs;

namespace Livewall.Engine.Desktop.Input;

public sealed class DesktopInputOptions
{
    /// <summary>Look for a real accelerometer; off leaves tilt to the keys.</summary>
    public bool UseAccelerometer { get; init; } = true;

    /// <summary>Folder holding the IIO devices (iio:deviceN).</summary>
    public string IioRoot { get; init; } = IioAccelerometer.DefaultRoot;

    /// <summary>udev's device records, for the hardware database's mount matrix.</summary>
    public string UdevData { get; init; } = IioAccelerometer.DefaultUdevData;
}

/// <summary>
/// The window's mouse and keyboard as engine input: left button is pointer 0 (primary, first touch), right button
/// pointer 1; positions flipped to the bottom-left origin. Tilt comes from an IIO accelerometer when one answers,
/// else from <see cref="TiltKeyBindings"/>. Needs an open raylib window; raylib gathers the events in EndDrawing.
/// </summary>
public sealed class DesktopInputSource : IInputSource, IDisposable
{
    private static readonly string[] AsciiText = BuildAsciiText();
    private readonly DesktopInputOptions _options;
    private AccelerometerPoller? _accelerometer;
    private double _lastTime = double.NaN;

    public DesktopInputSource(DesktopInputOptions? options = null)
    {
        _options = options ?? new DesktopInputOptions();
        SensorActive = true;
    }

    /// <summary>
    /// Whether the accelerometer is held open. A wallpaper nobody can see lets the sensor go, so the device can
    /// power it down; switching back on looks for it again.
    /// </summary>
    public bool SensorActive
    {
        get => _accelerometer is not null;
        set
        {
            if (value == (_accelerometer is not null)) return;
            if (!value)
            {
                _accelerometer!.Dispose();
                _accelerometer = null;
            }
            else if (_options.UseAccelerometer && Directory.Exists(_options.IioRoot))
                _accelerometer = new AccelerometerPoller(_options.IioRoot, udevData: _options.UdevData);
        }
    }

    public TiltKeys Tilt { get; } = new();

    /// <summary>
    /// When set, the tilt keys are read by <see cref="KeyTilt"/>, a source polled after the others, so keys that
    /// a scripted timeline holds tilt the virtual device the same way real key presses do.
    /// </summary>
    public bool DeferKeyTilt { get; set; }

    /// <summary>The key-driven tilt as its own source, to add after every other one (see <see cref="DeferKeyTilt"/>).</summary>
    public IInputSource KeyTilt => _keyTilt ??= new KeyTiltSource(this);

    private KeyTiltSource? _keyTilt;
    private readonly bool[] _tapped = new bool[(int)Key.Count];

    /// <summary>The accelerometer folder in use, or null when tilt comes from the keys.</summary>
    public string? AccelerometerPath => _accelerometer?.DevicePath;

    public void Poll(InputState state, int frame, double time)
    {
        float dt = double.IsNaN(_lastTime) ? 0f : (float)Math.Max(0, time - _lastTime);
        _lastTime = time;

        var m = Raylib.GetMousePosition();
        state.PointerPosition = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        state.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        state.Scroll += Raylib.GetMouseWheelMove();

        // A key pressed and released between two frames is gone from the down state but still in raylib's
        // queue of presses: it counts as held for this frame, so a short tap is never lost.
        Array.Clear(_tapped);
        int pressed;
        while ((pressed = Raylib.GetKeyPressed()) != 0)
            if (RaylibKeyMap.ToKey(pressed) is var key && key != Key.None) _tapped[(int)key] = true;
        var map = RaylibKeyMap.Table;
        for (int i = 1; i < map.Length; i++)
            if (map[i] != KeyboardKey.Null) state.SetKey((Key)i, Raylib.IsKeyDown(map[i]) || _tapped[i]);

        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0)
        {
            if (cp < 0x20 || cp == 0x7f) continue;
            if (cp < 0x80) state.AddTypedText(AsciiText[cp]);
            else if (cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) state.AddTypedText(char.ConvertFromUtf32(cp));
        }

        if (_accelerometer is not null && _accelerometer.TryGetLatest(out var a))
            state.Acceleration = a;
        else if (!DeferKeyTilt)
        {
            Tilt.Update(TiltKeyBindings.Read(state), dt);
            state.Acceleration = Tilt.Acceleration;
        }
    }

    /// <summary>Turns the virtual device from the keys of the finished input state; nothing while a real sensor answers.</summary>
    private sealed class KeyTiltSource(DesktopInputSource owner) : IInputSource
    {
        private double _last = double.NaN;

        /// <summary>A scripted timeline that sets the tilt itself wins; the loader points this at it.</summary>
        public Func<bool>? Overridden;

        public void Poll(InputState state, int frame, double time)
        {
            float dt = double.IsNaN(_last) ? 0f : (float)Math.Max(0, time - _last);
            _last = time;
            if (owner._accelerometer is not null || Overridden?.Invoke() == true) return;
            owner.Tilt.Update(TiltKeyBindings.Read(state), dt);
            state.Acceleration = owner.Tilt.Acceleration;
        }
    }

    /// <summary>What decides that the key tilt stays out (a timeline's own tilt).</summary>
    public void SetKeyTiltOverride(Func<bool> overridden) => ((KeyTiltSource)KeyTilt).Overridden = overridden;

    private static string[] BuildAsciiText()
    {
        var t = new string[0x80];
        for (int i = 0; i < t.Length; i++) t[i] = ((char)i).ToString();
        return t;
    }

    public void Dispose() => SensorActive = false;
}

/// <summary>Raylib key for each engine <see cref="Key"/> (indexed by the key's value).</summary>
public static class RaylibKeyMap
{
    public static readonly KeyboardKey[] Table = Build();

    private static readonly Key[] Reverse = BuildReverse();

    /// <summary>The engine key of a raylib key code; <see cref="Key.None"/> for keys the engine does not know.</summary>
    public static Key ToKey(int raylibKey) => raylibKey > 0 && raylibKey < Reverse.Length ? Reverse[raylibKey] : Key.None;

    private static Key[] BuildReverse()
    {
        int max = 0;
        foreach (var k in Table) max = Math.Max(max, (int)k);
        var r = new Key[max + 1];
        for (int i = 1; i < Table.Length; i++)
            if (Table[i] != KeyboardKey.Null) r[(int)Table[i]] = (Key)i;
        return r;
    }

    private static KeyboardKey[] Build()
    {
        var t = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) t[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) t[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) t[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        t[(int)Key.Space] = KeyboardKey.Space;
        t[(int)Key.Enter] = KeyboardKey.Enter;
        t[(int)Key.Escape] = KeyboardKey.Escape;
        t[(int)Key.Tab] = KeyboardKey.Tab;
        t[(int)Key.Backspace] = KeyboardKey.Backspace;
        t[(int)Key.Delete] = KeyboardKey.Delete;
        t[(int)Key.Home] = KeyboardKey.Home;
        t[(int)Key.End] = KeyboardKey.End;
        t[(int)Key.PageUp] = KeyboardKey.PageUp;
        t[(int)Key.PageDown] = KeyboardKey.PageDown;
        t[(int)Key.Left] = KeyboardKey.Left;
        t[(int)Key.Right] = KeyboardKey.Right;
        t[(int)Key.Up] = KeyboardKey.Up;
        t[(int)Key.Down] = KeyboardKey.Down;
        t[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        t[(int)Key.RightShift] = KeyboardKey.RightShift;
        t[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        t[(int)Key.RightControl] = KeyboardKey.RightControl;
        t[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        t[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        t[(int)Key.Minus] = KeyboardKey.Minus;
        t[(int)Key.Equals] = KeyboardKey.Equal;
        t[(int)Key.Comma] = KeyboardKey.Comma;
        t[(int)Key.Period] = KeyboardKey.Period;
        t[(int)Key.Slash] = KeyboardKey.Slash;
        return t;
    }
}
