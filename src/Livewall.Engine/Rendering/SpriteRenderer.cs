using System.Numerics;

namespace Livewall.Engine.Rendering;

/// <summary>
/// Draws a sprite as a quad in the object's XY plane: the sprite's world size around its pivot, tinted by
/// <see cref="Color"/>, mirrored around the pivot by the flip flags.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _flipX;
    [SerializeField] private bool _flipY;

    public Sprite? Sprite { get => _sprite ? _sprite : null; set => _sprite = value; }

    /// <summary>Tint multiplied with the sprite's pixels.</summary>
    public Color Color { get => _color; set => _color = value; }

    public bool FlipX { get => _flipX; set => _flipX = value; }

    public bool FlipY { get => _flipY; set => _flipY = value; }

    /// <summary>World-space size of the drawn quad (sprite size times the object's scale).</summary>
    public Vector2 WorldSize
    {
        get
        {
            var s = Sprite;
            if (s is null) return Vector2.Zero;
            var scale = Transform.LossyScale;
            return new Vector2(MathF.Abs(s.Size.X * scale.X), MathF.Abs(s.Size.Y * scale.Y));
        }
    }

    protected override Material? DefaultMaterial => BuiltinShaders.DefaultSpriteMaterial;

    /// <summary>Corners in world space: bottom-left, bottom-right, top-left, top-right of the unflipped sprite.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var s = Sprite;
        if (s is null || corners.Length < 4) return;
        var size = s.Size;
        float x0 = -s.Pivot.X * size.X, x1 = (1 - s.Pivot.X) * size.X;
        float y0 = -s.Pivot.Y * size.Y, y1 = (1 - s.Pivot.Y) * size.Y;
        if (_flipX) { x0 = -x0; x1 = -x1; }
        if (_flipY) { y0 = -y0; y1 = -y1; }
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(x0, y0, 0), m);
        corners[1] = Vector3.Transform(new Vector3(x1, y0, 0), m);
        corners[2] = Vector3.Transform(new Vector3(x0, y1, 0), m);
        corners[3] = Vector3.Transform(new Vector3(x1, y1, 0), m);
    }
}
