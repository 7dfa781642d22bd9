using System.Numerics;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Layout units are screen pixels times <see cref="Canvas.ScaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>Layout units follow the screen relative to <see cref="Canvas.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a screen-space overlay: it covers the whole screen and its descendants with <see cref="UIRect"/>s
/// are laid out inside it. Canvases draw in <see cref="SortingOrder"/>, each in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ConstantPixelSize;
    public float ScaleFactor = 1f;
    public Vector2 ReferenceResolution = new(1080, 1920);
    /// <summary>0 scales with the width, 1 with the height, between blends the two.</summary>
    public float MatchWidthOrHeight;

    private bool _registered;

    /// <summary>Screen pixels per layout unit.</summary>
    public float EffectiveScale
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
                return ScaleFactor > 0 ? ScaleFactor : 1f;
            var screen = gameObject.engine.Screen;
            // Blend in log space, so a screen twice as wide and half as high keeps the scale at a 0.5 match.
            float lw = MathF.Log2(screen.Width / ReferenceResolution.X);
            float lh = MathF.Log2(screen.Height / ReferenceResolution.Y);
            return MathF.Pow(2f, MathX.LerpUnclamped(lw, lh, MathX.Clamp01(MatchWidthOrHeight)));
        }
    }

    /// <summary>The whole screen, pixels, origin bottom-left.</summary>
    public Rect ScreenRect
    {
        get
        {
            var screen = gameObject.engine.Screen;
            return new Rect(0, 0, screen.Width, screen.Height);
        }
    }

    /// <summary>A canvas inside another one is only a group of the outer canvas.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>Appends what this canvas draws, in order; see <see cref="UISystem.BuildDrawList"/>.</summary>
    public void BuildDrawList(List<UIDrawItem> items) => UISystem.AppendDrawItems(this, items);

    protected internal override void OnEnable()
    {
        if (_registered) return;
        gameObject.engine.GetSystem<UISystem>().Register(this);
        _registered = true;
    }

    protected internal override void OnDisable()
    {
        if (_registered && !gameObject.engine.IsDisposed) gameObject.engine.FindSystem<UISystem>()?.Unregister(this);
        _registered = false;
    }
}
