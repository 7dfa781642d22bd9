using System.Numerics;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.UI;

public enum UIDrawKind
{
    /// <summary>Rectangle in <see cref="UIDrawItem.Color"/>, textured by <see cref="UIDrawItem.Sprite"/> when set.</summary>
    Image,
    /// <summary><see cref="UIDrawItem.Text"/> in <see cref="UIDrawItem.Color"/> at <see cref="UIDrawItem.FontSize"/> pixels.</summary>
    Label,
    /// <summary>Track in <see cref="UIDrawItem.Color"/>, the left <see cref="UIDrawItem.Fill"/> part in <see cref="UIDrawItem.FillColor"/>, a handle at the fill's end.</summary>
    Slider,
    /// <summary>Text (or the placeholder, <see cref="UIDrawItem.IsPlaceholder"/>) with a caret at its end while <see cref="UIDrawItem.Focused"/>.</summary>
    TextInput,
}

/// <summary>One thing the renderer draws for the overlay, already laid out in screen pixels (origin bottom-left).</summary>
public struct UIDrawItem
{
    public UIDrawKind Kind;
    public UIElement Element;
    public Rect ScreenRect;
    public Color Color;
    public Sprite? Sprite;
    public bool PreserveAspect;
    public string? Text;
    /// <summary>Pixels (canvas units times the canvas scale).</summary>
    public float FontSize;
    public TextAlignment Alignment;
    public float Fill;
    public Color FillColor;
    public Color HandleColor;
    /// <summary>Handle diameter in pixels.</summary>
    public float HandleSize;
    public bool Focused;
    public bool IsPlaceholder;
    public int SortingOrder;
}

/// <summary>
/// Overlay input, run right after input is polled: marks the pointer as over a control, clicks buttons (press and
/// release over the same one), drags sliders and feeds the focused text input. While a press that began on a control
/// is held, the pointer counts as over a control, so a slider drag never reaches the scene below.
/// </summary>
public sealed class UISystem : IEarlyFrameSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIElement> _elements = new();
    private readonly List<Rect> _rects = new();
    private Selectable? _pressed;
    private TextInput? _focused;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The element under the pointer in the last frame, null when none.</summary>
    public UIElement? Hovered { get; private set; }

    public TextInput? FocusedInput => _focused is not null && !_focused.IsDestroyed ? _focused : null;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    private Engine? _engine;

    void IEngineSystem.OnAdded(Engine engine) => _engine = engine;

    public void EarlyFrame()
    {
        var input = (_engine ?? Engine.Current).Input;
        CollectElements();
        var pointer = input.PointerPosition;

        UIElement? hit = null;
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.RaycastTarget && _rects[i].Contains(pointer))
            {
                hit = e;
                break;
            }
        }
        Hovered = hit;
        var target = hit is null ? null : HandlerOf(hit);

        if (_pressed is not null && !_pressed.CanTakeInput) Release();
        if (_focused is not null && (!_focused.CanTakeInput || _focused.IsDestroyed)) Unfocus();

        if (input.GetPointerDown(0))
        {
            if (_focused is not null && !ReferenceEquals(target, _focused)) Unfocus();
            if (target is not null && target.CanTakeInput)
            {
                _pressed = target;
                target.IsPressed = true;
                if (target is Slider s) s.SetFromScreenX(pointer.X);
                else if (target is TextInput ti && !ti.IsFocused)
                {
                    ti.IsFocused = true;
                    _focused = ti;
                }
            }
        }
        else if (input.GetPointer(0) && _pressed is Slider dragged) dragged.SetFromScreenX(pointer.X);

        if (input.GetPointerUp(0) && _pressed is not null)
        {
            var was = _pressed;
            Release();
            if (was is Button b && ReferenceEquals(target, b) && b.CanTakeInput) b.OnClick.Invoke();
        }

        input.PointerOverControl = hit is not null || (_pressed is not null && input.GetPointer(0));

        if (_focused is not null) Edit(_focused, input);
    }

    /// <summary>Everything the active root canvases draw, in sorting order and then hierarchy order.</summary>
    public void BuildDrawList(List<UIDrawItem> items)
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsActiveAndEnabled && _canvases[i].IsRootCanvas) AppendDrawItems(_canvases[i], items);
    }

    internal static void AppendDrawItems(Canvas canvas, List<UIDrawItem> items)
    {
        // Never re-entered: scratch kept per thread (each engine runs on its own) keeps the draw list free of garbage.
        var elements = DrawScratchElements;
        var rects = DrawScratchRects;
        elements.Clear();
        rects.Clear();
        Walk(canvas.Transform, canvas.ScreenRect, canvas.EffectiveScale, elements, rects, isCanvas: true);
        float scale = canvas.EffectiveScale;
        for (int i = 0; i < elements.Count; i++)
            if (TryDraw(elements[i], rects[i], scale, canvas.SortingOrder, out var item)) items.Add(item);
        elements.Clear();
        rects.Clear();
    }

    [ThreadStatic] private static List<UIElement>? t_drawScratchElements;
    [ThreadStatic] private static List<Rect>? t_drawScratchRects;

    private static List<UIElement> DrawScratchElements => t_drawScratchElements ??= new();

    private static List<Rect> DrawScratchRects => t_drawScratchRects ??= new();

    private static bool TryDraw(UIElement e, Rect rect, float scale, int order, out UIDrawItem item)
    {
        item = new UIDrawItem { Element = e, ScreenRect = rect, SortingOrder = order };
        switch (e)
        {
            case Image img:
                item.Kind = UIDrawKind.Image;
                item.Sprite = img.Sprite;
                item.PreserveAspect = img.PreserveAspect;
                var button = img.GameObject.GetComponent<Button>();
                item.Color = button is not null && button.IsActiveAndEnabled ? img.Color * button.CurrentTint : img.Color;
                return true;
            case Label label:
                item.Kind = UIDrawKind.Label;
                item.Text = label.Text;
                item.Color = label.Color;
                item.FontSize = label.FontSize * scale;
                item.Alignment = label.Alignment;
                return true;
            case Slider s:
                item.Kind = UIDrawKind.Slider;
                item.Fill = s.NormalizedValue;
                item.Color = s.Interactable ? s.BackgroundColor : s.BackgroundColor * new Color(1, 1, 1, 0.5f);
                item.FillColor = s.FillColor;
                item.HandleColor = s.IsPressed ? s.HandleColor * new Color(0.78f, 0.78f, 0.78f, 1f) : s.HandleColor;
                item.HandleSize = s.HandleSize > 0 ? s.HandleSize * scale : rect.Height;
                return true;
            case TextInput ti:
                item.Kind = UIDrawKind.TextInput;
                item.IsPlaceholder = ti.Text.Length == 0 && !ti.IsFocused;
                item.Text = item.IsPlaceholder ? ti.Placeholder : ti.Text;
                item.Color = item.IsPlaceholder ? ti.PlaceholderColor : ti.TextColor;
                item.FontSize = ti.FontSize * scale;
                item.Alignment = ti.Alignment;
                item.Focused = ti.IsFocused;
                return true;
            default:
                return false;
        }
    }

    private void CollectElements()
    {
        _elements.Clear();
        _rects.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            Walk(c.Transform, c.ScreenRect, c.EffectiveScale, _elements, _rects, isCanvas: true);
        }
    }

    /// <summary>Pre-order walk: an object's elements come before its children's, so later ones lie on top.</summary>
    private static void Walk(Transform t, Rect parentRect, float scale, List<UIElement> elements, List<Rect> rects, bool isCanvas)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        Rect rect = parentRect;
        if (!isCanvas)
        {
            var ur = go.GetComponent<UIRect>();
            if (ur is not null) rect = ur.Place(parentRect, scale);
        }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIElement e && e.IsActiveAndEnabled)
            {
                elements.Add(e);
                rects.Add(rect);
            }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) Walk(children[i], rect, scale, elements, rects, isCanvas: false);
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, no allocation, and the list is tiny and almost always sorted.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>The control a hit on <paramref name="e"/> goes to: a selectable on its object or the nearest parent's, up to the canvas.</summary>
    private static Selectable? HandlerOf(UIElement e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsActiveAndEnabled) return s;
            if (t.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true }) break;
        }
        return null;
    }

    private void Release()
    {
        if (_pressed is not null) _pressed.IsPressed = false;
        _pressed = null;
    }

    private void Unfocus()
    {
        var f = _focused;
        _focused = null;
        f?.EndEdit();
    }

    private void Edit(TextInput ti, InputState input)
    {
        if (input.TypedText.Length > 0) ti.Type(input.TypedText);
        if (input.GetKeyDown(Key.Backspace)) ti.Backspace();
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) Unfocus();
    }
}
