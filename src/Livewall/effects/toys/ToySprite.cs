using Livewall.Engine;
using Livewall.Engine.Rendering;
using EngineHost = Livewall.Engine.Engine;

namespace Common;

public enum ToySpriteKind
{
    /// <summary>A soap bubble: clear body, iridescent rim, two highlights. One unit across at the default size.</summary>
    Bubble,

    /// <summary>A vertical gradient from <see cref="ToySprite.bottomColor"/> to <see cref="ToySprite.topColor"/> with a soft vignette.</summary>
    Gradient,
}

/// <summary>
/// Gives the sprite renderer on its object a picture drawn in code when the renderer has none, so the toy scenes
/// need no picture files. Bubble pictures are drawn once and shared by every copy.
/// </summary>
public sealed class ToySprite : Component
{
    public ToySpriteKind kind = ToySpriteKind.Bubble;

    public Color topColor = new(0.10f, 0.32f, 0.45f);

    public Color bottomColor = new(0.02f, 0.06f, 0.14f);

    private Sprite? mOwnSprite;

    private static Sprite? _sharedBubble;
    private static EngineHost? _sharedOwner;

    protected override void Awake()
    {
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer is null || renderer.Sprite) return;
        renderer.Sprite = kind == ToySpriteKind.Bubble ? SharedBubble() : (mOwnSprite = MakeGradient(topColor, bottomColor));
    }

    protected override void OnDestroy()
    {
        if (mOwnSprite is null || !EngineHost.HasCurrent) return;
        Destroy(mOwnSprite.Texture);
        Destroy(mOwnSprite);
        mOwnSprite = null;
    }

    private static Sprite SharedBubble()
    {
        var engine = EngineHost.Current;
        if (!_sharedBubble || !ReferenceEquals(_sharedOwner, engine))
        {
            _sharedBubble = MakeBubble(256);
            _sharedOwner = engine;
        }
        return _sharedBubble!;
    }

    /// <summary>A bubble <paramref name="size"/> pixels across, one world unit wide.</summary>
    internal static Sprite MakeBubble(int size)
    {
        var tex = new Texture2D(size, size) { Name = "bubble" };
        var px = tex.RawPixels32!;
        float half = size * 0.5f, aa = 1.5f / half;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f - half) / half, v = (y + 0.5f - half) / half;
                float r = MathF.Sqrt(u * u + v * v);
                float edge = Math.Clamp((1f - r) / aa, 0f, 1f);
                if (edge <= 0f)
                {
                    px[y * size + x] = default;
                    continue;
                }
                float angle = MathF.Atan2(v, u);

                // Thin film: more light comes back near the rim, where the film is seen edge-on.
                float fresnel = MathF.Pow(r, 5f);
                float alpha = 0.06f + 0.5f * fresnel;
                float rim = Gauss(r, 0.955f, 0.03f);
                alpha += 0.45f * rim;

                // Interference colours wander around the rim and shift with the radius.
                float hue = Fract(0.55f + 0.18f * MathF.Sin(angle * 2f + 0.7f) + 0.9f * r * r);
                Hsv(hue, 0.55f, 1f, out float hr, out float hg, out float hb);
                float film = Math.Clamp(fresnel * 1.3f + rim, 0f, 1f);
                float cr = 1f + (hr - 1f) * film, cg = 1f + (hg - 1f) * film, cb = 1f + (hb - 1f) * film;

                // Window reflection up left, a smaller one down right, a faint crescent along the lower rim.
                float glint = Spot(u, v, -0.38f, 0.42f, 0.2f, 0.11f, 0.785f);
                float glint2 = 0.45f * Spot(u, v, 0.43f, -0.47f, 0.09f, 0.05f, 0.785f);
                float crescent = 0.25f * Gauss(r, 0.86f, 0.05f) * Math.Clamp(-MathF.Sin(angle + 0.6f), 0f, 1f);
                float white = Math.Clamp(glint + glint2 + crescent, 0f, 1f);
                cr += (1f - cr) * white;
                cg += (1f - cg) * white;
                cb += (1f - cb) * white;
                alpha = Math.Clamp(alpha + white * 0.85f, 0f, 1f) * edge;
                px[y * size + x] = new Color32(ToByte(cr), ToByte(cg), ToByte(cb), ToByte(alpha));
            }
        }
        tex.Apply(false);
        return Sprite.Create(tex, size);
    }

    /// <summary>
    /// A 180 × 100 gradient, 10 pixels per unit. Wider than 16:9, so once fitted to a portrait screen it still
    /// covers the view after a turn to landscape, when the presenter does not fit it again.
    /// </summary>
    internal static Sprite MakeGradient(Color top, Color bottom)
    {
        const int w = 180, h = 100;
        var tex = new Texture2D(w, h) { Name = "gradient" };
        var px = tex.RawPixels32!;
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)(h - 1);
            for (int x = 0; x < w; x++)
            {
                // The vignette is measured in picture heights, so a portrait view's middle strip gets it too.
                float dx = ((x + 0.5f) / w - 0.5f) * w / h, dy = t - 0.55f;
                float vignette = 1f - 0.35f * Math.Clamp((dx * dx * 2.2f + dy * dy) * 2.2f, 0f, 1f);
                px[y * w + x] = new Color32(
                    ToByte((bottom.R + (top.R - bottom.R) * t) * vignette),
                    ToByte((bottom.G + (top.G - bottom.G) * t) * vignette),
                    ToByte((bottom.B + (top.B - bottom.B) * t) * vignette),
                    255);
            }
        }
        tex.Apply(false);
        return Sprite.Create(tex, 10f);
    }

    private static float Gauss(float x, float mean, float width)
    {
        float d = (x - mean) / width;
        return MathF.Exp(-d * d);
    }

    /// <summary>A soft elliptical spot, turned by <paramref name="turn"/> radians.</summary>
    private static float Spot(float u, float v, float cx, float cy, float rx, float ry, float turn)
    {
        float du = u - cx, dv = v - cy;
        float c = MathF.Cos(turn), s = MathF.Sin(turn);
        float a = (du * c + dv * s) / rx, b = (-du * s + dv * c) / ry;
        return MathF.Exp(-(a * a + b * b) * 1.6f);
    }

    private static float Fract(float x) => x - MathF.Floor(x);

    private static void Hsv(float h, float s, float v, out float r, out float g, out float b)
    {
        float k(float n) => (n + h * 6f) % 6f;
        float f(float n) => v - v * s * Math.Clamp(Math.Min(k(n), 4f - k(n)), 0f, 1f);
        r = f(5f);
        g = f(3f);
        b = f(1f);
    }

    private static byte ToByte(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);
}
