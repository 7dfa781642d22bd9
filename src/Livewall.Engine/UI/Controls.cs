using Livewall.Engine.Rendering;

namespace Livewall.Engine.UI;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Base of everything drawn on or hit on a canvas. Shown while its object is active and it is enabled. A raycast
/// target under the pointer marks the pointer as over a control, and hands presses to the nearest control
/// (a <see cref="Selectable"/>) on its object or a parent.
/// </summary>
public abstract class UIElement : Component
{
    public bool RaycastTarget = true;

    /// <summary>Screen rectangle in pixels, origin bottom-left.</summary>
    public Rect ScreenRect => UILayout.ScreenRect(Transform);
}

/// <summary>A picture or a plain coloured rectangle.</summary>
public sealed class Image : UIElement
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    /// <summary>Draw the sprite inside the rectangle at its own aspect ratio.</summary>
    public bool PreserveAspect;
}

/// <summary>A text label. Not a raycast target unless set: a caption must not swallow presses meant for what lies beneath.</summary>
public sealed class Label : UIElement
{
    public Label() => RaycastTarget = false;

    public string Text = "";
    /// <summary>Canvas units; pixels on a constant-pixel canvas.</summary>
    public float FontSize = 32f;
    public Color Color = Color.Black;
    public TextAlignment Alignment = TextAlignment.MiddleCenter;
}

/// <summary>A control that takes the pointer. While not interactable it ignores it (and presses stop at it).</summary>
public abstract class Selectable : UIElement
{
    public bool Interactable = true;

    /// <summary>The press that began on this control is still held.</summary>
    public bool IsPressed { get; internal set; }

    internal bool CanTakeInput => Interactable && IsActiveAndEnabled;
}

/// <summary>A button: a click is a press and a release both over it. Tints an <see cref="Image"/> on its object.</summary>
public sealed class Button : Selectable
{
    public ControlEvent OnClick = new();
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Clicks in code, as the pointer would (nothing when not interactable).</summary>
    public void Click()
    {
        if (CanTakeInput) OnClick.Invoke();
    }

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
}

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right). Setting a value that
/// differs from the current one (after clamping and rounding) fires <see cref="OnValueChanged"/>; the same value
/// fires nothing. Pressing on it moves the value to the pointer, dragging follows it.
/// </summary>
public sealed class Slider : Selectable
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public ControlEvent<float> OnValueChanged = new();
    public Color BackgroundColor = new(0.3f, 0.3f, 0.3f, 1f);
    public Color FillColor = new(0.2f, 0.6f, 1f, 1f);
    public Color HandleColor = Color.White;
    /// <summary>Handle diameter in canvas units; 0 means the slider's height.</summary>
    public float HandleSize;

    [SerializeField] private float _value;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>0 at <see cref="MinValue"/>, 1 at <see cref="MaxValue"/>.</summary>
    public float NormalizedValue
    {
        get => MinValue == MaxValue ? 0f : MathX.InverseLerp(MinValue, MaxValue, _value);
        set => Value = MathX.LerpUnclamped(MinValue, MaxValue, MathX.Clamp01(value));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The value as it would be stored: clamped to the range and rounded for whole numbers.</summary>
    public float ClampValue(float v)
    {
        float lo = Math.Min(MinValue, MaxValue), hi = Math.Max(MinValue, MaxValue);
        if (float.IsNaN(v)) v = lo;
        v = MathX.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        return v;
    }

    protected internal override void Awake() => _value = ClampValue(_value);

    internal void SetFromScreenX(float x)
    {
        var r = ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = (x - r.X) / r.Width;
    }

    private void Set(float value, bool notify)
    {
        float v = ClampValue(value);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged.Invoke(v);
    }
}

/// <summary>
/// A one-line text input. A press on it focuses it; while focused, typed characters are appended, Backspace removes
/// the last one, and Enter, Escape or a press elsewhere ends the edit (<see cref="OnEndEdit"/>). Each change of the
/// text fires <see cref="OnValueChanged"/>. An <see cref="Image"/> on its object makes its background.
/// </summary>
public sealed class TextInput : Selectable
{
    public string Placeholder = "";
    public float FontSize = 32f;
    public Color TextColor = Color.Black;
    public Color PlaceholderColor = new(0.5f, 0.5f, 0.5f, 1f);
    public TextAlignment Alignment = TextAlignment.MiddleLeft;
    /// <summary>Most characters (UTF-16 units) kept; 0 for no limit.</summary>
    public int CharacterLimit;
    public ControlEvent<string> OnValueChanged = new();
    public ControlEvent<string> OnEndEdit = new();

    [SerializeField] private string _text = "";

    public string Text
    {
        get => _text;
        set => Set(value, notify: true);
    }

    public bool IsFocused { get; internal set; }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    internal void Type(string typed)
    {
        var sb = new System.Text.StringBuilder(_text);
        foreach (char c in typed)
            if (!char.IsControl(c)) sb.Append(c);
        Set(sb.ToString(), notify: true);
    }

    internal void Backspace()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length >= 2 && char.IsSurrogatePair(_text[^2], _text[^1]) ? 2 : 1;
        Set(_text[..^cut], notify: true);
    }

    internal void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    private void Set(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            int n = CharacterLimit;
            if (char.IsHighSurrogate(value[n - 1])) n--; // never split a pair
            value = value[..n];
        }
        if (value == _text) return;
        _text = value;
        if (notify) OnValueChanged.Invoke(value);
    }
}
