using System.Numerics;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.UI;

/// <summary>
/// The rectangle of an overlay element relative to its parent's (the canvas: the screen). Anchors are fractions of
/// the parent rectangle; the pivot is a fraction of this one; <see cref="AnchoredPosition"/> places the pivot relative
/// to the anchor point (the anchor rectangle at the pivot's fraction); <see cref="SizeDelta"/> is the size beyond the
/// anchors' span. Positions and sizes are canvas units (pixels on a constant-pixel canvas), y up.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Screen rectangle in pixels, origin bottom-left.</summary>
    public Rect ScreenRect => UILayout.ScreenRect(Transform);

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>This rectangle inside <paramref name="parent"/> (pixels) with <paramref name="scale"/> pixels per unit.</summary>
    public Rect Place(Rect parent, float scale)
    {
        var pMin = new Vector2(parent.X, parent.Y);
        var pSize = new Vector2(parent.Width, parent.Height);
        var aMin = pMin + AnchorMin * pSize;
        var aMax = pMin + AnchorMax * pSize;
        var size = aMax - aMin + SizeDelta * scale;
        var reference = aMin + (aMax - aMin) * Pivot;
        var min = reference + AnchoredPosition * scale - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}

/// <summary>Screen rectangles of overlay objects.</summary>
public static class UILayout
{
    /// <summary>
    /// Pixels, origin bottom-left. A root canvas covers the screen; an object with a <see cref="UIRect"/> is placed in
    /// its parent's rectangle; one without takes its parent's.
    /// </summary>
    public static Rect ScreenRect(Transform t) => Compute(t, out _);

    private static Rect Compute(Transform t, out float scale)
    {
        var canvas = t.GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            scale = canvas.EffectiveScale;
            return canvas.ScreenRect;
        }
        Rect parentRect;
        var parent = t.Parent;
        if (parent is null)
        {
            scale = 1f;
            var screen = t.GameObject.Engine.Screen;
            parentRect = new Rect(0, 0, screen.Width, screen.Height);
        }
        else parentRect = Compute(parent, out scale);
        var rect = t.GameObject.GetComponent<UIRect>();
        return rect is null ? parentRect : rect.Place(parentRect, scale);
    }
}
