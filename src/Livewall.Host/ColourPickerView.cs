using System.Globalization;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;

namespace Livewall.Host;

/// <summary>
/// The colour picker drawn in the window: a saturation / value square for the current hue, a hue bar, an alpha
/// slider, the current colour beside its "#AARRGGBB" text (which can be typed), Cancel and OK. OK answers the
/// colour string; Cancel and Escape answer nothing. Main thread.
/// </summary>
public sealed class ColourPickerView : Component, IHostDialogView
{
    public const string ObjectName = "HostColourPicker";
    private const int SquareTexels = 64;
    private const int HueTexels = 128;

    private HostDialogs? _dialogs;
    private float _hue, _saturation, _value = 1f, _alpha = 1f;
    private Texture2D? _squareTex, _hueTex;
    private Sprite? _squareSprite, _hueSprite;
    private Image? _square, _swatch;
    private GameObject? _hueBar, _squareMarker, _hueMarker;
    private Slider? _alphaSlider;
    private TextInput? _hex;
    private Label? _hint;
    private float _squareSize, _hueWidth;
    private float _builtHue = -1f;
    private int _drag; // 0 none, 1 square, 2 hue bar

    /// <summary>The colour as the dialog would answer it now.</summary>
    public string Current => Format(WithAlpha(Hsv.ToRgb(_hue, _saturation, _value), _alpha));

    internal static ColourPickerView Open(HostDialogs dialogs)
    {
        var size = DialogUi.PanelSize(420, 600);
        var (root, panel) = DialogUi.Root(ObjectName, size.X, size.Y);
        var view = root.AddComponent<ColourPickerView>();
        view._dialogs = dialogs;
        view.Build(panel, size);
        // Where the wallpaper is now, as far as the host knows: the last colour it answered for it.
        view.SetColour(dialogs.StartColour);
        return view;
    }

    private void Build(Transform panel, Vector2 size)
    {
        float pad = 16f, w = size.X - 2 * pad;
        DialogUi.Label(panel, "Title", "Colour", pad, 8, w, 36, 24);
        float rows = 36 + 28 + 28 + 44 + 24 + 48 + 5 * 12;
        _squareSize = MathF.Max(80f, MathF.Min(w, size.Y - rows - 20));
        float y = 52;
        var square = DialogUi.Place(panel, "SaturationValue", pad + (w - _squareSize) / 2, y, _squareSize, _squareSize);
        _square = square.AddComponent<Image>();
        _squareMarker = DialogUi.Place(square.Transform, "Marker", 0, 0, 10, 10);
        _squareMarker.AddComponent<Image>().Color = Color.White;
        y += _squareSize + 12;

        _hueWidth = w;
        _hueBar = DialogUi.Place(panel, "Hue", pad, y, w, 28);
        _hueTex = new Texture2D(HueTexels, 1) { Name = "hue", WrapMode = TextureWrapMode.Clamp };
        for (int x = 0; x < HueTexels; x++) _hueTex.SetPixel(x, 0, Hsv.ToRgb(x / (float)(HueTexels - 1), 1f, 1f));
        _hueTex.Apply(false);
        _hueSprite = Sprite.Create(_hueTex, 1f);
        _hueBar.AddComponent<Image>().Sprite = _hueSprite;
        _hueMarker = DialogUi.Place(_hueBar.Transform, "Marker", 0, 0, 4, 28);
        _hueMarker.AddComponent<Image>().Color = Color.White;
        y += 28 + 12;

        var alpha = DialogUi.Place(panel, "Alpha", pad, y, w, 28);
        _alphaSlider = alpha.AddComponent<Slider>();
        _alphaSlider.SetValueWithoutNotify(1f);
        _alphaSlider.FillColor = DialogUi.Dim;
        _alphaSlider.OnValueChanged.AddListener(v =>
        {
            _alpha = v;
            Refresh(updateText: true);
        });
        y += 28 + 12;

        var swatch = DialogUi.Place(panel, "Current", pad, y, 64, 44);
        _swatch = swatch.AddComponent<Image>();
        var hexBox = DialogUi.Place(panel, "Hex", pad + 76, y, w - 76, 44);
        hexBox.AddComponent<Image>().Color = new Color(0.08f, 0.09f, 0.11f, 1f);
        _hex = hexBox.AddComponent<TextInput>();
        _hex.FontSize = 22;
        _hex.TextColor = DialogUi.Text;
        _hex.CharacterLimit = 9;
        _hex.OnEndEdit.AddListener(OnHexEdited);
        y += 44 + 4;
        _hint = DialogUi.Label(panel, "Hint", "", pad, y, w, 22, 15);
        _hint.Color = new Color(1f, 0.78f, 0.4f, 1f);
        y += 22 + 12;

        float bw = (w - 12) / 2;
        DialogUi.Button(panel, "Cancel", "Cancel", pad, y, bw, 44, () => _dialogs?.Cancel());
        DialogUi.Button(panel, "OK", "OK", pad + bw + 12, y, bw, 44, Confirm, DialogUi.Accent);
        Refresh(updateText: true);
    }

    /// <summary>Sends the current colour; what OK does. Typed text that is no colour is not sent: the dialog says so.</summary>
    public void Confirm()
    {
        if (_hex is not null && !TryParse(_hex.Text, out _))
        {
            ShowHint(TypingHint);
            return;
        }
        _dialogs?.Answer(Current);
    }

    private const string TypingHint = "Use #AARRGGBB or #RRGGBB";

    /// <summary>The hint line under the colour text; empty when all is well.</summary>
    public string Hint => _hint?.Text ?? "";

    public void ShowHint(string text)
    {
        if (_hint is not null) _hint.Text = text;
    }

    /// <summary>Sets the colour from a colour string ("#AARRGGBB", or "#RRGGBB" as opaque); false when it is not one.</summary>
    public bool SetColour(string text)
    {
        if (!TryParse(text, out var c)) return false;
        Hsv.FromRgb(c, out var h, out var s, out var v);
        // A grey has no hue of its own: keep the bar where the user left it.
        if (s > 0f && v > 0f) _hue = h;
        _saturation = s;
        _value = v;
        _alpha = c.A;
        _alphaSlider?.SetValueWithoutNotify(_alpha);
        Refresh(updateText: true);
        ShowHint("");
        return true;
    }

    protected override void Update()
    {
        var input = GameObject.Engine.Input;
        var pointer = input.PointerPosition;
        if (input.GetPointerDown(0))
        {
            if (_square is not null && _square.ScreenRect.Contains(pointer)) _drag = 1;
            else if (_hueBar is not null && UILayout.ScreenRect(_hueBar.Transform).Contains(pointer)) _drag = 2;
        }
        if (_drag != 0 && input.GetPointer(0)) DragTo(pointer);
        if (input.GetPointerUp(0)) _drag = 0;
        bool editing = _hex is not null && _hex.IsFocused;
        if (!editing && input.GetKeyDown(Key.Escape)) _dialogs?.Cancel();
        else if (!editing && input.GetKeyDown(Key.Enter)) Confirm();
    }

    private void DragTo(Vector2 pointer)
    {
        if (_drag == 1 && _square is not null)
        {
            var r = _square.ScreenRect;
            _saturation = Math.Clamp((pointer.X - r.X) / r.Width, 0f, 1f);
            _value = Math.Clamp((pointer.Y - r.Y) / r.Height, 0f, 1f);
        }
        else if (_drag == 2 && _hueBar is not null)
        {
            var r = UILayout.ScreenRect(_hueBar.Transform);
            _hue = Math.Clamp((pointer.X - r.X) / r.Width, 0f, 1f);
        }
        Refresh(updateText: true);
        ShowHint("");
    }

    private void OnHexEdited(string text)
    {
        // A half-typed colour stays in the field with a hint; it is neither thrown away nor answered.
        if (SetColour(text)) ShowHint("");
        else ShowHint(TypingHint);
    }

    private void Refresh(bool updateText)
    {
        if (_square is null) return;
        if (_builtHue != _hue) BuildSquare();
        var colour = Hsv.ToRgb(_hue, _saturation, _value);
        if (_swatch is not null) _swatch.Color = WithAlpha(colour, _alpha);
        if (_squareMarker is not null)
        {
            DialogUi.Move(_squareMarker, _saturation * _squareSize - 5, (1 - _value) * _squareSize - 5);
            _squareMarker.GetComponent<Image>()!.Color = _value > 0.5f && _saturation < 0.5f ? Color.Black : Color.White;
        }
        if (_hueMarker is not null) DialogUi.Move(_hueMarker, _hue * _hueWidth - 2, 0);
        if (updateText && _hex is not null && !_hex.IsFocused) _hex.SetTextWithoutNotify(Current);
    }

    private void BuildSquare()
    {
        _builtHue = _hue;
        _squareTex ??= new Texture2D(SquareTexels, SquareTexels) { Name = "saturation-value", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < SquareTexels; y++)
            for (int x = 0; x < SquareTexels; x++)
                _squareTex.SetPixel(x, y, Hsv.ToRgb(_hue, x / (float)(SquareTexels - 1), y / (float)(SquareTexels - 1)));
        _squareTex.Apply(false);
        _squareSprite ??= Sprite.Create(_squareTex, 1f);
        _square!.Sprite = _squareSprite;
    }

    public void Close() => Destroy(GameObject);

    protected override void OnDestroy()
    {
        Destroy(_squareSprite);
        Destroy(_squareTex);
        Destroy(_hueSprite);
        Destroy(_hueTex);
    }

    private static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);

    /// <summary>"#AARRGGBB" in upper-case hex.</summary>
    public static string Format(Color c) => HexColor.Format(c, HexAlpha.First);

    /// <summary>"#AARRGGBB" or "#RRGGBB" (opaque), the "#" optional, digits of either case: the engine's hex grammar.</summary>
    public static bool TryParse(string? text, out Color colour)
    {
        colour = default;
        return text is not null && HexColor.TryParse(text, HexAlpha.First, out colour);
    }
}

/// <summary>Hue, saturation and value, each 0 to 1.</summary>
internal static class Hsv
{
    public static Color ToRgb(float h, float s, float v)
    {
        h = (h - MathF.Floor(h)) * 6f;
        int sector = (int)h % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return sector switch
        {
            0 => new Color(v, t, p, 1),
            1 => new Color(q, v, p, 1),
            2 => new Color(p, v, t, 1),
            3 => new Color(p, q, v, 1),
            4 => new Color(t, p, v, 1),
            _ => new Color(v, p, q, 1),
        };
    }

    public static void FromRgb(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        v = max;
        s = max <= 0 ? 0 : d / max;
        if (d <= 0) { h = 0; return; }
        float hh = max == c.R ? (c.G - c.B) / d : max == c.G ? 2 + (c.B - c.R) / d : 4 + (c.R - c.G) / d;
        hh /= 6f;
        h = hh < 0 ? hh + 1 : hh;
    }
}
