using System.Numerics;
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Livewall.Media;

namespace Livewall.Effects;

/// <summary>
/// Feeds the raindrops-on-glass shader of the quad it sits on: drop size, blur and speed from three sliders,
/// each stored per scene, and the picture behind the glass from the host's picker. The quad is stretched
/// across to the picture's proportions; its camera shows a height of 1.
/// </summary>
public sealed class WindowRaindrop : Component
{
    public const string SizeSuffix = "_Size";
    public const string BlurSuffix = "_Blur";
    public const string SpeedSuffix = "_Speed";
    public const string BgPathSuffix = "bg_path";

    public const string SizeProperty = "_Size";
    public const string BlurProperty = "_Blur";
    public const string SpeedProperty = "_Speed";

    public const float DefaultSize = 36f;
    public const float DefaultBlur = 0f;
    public const float DefaultSpeed = 8f;

    public Slider? sizeSlider;
    public Slider? blurSlider;
    public Slider? speedSlider;

    private Material? material;

    // The picture this component loaded itself; released when replaced.
    private Texture2D? mLoadedTexture;

    // The screen size of the last fit.
    private int mFitWidth, mFitHeight;

    internal Material? CurrentMaterial => material;

    public void OnSizeChanged(float size)
    {
        material?.SetFloat(SizeProperty, SliderMax(sizeSlider) - size);
        Settings.SetFloat(SceneKeys.For(SizeSuffix), size);
    }

    public void OnBlurChanged(float blur)
    {
        material?.SetFloat(BlurProperty, blur);
        Settings.SetFloat(SceneKeys.For(BlurSuffix), blur);
    }

    public void OnSpeedChanged(float speed)
    {
        material?.SetFloat(SpeedProperty, speed);
        Settings.SetFloat(SceneKeys.For(SpeedSuffix), speed);
    }

    /// <summary>Asks the host for the picture behind the glass; the answer is stored, then shown.</summary>
    public void SelectImage() => AndroidMediaSelect.selectMedia(OnImagePicked);

    /// <summary>The picker's answer, on a host thread: only captures the path and queues the work.</summary>
    public void OnImagePicked(string path)
    {
        Loom.QueueOnMainThread(() =>
        {
            // The picker may answer after the scene has gone; its key is no longer ours then.
            if (!this) return;
            Settings.SetString(SceneKeys.For(BgPathSuffix), path ?? "");
            TrySetTexture(path);
        });
    }

    protected override void Start()
    {
        Loom.Initialize();
        material = GetComponent<MeshRenderer>()?.Material;
        if (sizeSlider)
        {
            // A stored value outside the slider's range would reach the shader unclamped when the slider
            // already sits at the range's end and so fires nothing.
            float v = sizeSlider!.ClampValue(Settings.GetFloat(SceneKeys.For(SizeSuffix), DefaultSize));
            material?.SetFloat(SizeProperty, SliderMax(sizeSlider) - v);
            sizeSlider.Value = v;
        }
        if (blurSlider)
        {
            float v = blurSlider!.ClampValue(Settings.GetFloat(SceneKeys.For(BlurSuffix), DefaultBlur));
            material?.SetFloat(BlurProperty, v);
            blurSlider.Value = v;
        }
        if (speedSlider)
        {
            float v = speedSlider!.ClampValue(Settings.GetFloat(SceneKeys.For(SpeedSuffix), DefaultSpeed));
            material?.SetFloat(SpeedProperty, v);
            speedSlider.Value = v;
        }
        // The scene's own picture is fitted like a picked one, so it is never stretched out of shape.
        var editorPicture = material?.MainTexture;
        PrepareForBlur(editorPicture);
        Fit(editorPicture);
        TrySetTexture(Settings.GetString(SceneKeys.For(BgPathSuffix), ""));
    }

    // A desktop window can be resized at any time; the fit follows the screen then, not every frame.
    protected override void Update()
    {
        if (Screen.Width == mFitWidth && Screen.Height == mFitHeight) return;
        Fit(material?.MainTexture);
    }

    protected override void OnDestroy()
    {
        var old = mLoadedTexture;
        mLoadedTexture = null;
        if (old is not null) Destroy(old);
    }

    /// <summary>Shows the picture at <paramref name="path"/> and fits the quad to it; an empty path does nothing.</summary>
    internal void SetTexture(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var texture = SpriteLoad.LoadTexture(path, 0, 0);
        if (texture is null) return;
        PrepareForBlur(texture);
        material?.SetTexture(Material.MainTexProperty, texture);
        Fit(texture);
        var old = mLoadedTexture;
        mLoadedTexture = texture;
        if (old is not null && !ReferenceEquals(old, texture)) Destroy(old);
    }

    private void Fit(Texture? texture)
    {
        mFitWidth = Screen.Width;
        mFitHeight = Screen.Height;
        if (texture is null || mFitHeight <= 0 || texture.Height <= 0) return;
        Transform.LocalScale = new Vector3(QuadWidth(texture.Width, texture.Height, mFitWidth, mFitHeight), 1f, 1f);
    }

    /// <summary>
    /// The quad's horizontal scale for a picture of <paramref name="w"/> × <paramref name="h"/>: its own aspect
    /// ratio, but never narrower than the screen for portrait and square pictures.
    /// </summary>
    public static float QuadWidth(float w, float h, float screenW, float screenH)
    {
        float baseWidth = w > h ? 1f : screenW / screenH;
        return MathF.Max(baseWidth, w / h);
    }

    // An unreadable or damaged file leaves the current picture; its path stays stored and is tried at the next start.
    private void TrySetTexture(string? path)
    {
        try
        {
            SetTexture(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"WindowRaindrop: picture \"{path}\" cannot be shown ({ex.Message})");
        }
    }

    // The blur reads coarser mip levels of the picture, so its cost stays the same however strong it is.
    private static void PrepareForBlur(Texture? texture)
    {
        if (texture is null) return;
        texture.FilterMode = TextureFilterMode.Trilinear;
        texture.WrapMode = TextureWrapMode.Clamp;
    }

    private static float SliderMax(Slider? slider) => slider ? slider!.MaxValue : 0f;
}
