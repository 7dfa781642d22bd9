using System.Numerics;
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using EngineHost = Livewall.Engine.Engine;

namespace Livewall.Media;

/// <summary>
/// The full-screen background of a wallpaper scene, on the object "BackgroundShow" next to its sprite renderer:
/// a picture file or a colour string (#AARRGGBB), scaled so that it covers the whole view without distortion.
/// The user's picked picture is kept per scene under the scene's name + "bg_path".
/// </summary>
public sealed class BackgroundShow : Component
{
    public const string ObjectName = "BackgroundShow";
    public const string BgPathSuffix = "bg_path";
    public const string BackgroundColorMaterial = "Materials/BackgroundColor";
    public const string BackgroundColorSprite = "Sprites/background_color";
    public const string BackgroundDefaultMaterial = "Materials/BackgroundDefault";

    /// <summary>Added to the computed scale on every fit.</summary>
    public Vector3 scale = Vector3.Zero;

    private SpriteRenderer? mSpriteRenderer;
    private Sprite? sprite;
    private string mBgPath = "";
    private float lastWidth, lastHeight;

    // The sprite (and its texture) this component loaded itself; released when replaced.
    private Sprite? mLoadedSprite;

    internal Sprite? CurrentSprite => sprite;

    /// <summary>Shows <paramref name="path"/>: a picture file path, or a colour string beginning with "#". Does not store it.</summary>
    public void SetBgPath(string path)
    {
        mBgPath = path;
        MatchScreenSprite();
    }

    /// <summary>Opens the host's picture picker; the answer replaces the background and is stored for this scene.</summary>
    public void SelectBackgroundImage() => AndroidMediaSelect.selectMedia(OnImagePicked);

    /// <summary>
    /// The picker's answer, on a host thread: only captures the path and queues the work. On the main thread the
    /// background is applied and then the path (an empty answer too, which clears it) is stored.
    /// </summary>
    public void OnImagePicked(string path)
    {
        Loom.QueueOnMainThread(() =>
        {
            // The scene may have changed while the picker was open; its key is no longer ours.
            if (!this) return;
            mBgPath = path;
            MatchScreenSprite();
            Settings.SetString(SceneKeys.For(BgPathSuffix), path ?? "");
        });
    }

    protected override void Awake()
    {
        Loom.Initialize();
        mSpriteRenderer = GetComponent<SpriteRenderer>();
        sprite = mSpriteRenderer?.Sprite;
        var stored = Settings.GetString(SceneKeys.For(BgPathSuffix), "");
        if (!string.IsNullOrEmpty(stored)) SetBgPath(stored);
    }

    protected override void Update()
    {
        if (!sprite) return;
        var size = sprite!.Size;
        if (MathF.Abs(size.X - lastWidth) > 0.001f || MathF.Abs(size.Y - lastHeight) > 0.001f)
        {
            lastWidth = size.X;
            lastHeight = size.Y;
            Resize();
        }
    }

    protected override void OnDestroy()
    {
        sprite = null;
        ReleaseLoaded();
    }

    private void MatchScreenSprite()
    {
        if (string.IsNullOrEmpty(mBgPath)) return;
        Color tint;
        Sprite? loaded = null;
        if (mBgPath[0] == '#')
        {
            // Too short to be a colour: leave everything as it is.
            if (!ColorUtils.TryParseArgb(mBgPath, out tint)) return;
            if (mSpriteRenderer is not null) mSpriteRenderer.Material = Resources.Load<Material>(BackgroundColorMaterial);
            sprite = Resources.Load<Sprite>(BackgroundColorSprite);
        }
        else
        {
            sprite = loaded = SpriteLoad.LoadFile(mBgPath, -1, -1);
            // An opaque picture is drawn without blending; one with see-through parts keeps showing what is behind.
            if (mSpriteRenderer is not null)
                mSpriteRenderer.Material = Resources.Load<Material>(IsOpaque(loaded) ? BackgroundDefaultMaterial : BackgroundColorMaterial);
            tint = Color.White;
        }
        ReleaseLoaded();
        mLoadedSprite = loaded;
        if (mSpriteRenderer is not null)
        {
            mSpriteRenderer.Color = tint;
            mSpriteRenderer.Sprite = sprite;
        }
        Resize();
    }

    /// <summary>Every pixel of the picture is fully opaque (a picture whose pixels are not at hand counts as not).</summary>
    internal static bool IsOpaque(Sprite? s)
    {
        if (s is null || !s || s.Texture is not Texture2D t || t.RawPixels32 is not { } px) return false;
        for (int i = 0; i < px.Length; i++)
            if (px[i].A != 255) return false;
        return true;
    }

    // A picture this component loaded is its own; nobody else holds it once it is replaced.
    private void ReleaseLoaded()
    {
        var old = mLoadedSprite;
        mLoadedSprite = null;
        if (old is null || ReferenceEquals(old, sprite) || !EngineHost.HasCurrent) return;
        Destroy(old.Texture);
        Destroy(old);
    }

    private void Resize()
    {
        if (!sprite) return;
        var camera = Camera.Main;
        if (camera is null) return;
        float screenW = Screen.Width, screenH = Screen.Height;
        var size = sprite!.Size;
        float w = size.X, h = size.Y;
        if (screenW <= 0 || screenH <= 0 || w <= 0 || h <= 0) return;
        float s = camera.OrthographicSize;
        float k = w / h >= screenW / screenH
            ? 2f * s / h
            : 2f * s * camera.Aspect / w;
        Transform.LocalScale = new Vector3(k + scale.X, k + scale.Y, k + scale.Z);
    }
}
