/*
 * Builds dialogs as plain object trees, keeping no state between calls beyond shared colours and a
 * sorting order. A caller sizes the panel with PanelSize, passes that size to Root, then hangs
 * controls on the returned Panel transform. Label and Button both go through Place, which fixes
 * the coordinate convention that Move relies on later. Nothing here destroys a dialog, so the
 * returned Root object is the caller's to remove.
 */
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.UI;

namespace Livewall.Host;

/// <summary>Builds the host's in-window dialogs out of overlay controls, laid out in pixels from a panel's top-left corner.</summary>
internal static class DialogUi
{
    public const int SortingOrder = 1000;

    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    public static readonly Color PanelColor = new(0.13f, 0.14f, 0.17f, 1f);
    public static readonly Color Text = new(0.9f, 0.92f, 0.95f, 1f);
    public static readonly Color Dim = new(0.62f, 0.66f, 0.72f, 1f);
    public static readonly Color ButtonColor = new(0.25f, 0.28f, 0.34f, 1f);
    public static readonly Color Accent = new(0.22f, 0.5f, 0.85f, 1f);

    /// <summary>A persistent root canvas over everything, with a full-screen backdrop that takes every press.</summary>
    public static (GameObject Root, Transform Panel) Root(string name, float panelWidth, float panelHeight)
    {
        var root = new GameObject(name);
        Component.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<Image>().Color = Backdrop;
        var panel = new GameObject("Panel");
        // Controls parented to the panel share its top-left origin; the backdrop image sits on the
        // root, outside the panel's tree.
        panel.Transform.SetParent(root.Transform, false);
        var r = panel.AddComponent<UIRect>();
        r.SizeDelta = new Vector2(panelWidth, panelHeight);
        panel.AddComponent<Image>().Color = PanelColor;
        return (root, panel.Transform);
    }

    /// <summary>An object inside <paramref name="parent"/> at (x, y) pixels right of and below its top-left corner.</summary>
    public static GameObject Place(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<UIRect>();
        // Both anchors and the pivot sit at the parent's top-left, where y grows upwards, so y is
        // negated: (10, 30) becomes the anchored position (10, -30).
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(x, -y);
        r.SizeDelta = new Vector2(w, h);
        return go;
    }

    /// <summary>
    /// Expects an object laid out by Place: it rewrites only the position, so other anchors or
    /// another pivot would give the same numbers a different meaning.
    /// </summary>
    public static void Move(GameObject go, float x, float y)
    {
        var r = go.GetComponent<UIRect>()!;
        r.AnchoredPosition = new Vector2(x, -y);
    }

    public static Label Label(Transform parent, string name, string text, float x, float y, float w, float h, float size,
        TextAlignment alignment = TextAlignment.MiddleLeft)
    {
        var label = Place(parent, name, x, y, w, h).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Text;
        label.Alignment = alignment;
        return label;
    }

    public static Button Button(Transform parent, string name, string caption, float x, float y, float w, float h, Action onClick, Color? color = null)
    {
        var go = Place(parent, name, x, y, w, h);
        go.AddComponent<Image>().Color = color ?? ButtonColor;
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        // The caption is a child at (0, 0) with the button's full size, so it follows when Move
        // shifts the button.
        var label = Place(go.Transform, "Caption", 0, 0, w, h).AddComponent<Label>();
        label.Text = caption;
        // Half the height, capped at 20: a 30-pixel button gets size 15, and from 40 pixels up it
        // stays 20.
        label.FontSize = MathF.Min(20f, h * 0.5f);
        label.Color = Text;
        label.Alignment = TextAlignment.MiddleCenter;
        return b;
    }

    /// <summary>The root panel's size for a screen: a margin all round, at most the given size.</summary>
    public static Vector2 PanelSize(float maxWidth, float maxHeight)
    {
        var s = Engine.Engine.Current.Screen;
        // The lower bounds are applied last and beat the margin: an 800-wide screen with maxWidth
        // 900 gives 780, but a 210-wide one gives 200, not 190.
        return new Vector2(MathF.Max(200f, MathF.Min(maxWidth, s.Width - 20f)), MathF.Max(240f, MathF.Min(maxHeight, s.Height - 20f)));
    }
}
