using System.Numerics;
using Livewall.Engine;

namespace Common;

/// <summary>
/// Keeps the launcher's box in the screen's proportions: at 9 : 16 it keeps its starting width, and its height is
/// always the screen's height-to-width ratio times its width. Runs every frame, so a turn or a resize is followed at once.
/// </summary>
public class BoxScale : Component
{
    /// <summary>The width-to-height ratio at which the box keeps its starting width.</summary>
    public const float originScale = 0.5625f;

    private float originXScale;

    protected override void Start() => originXScale = Transform.LocalScale.X;

    protected override void Update()
    {
        float w = Screen.Width, h = Screen.Height;
        if (!(w > 0) || !(h > 0)) return;
        var s = Transform.LocalScale;
        float x = XScaleFor(w / h, originXScale, s.X);
        var next = new Vector3(x, h / w * x, s.Z);
        if (next != s) Transform.LocalScale = next;
    }

    /// <summary>
    /// The x scale for screen ratio <paramref name="a"/> = W / H. Up to a square screen, wider screens narrow the
    /// box linearly from its starting width at 9 : 16. That rule is made for a phone held upright: it would leave a
    /// landscape screen a small box, and none at all from a ratio of 1.5625 on (then a flipped one). Above a ratio
    /// of 1 the box therefore keeps the height it has at 9 : 16 and takes the screen's width, so it fills the view
    /// as on an upright phone.
    /// </summary>
    internal static float XScaleFor(float a, float originXScale, float current)
    {
        if (originXScale == 0) return current;
        if (a > 1f) return originXScale * a / originScale;
        if (a > originScale) return originXScale - (a - originScale) * originXScale;
        if (a < originScale) return originXScale + (a - originScale) / originXScale;
        return current;
    }
}
