using Livewall.Engine;
using Livewall.Engine.Rendering;
using EngineHost = Livewall.Engine.Engine;

namespace Common;

public enum ScenePictureKind
{
    /// <summary>A night sky with northern lights over a ridge of hills.</summary>
    Aurora,

    /// <summary>An evening sky: a low sun, warm haze and bands of cloud.</summary>
    Sunset,
}

/// <summary>
/// Gives the sprite renderer on its object a background picture drawn in code when it has none, so the scenes
/// ship without picture files. The picture is composed for a portrait 9:16 view and carried on to both sides up to
/// a width of 1.8 heights: once the presenter has fitted it to a portrait screen it still covers the view after a
/// turn to landscape, which the presenter does not fit again.
/// </summary>
public sealed class ScenePicture : Component
{
    public ScenePictureKind kind = ScenePictureKind.Aurora;

    /// <summary>Width in pixels of the portrait part; the height is 16/9 of it.</summary>
    public int width = 360;

    private Sprite? mOwnSprite;

    protected override void Awake()
    {
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer is null || renderer.Sprite) return;
        renderer.Sprite = mOwnSprite = Make(kind, Math.Clamp(width, 16, 1080));
    }

    protected override void OnDestroy()
    {
        if (mOwnSprite is null || !EngineHost.HasCurrent) return;
        Destroy(mOwnSprite.Texture);
        Destroy(mOwnSprite);
        mOwnSprite = null;
    }

    internal static Sprite Make(ScenePictureKind kind, int w)
    {
        int h = w * 16 / 9;
        int total = (int)(h * 1.8f);
        int left = (total - w) / 2;
        var tex = new Texture2D(total, h) { Name = kind.ToString() };
        var px = tex.RawPixels32!;
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            for (int x = 0; x < total; x++)
            {
                // u runs 0 to 1 across the portrait part and on beyond it at the sides.
                float u = (x - left + 0.5f) / w;
                var (r, g, b) = kind == ScenePictureKind.Aurora ? Aurora(u, v, x, y) : Sunset(u, v, x, y);
                px[y * total + x] = new Color32(ToByte(r), ToByte(g), ToByte(b), 255);
            }
        }
        tex.Apply(false);
        return Sprite.Create(tex, h / 10f);
    }

    private static (float, float, float) Aurora(float u, float v, int x, int y)
    {
        // Sky: deep blue at the top to a violet glow above the hills.
        float r = Mix(0.05f, 0.015f, v), g = Mix(0.07f, 0.02f, v), b = Mix(0.17f, 0.06f, v);
        float glow = MathF.Exp(-MathF.Pow((v - 0.16f) / 0.12f, 2f));
        r += 0.16f * glow; g += 0.07f * glow; b += 0.22f * glow;

        // Stars, fewer towards the horizon.
        float star = Hash(x, y);
        if (star > 0.9965f && v > 0.25f)
        {
            float k = (star - 0.9965f) / 0.0035f * Smooth(0.25f, 0.6f, v);
            r += 0.8f * k; g += 0.8f * k; b += 0.9f * k;
        }

        // Two curtains: a sharp lower hem, rays fading upward, folds along the hem.
        for (int c = 0; c < 2; c++)
        {
            float hem = (c == 0 ? 0.52f : 0.7f) + 0.06f * MathF.Sin(u * 5.1f + c * 2.3f) + 0.03f * MathF.Sin(u * 13.7f + 1f + c);
            float dy = v - hem;
            float shape = dy < 0 ? MathF.Exp(-dy * dy / 0.0012f) : MathF.Exp(-dy / (c == 0 ? 0.16f : 0.1f));
            float folds = 0.55f + 0.45f * MathF.Sin(u * 41f + 3f * MathF.Sin(u * 7f + c));
            float rays = 0.65f + 0.35f * MathF.Sin(u * 97f + 5f * MathF.Sin(u * 3f));
            float k = shape * folds * rays * (c == 0 ? 0.75f : 0.45f) * (0.6f + 0.4f * MathF.Sin(u * 2.2f + 0.5f + c));
            // Green at the hem, turning teal and then violet higher up.
            float t = Math.Clamp(dy / 0.25f, 0f, 1f);
            r += k * Mix(0.15f, 0.45f, t);
            g += k * Mix(0.95f, 0.35f, t);
            b += k * Mix(0.55f, 0.8f, t);
        }

        // The hills: dark, with a faint rim where the sky glows behind them.
        float ridge = 0.13f + 0.045f * MathF.Sin(u * 6.3f + 0.4f) + 0.022f * MathF.Sin(u * 17.9f + 2f) + 0.008f * MathF.Sin(u * 51f);
        if (v < ridge)
        {
            float rim = MathF.Exp(-(ridge - v) / 0.006f) * 0.35f;
            r = 0.012f + 0.09f * rim; g = 0.016f + 0.06f * rim; b = 0.03f + 0.12f * rim;
        }
        return (r, g, b);
    }

    private static (float, float, float) Sunset(float u, float v, int x, int y)
    {
        // Sky: dusk blue at the top, rose in the middle, gold towards the horizon.
        float r, g, b;
        if (v > 0.55f)
        {
            float t = (v - 0.55f) / 0.45f;
            r = Mix(0.78f, 0.16f, t); g = Mix(0.42f, 0.2f, t); b = Mix(0.52f, 0.42f, t);
        }
        else
        {
            float t = Math.Clamp((v - 0.2f) / 0.35f, 0f, 1f);
            r = Mix(1f, 0.78f, t); g = Mix(0.74f, 0.42f, t); b = Mix(0.45f, 0.52f, t);
        }

        // The sun and its haze, low over the sea.
        float dx = (u - 0.62f) * 0.5625f, dy = v - 0.36f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float disc = Smooth(0.062f, 0.055f, d);
        float haze = MathF.Exp(-d / 0.12f) * 0.5f;
        r += haze * 0.3f + disc; g += haze * 0.22f + disc * 0.92f; b += haze * 0.08f + disc * 0.7f;

        // Thin bands of cloud, lit from below.
        float n = Noise(u * 6f, v * 38f) * 0.65f + Noise(u * 13f, v * 75f) * 0.35f;
        float band = Smooth(0.55f, 0.8f, n) * Smooth(0.28f, 0.45f, v) * (1f - Smooth(0.8f, 0.95f, v));
        r = Mix(r, 1f, band * 0.35f); g = Mix(g, 0.6f, band * 0.3f); b = Mix(b, 0.55f, band * 0.25f);

        // The sea below the horizon: darker, with the sun's glitter path.
        if (v < 0.2f)
        {
            float t = v / 0.2f;
            r = Mix(0.12f, 0.55f, t); g = Mix(0.1f, 0.36f, t); b = Mix(0.2f, 0.38f, t);
            float path = MathF.Exp(-MathF.Pow((u - 0.62f) / (0.05f + 0.2f * (1f - t)), 2f));
            float glitter = Smooth(0.55f, 0.8f, Noise(u * 40f, v * 160f)) * path;
            r += glitter * 0.8f; g += glitter * 0.6f; b += glitter * 0.35f;
        }
        float grain = (Hash(x, y) - 0.5f) * 0.012f;
        return (r + grain, g + grain, b + grain);
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Smooth value noise, 0 to 1.</summary>
    private static float Noise(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return Mix(Mix(a, b, fx), Mix(c, d, fx), fy);
    }

    private static byte ToByte(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);
}
