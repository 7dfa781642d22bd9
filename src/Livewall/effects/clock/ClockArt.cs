using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using EngineHost = Livewall.Engine.Engine;

namespace Livewall.Effects;

public enum ClockShape
{
    /// <summary>A round plate facing the camera: radius <c>size.x</c>, thickness <c>size.z</c>.</summary>
    Disc,
    /// <summary>A ring in the screen plane: radius <c>size.x</c> to the tube's centre, tube radius <c>size.y</c>.</summary>
    Ring,
    /// <summary>A hand pointing along +y from its pivot: base width <c>size.x</c>, length <c>size.y</c>, thickness <c>size.z</c>.</summary>
    Blade,
    /// <summary>The 60 minute ticks and 12 hour bars of a dial of outer radius <c>size.x</c>.</summary>
    Ticks,
    /// <summary><see cref="ClockArt.text"/> in raised strokes on a grid of <see cref="ClockArt.cell"/>, centred.</summary>
    Text,
    Sphere,
    Box,
    /// <summary>A flat rectangle of <c>size.x</c> by <c>size.y</c> facing the camera.</summary>
    Quad,
}

/// <summary>
/// Gives a scene object of the clock wallpaper its mesh, built here from a few numbers, and its own material, so the
/// scene file describes the clock without mesh files. Surfaces are lit by the scene's lights unless <see cref="unlit"/>.
/// </summary>
public sealed class ClockArt : Component
{
    public ClockShape shape = ClockShape.Box;
    public Vector3 size = Vector3.One;

    /// <summary>Moves the mesh from the object's pivot.</summary>
    public Vector3 offset;

    public int segments = 48;

    /// <summary>Blade: width at the tip; length of the part behind the pivot.</summary>
    public float tip = 0.02f;
    public float tail;

    public string text = "";
    public float cell = 0.05f;

    public Color color = Color.White;

    /// <summary>Shininess 0 (broad) to 1 (tight highlight) and the highlight's strength.</summary>
    public float gloss = 0.3f;
    public float specular = 0.1f;
    public Color emission = Color.Black;
    public bool unlit;

    /// <summary>The lit surface shader of the bundle; the engine's standard one when missing.</summary>
    public Shader? shader;

    private Mesh? mMesh;
    private Material? mMaterial;

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        mMesh = Build();
        filter.Mesh = mMesh;
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        var s = unlit ? Shader.Find(BuiltinShaders.UnlitColor)! : shader ?? Shader.Find(BuiltinShaders.Standard)!;
        mMaterial = new Material(s) { Name = Name + " material", RenderQueue = 2000 };
        mMaterial.Color = color;
        mMaterial.SetFloat("_Gloss", gloss);
        mMaterial.SetFloat("_Specular", specular);
        mMaterial.SetColor("_Emission", emission);
        renderer.SharedMaterial = mMaterial;
    }

    protected override void OnDestroy()
    {
        if (!EngineHost.HasCurrent) return;
        if (mMesh is not null) Destroy(mMesh);
        if (mMaterial is not null) Destroy(mMaterial);
        mMesh = null;
        mMaterial = null;
    }

    private Mesh Build()
    {
        var b = new MeshBuilder();
        int n = Math.Clamp(segments, 3, 256);
        switch (shape)
        {
            case ClockShape.Disc: b.Disc(offset, size.X, size.Z, n); break;
            case ClockShape.Ring: b.Ring(offset, size.X, size.Y, n, Math.Max(6, n / 4)); break;
            case ClockShape.Blade: b.Blade(offset, size.X, tip, size.Y, tail, size.Z); break;
            case ClockShape.Ticks: Ticks(b); break;
            case ClockShape.Text: Dots(b); break;
            case ClockShape.Sphere: b.Sphere(offset, size.X, n, Math.Max(4, n / 2)); break;
            case ClockShape.Quad: b.Quad(offset, size.X, size.Y); break;
            default: b.Box(offset, size); break;
        }
        return b.ToMesh(Name);
    }

    private void Ticks(MeshBuilder b)
    {
        float r = size.X, depth = size.Z > 0 ? size.Z : 0.01f;
        for (int i = 0; i < 60; i++)
        {
            bool hour = i % 5 == 0;
            float length = hour ? r * 0.15f : r * 0.055f;
            float width = hour ? r * 0.04f : r * 0.012f;
            float a = i * MathF.PI / 30f;
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            var centre = dir * (r - length * 0.5f);
            b.OrientedBox(offset + new Vector3(centre, 0), dir, new Vector3(width, length, depth));
        }
    }

    private void Dots(MeshBuilder b)
    {
        string s = text ?? "";
        if (s.Length > 32) s = s[..32];
        int columns = s.Length * 6 - 1;
        if (columns <= 0) return;
        float c = cell > 0 ? cell : 0.05f;
        float left = -(columns - 1) * 0.5f * c, top = 3f * c;
        float depth = size.Z > 0 ? size.Z : c * 0.5f;
        float w = c * 0.72f;
        for (int k = 0; k < s.Length; k++)
        {
            var rows = DotFont.Glyph(s[k]);
            bool On(int row, int col) => row is >= 0 and < 7 && col is >= 0 and < 5 && rows[row][col] == '#';
            Vector3 At(int row, int col) => offset + new Vector3(left + (k * 6 + col) * c, top - row * c, 0);
            // Each lit cell is a square joined to its lit neighbours, so the glyphs read as strokes, not dots.
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (!On(row, col)) continue;
                    var p = At(row, col);
                    b.Box(p, new Vector3(w, w, depth));
                    if (On(row, col + 1)) b.Box((p + At(row, col + 1)) * 0.5f, new Vector3(c, w, depth));
                    if (On(row + 1, col)) b.Box((p + At(row + 1, col)) * 0.5f, new Vector3(w, c, depth));
                    // Diagonals only where no square corner already joins the two cells.
                    if (On(row + 1, col + 1) && !On(row, col + 1) && !On(row + 1, col))
                        b.OrientedBox((p + At(row + 1, col + 1)) * 0.5f, Vector2.Normalize(new Vector2(1, -1)), new Vector3(w * 0.9f, c * 1.414f, depth));
                    if (On(row + 1, col - 1) && !On(row, col - 1) && !On(row + 1, col))
                        b.OrientedBox((p + At(row + 1, col - 1)) * 0.5f, Vector2.Normalize(new Vector2(-1, -1)), new Vector3(w * 0.9f, c * 1.414f, depth));
                }
        }
    }
}

/// <summary>Keeps a lamp's bulb and halo in the colour of its light and the halo in step with the light's reach.</summary>
public sealed class ClockLamp : Component
{
    public MeshRenderer? bulb;
    public SpriteRenderer? halo;

    /// <summary>Halo size at reach 0 and its growth per unit of range.</summary>
    public float haloBase = 0.5f;
    public float haloPerRange = 0.08f;

    private Light? mLight;
    private Sprite? mHaloSprite;

    protected override void Start()
    {
        mLight = GetComponent<Light>();
        if (halo is not null && halo.Sprite is null)
        {
            var dot = BuiltinShaders.SoftDot(64);
            mHaloSprite = Sprite.Create(dot, new RectInt(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64f);
            halo.Sprite = mHaloSprite;
        }
    }

    protected override void Update()
    {
        if (mLight is null) return;
        var c = mLight.Color;
        if (bulb is not null && bulb.SharedMaterial is { } m)
            m.Color = new Color(0.7f + 0.3f * c.R, 0.7f + 0.3f * c.G, 0.7f + 0.3f * c.B, 1f);
        if (halo is not null)
        {
            halo.Color = new Color(c.R, c.G, c.B, 0.55f);
            float s = haloBase + haloPerRange * mLight.Range;
            halo.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    protected override void OnDestroy()
    {
        if (mHaloSprite is null || !EngineHost.HasCurrent) return;
        Destroy(mHaloSprite.Texture);
        Destroy(mHaloSprite);
        mHaloSprite = null;
    }
}

/// <summary>
/// The room's ambient light and the camera's backdrop follow the sun: day values while the sun object is active,
/// night values otherwise. The ambient light is the player's, so the value found at start is put back on leaving.
/// </summary>
public sealed class ClockSky : Component
{
    public GameObject? sun;
    public Color dayAmbient = new(0.34f, 0.35f, 0.38f, 1f);
    public Color nightAmbient = new(0.035f, 0.04f, 0.07f, 1f);
    public Color dayBackground = new(0.5f, 0.6f, 0.7f, 1f);
    public Color nightBackground = new(0.02f, 0.025f, 0.05f, 1f);

    private Color mPrevious;
    private bool mTaken;
    private Camera? mCamera;

    protected override void Awake()
    {
        mPrevious = RenderSettings.AmbientLight;
        mTaken = true;
    }

    protected override void Start() => mCamera = Camera.Main;

    protected override void Update()
    {
        bool day = sun is not null && sun.ActiveInHierarchy;
        RenderSettings.AmbientLight = day ? dayAmbient : nightAmbient;
        if (mCamera is not null) mCamera.BackgroundColor = day ? dayBackground : nightBackground;
    }

    protected override void OnDestroy()
    {
        if (mTaken) RenderSettings.AmbientLight = mPrevious;
        mTaken = false;
    }
}

/// <summary>
/// A soft shadow that <see cref="caster"/> throws on the wall behind it: by day it falls away from the sun, so it moves
/// as the sun sweeps; by night it hangs below, thrown by the lamps above. Only the part outside the caster shows.
/// </summary>
public sealed class ClockShadow : Component
{
    public Transform? caster;
    public GameObject? sun;

    /// <summary>z of the wall the shadow lies on.</summary>
    public float wallZ = 0.42f;

    /// <summary>Width of the shadow sprite, world units; its core is solid out to 65 % of the radius.</summary>
    public float size = 4.9f;
    public float dayAlpha = 0.45f;
    public float nightAlpha = 0.6f;
    public Vector2 nightOffset = new(0f, -0.22f);

    /// <summary>Longest shift of the shadow by a low sun.</summary>
    public float maxShift = 0.6f;

    private SpriteRenderer? mRenderer;
    private Sprite? mSprite;
    private Light? mSun;

    protected override void Start()
    {
        mRenderer = GetComponent<SpriteRenderer>() ?? GameObject.AddComponent<SpriteRenderer>();
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "ClockShadow" };
        var px = t.RawPixels32!;
        float c = (n - 1) * 0.5f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float a = MathX.Clamp01((1f - MathF.Sqrt(dx * dx + dy * dy)) / 0.35f);
                a = a * a * (3f - 2f * a);
                px[y * n + x] = new Color32(0, 0, 0, (byte)MathF.Round(a * 255f));
            }
        t.Apply(false);
        mSprite = Sprite.Create(t, new RectInt(0, 0, n, n), new Vector2(0.5f, 0.5f), n);
        mRenderer.Sprite = mSprite;
        mSun = sun?.GetComponent<Light>();
        Transform.LocalScale = new Vector3(size, size, 1f);
    }

    protected override void Update()
    {
        if (caster is null || mRenderer is null) return;
        var from = caster.Position;
        float depth = wallZ - from.Z;
        Vector2 shift;
        float alpha;
        if (sun is not null && sun.ActiveInHierarchy && mSun is not null)
        {
            // Along the sunlight from the caster to the wall.
            var f = mSun.Transform.Forward;
            shift = f.Z > 0.05f ? new Vector2(f.X, f.Y) * (depth / f.Z) : Vector2.Zero;
            if (shift.Length() > maxShift) shift = Vector2.Normalize(shift) * maxShift;
            alpha = dayAlpha * MathX.Clamp01(f.Z * 1.5f);
        }
        else
        {
            shift = nightOffset;
            alpha = nightAlpha;
        }
        Transform.Position = new Vector3(from.X + shift.X, from.Y + shift.Y, wallZ - 0.005f);
        mRenderer.Color = new Color(0f, 0f, 0f, alpha);
    }

    protected override void OnDestroy()
    {
        if (mSprite is null || !EngineHost.HasCurrent) return;
        Destroy(mSprite.Texture);
        Destroy(mSprite);
        mSprite = null;
    }
}

/// <summary>Lights up the preview button of the lighting mode in force, so the user sees which one is chosen.</summary>
public sealed class ClockModeButtons : Component
{
    public ClockDayNightManager? manager;

    /// <summary>The buttons' images for modes 0 (follow the clock), 1 (day) and 2 (night).</summary>
    public Livewall.Engine.UI.Image? follow;
    public Livewall.Engine.UI.Image? day;
    public Livewall.Engine.UI.Image? night;

    public Color chosen = new(0.95f, 0.62f, 0.25f, 0.95f);
    public Color other = new(0.45f, 0.32f, 0.2f, 0.8f);

    protected override void Update()
    {
        if (manager is null) return;
        int mode = manager.dayMode;
        if (follow is not null) follow.Color = mode == 0 ? chosen : other;
        if (day is not null) day.Color = mode == 1 ? chosen : other;
        if (night is not null) night.Color = mode == 2 ? chosen : other;
    }
}
