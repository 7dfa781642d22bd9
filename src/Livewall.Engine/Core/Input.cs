using System.Numerics;

namespace Livewall.Engine;

/// <summary>Keys the player knows; the desktop backend maps the window's keys onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash,
    Count,
}

/// <summary>
/// Input as the loop saw it at the start of the frame. Pointer in pixels with the origin at the bottom left;
/// button 0 is the primary pointer (left mouse, first touch), 1 the secondary. Acceleration in g, device axes,
/// upright (0, -1, 0) by default.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[2];
    private readonly bool[] _wasHeld = new bool[2];
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysBefore = new bool[(int)Key.Count];
    private readonly System.Text.StringBuilder _typed = new();
    private int _lastWidth, _lastHeight;

    public Vector2 PointerPosition { get; set; }

    public Vector3 Acceleration { get; set; } = new(0, -1, 0);

    /// <summary>Scroll wheel movement of this frame.</summary>
    public float Scroll { get; set; }

    /// <summary>The pointer lies over an active overlay control; set by the overlay system after polling.</summary>
    public bool PointerOverControl { get; set; }

    /// <summary>The screen size changed since the last frame.</summary>
    public bool ScreenResized { get; private set; }

    /// <summary>Characters typed this frame, for text inputs.</summary>
    public string TypedText { get; private set; } = "";

    public void SetButton(int button, bool held) => _held[button] = held;

    public void SetKey(Key key, bool held) => _keys[(int)key] = held;

    public void AddTypedText(string text) => _typed.Append(text);

    public bool GetPointer(int button) => (uint)button < 2 && _held[button];

    public bool GetPointerDown(int button) => (uint)button < 2 && _held[button] && !_wasHeld[button];

    public bool GetPointerUp(int button) => (uint)button < 2 && !_held[button] && _wasHeld[button];

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysBefore[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysBefore[(int)key];

    internal void BeginFrame()
    {
        Array.Copy(_held, _wasHeld, _held.Length);
        Array.Copy(_keys, _keysBefore, _keys.Length);
        Scroll = 0;
        _typed.Clear();
    }

    /// <summary>After the sources polled: a source may have resized the screen (window, scripted timeline).</summary>
    internal void EndPoll(ScreenState screen)
    {
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        ScreenResized = _lastWidth != 0 && (screen.Width != _lastWidth || screen.Height != _lastHeight);
        _lastWidth = screen.Width;
        _lastHeight = screen.Height;
    }
}

/// <summary>Input of the running engine.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;

    public static Vector2 PointerPosition => S.PointerPosition;

    /// <summary>The pointer as (x, y, 0), the form the screen conversions take.</summary>
    public static Vector3 MousePosition => new(S.PointerPosition, 0);

    public static Vector3 Acceleration => S.Acceleration;

    public static bool PointerOverControl => S.PointerOverControl;

    public static bool GetPointer(int button) => S.GetPointer(button);

    public static bool GetPointerDown(int button) => S.GetPointerDown(button);

    public static bool GetPointerUp(int button) => S.GetPointerUp(button);

    public static bool GetKey(Key key) => S.GetKey(key);

    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
}

/// <summary>Pixel size of the surface the player draws on.</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public float Dpi { get; set; } = 96;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

public static class Screen
{
    public static int Width => Engine.Current.Screen.Width;

    public static int Height => Engine.Current.Screen.Height;

    public static float Dpi => Engine.Current.Screen.Dpi;
}

/// <summary>Facts about the running player.</summary>
public static class Application
{
    /// <summary>The play loop is running (an engine exists and is not shut down).</summary>
    public static bool IsPlaying => Engine.HasCurrent && Engine.Current.IsPlaying;

    public static string PersistentDataPath => Engine.Current.DataDirectory;

    /// <summary>Frames per second the player aims for; -1 is the platform default.</summary>
    public static int TargetFrameRate { get => Engine.Current.Clock.TargetFrameRate; set => Engine.Current.Clock.TargetFrameRate = value; }

    public static void Quit() => Engine.Current.QuitRequested = true;
}
