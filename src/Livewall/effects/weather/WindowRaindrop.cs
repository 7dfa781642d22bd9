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
/// The drops are drawn once a frame into a small field image and the misted picture only when it changes (with
/// <see cref="dropField"/>), so the pass over the whole screen only reads them: every screen pixel is paid for
/// by the processor on a software rasteriser.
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

    /// <summary>The shader that draws the drop field (pass 0 for misted glass, 2 for clear) and the misted picture (pass 1).</summary>
    public Shader? dropField;

    /// <summary>The glass shader without blur: one picture sample a pixel. The scene's own shader draws misted glass.</summary>
    public Shader? clearGlass;

    /// <summary>
    /// The field is at most this many pixels tall: the drops are smooth inside, so a stretched copy of a small
    /// field looks like a sharp one, while its cost does not grow with the screen.
    /// </summary>
    public const int FieldMaxHeight = 540;

    internal const string FieldTexture = "_DropField";
    internal const string MistTexture = "_Mist";
    internal const string ClearTexture = "_Clear";
    internal const string LensTexture = "_Lens";
    internal const string PaneRectProperty = "_PaneRect";
    internal const string UvPerPaneProperty = "_UvPerPane";
    internal const string LensScaleProperty = "_LensScale";
    internal const string PixelToFieldProperty = "_PixelToField";

    /// <summary>
    /// The clear glass's "_LensScale" for a drop's full shift of (<paramref name="x"/>, <paramref name="y"/>) in
    /// picture coordinates: the field's eight-bit value v means a shift of (128/255 − v) × 3 of it.
    /// </summary>
    internal static Vector4 LensScale(float x, float y)
    {
        const float centre = 3f * 128f / 255f;
        return new Vector4(x * 3f, y * 3f, x * centre, y * centre);
    }

    private Material? material;

    // The picture this component loaded itself; released when replaced.
    private Texture2D? mLoadedTexture;

    // The screen size of the last fit.
    private int mFitWidth, mFitHeight;

    internal Material? CurrentMaterial => material;

    private Material? mFieldSheet;
    private Shader? mMistedGlass;
    private Camera? mClearCamera;
    private CameraClearFlags mSceneClear;
    private RenderTexture? mField;

    // The misted picture where no drop has passed, in a wiped trail and through a drop; without blur all
    // three are the lens image.
    private RenderTexture? mMist, mClear, mLens;

    // What the misted images were made for.
    private Texture? mMistPicture;
    private float mMistBlur = float.NaN;
    private int mMistScreenHeight;
    private (int, int) mMistQuad;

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
        if (dropField is not null && dropField && dropField.PassCount >= 3) mFieldSheet = new Material(dropField) { Name = "RaindropField" };
        mMistedGlass = material?.Shader;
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

    // A desktop window can be resized at any time; the fit follows the screen then, not every frame. The drops
    // move every frame.
    protected override void Update()
    {
        if (Screen.Width != mFitWidth || Screen.Height != mFitHeight) Fit(material?.MainTexture);
        DrawField();
    }

    protected override void OnDestroy()
    {
        var old = mLoadedTexture;
        mLoadedTexture = null;
        if (old is not null) Destroy(old);
        ReleaseMist();
        Release(ref mField);
        if (mFieldSheet is not null) Destroy(mFieldSheet);
        mFieldSheet = null;
    }

    /// <summary>The drops of this frame into the field image, and the misted images when they are out of date.</summary>
    private void DrawField()
    {
        var mat = material;
        var sheet = mFieldSheet;
        if (mat is null || sheet is null) return;
        var picture = mat.MainTexture;
        int sw = Screen.Width, sh = Screen.Height;
        if (picture is null || !picture || sw <= 0 || sh <= 0) return;

        var camera = Camera.Main;
        var pane = PaneRect(camera, sw, sh);
        var scale = Transform.LocalScale;
        var quad = QuadPixels(scale, pane, sw, sh);
        float blur = mat.GetFloat(BlurProperty);
        // An absurd value would never equal the last one and remake the images every frame.
        if (!float.IsFinite(blur)) blur = 0f;
        if (!ReferenceEquals(picture, mMistPicture) || blur != mMistBlur || sh != mMistScreenHeight || quad != mMistQuad)
            DrawMist(mat, sheet, picture, blur, sh, quad);

        // Clear glass shows the same picture everywhere, so its pass needs a single sample of it.
        bool clear = !(blur > 0f) && clearGlass is not null && clearGlass;
        var glass = clear ? clearGlass! : mMistedGlass;
        if (glass is not null && !ReferenceEquals(mat.Shader, glass)) mat.Shader = glass;

        SkipHiddenClear(camera, pane, mat.Shader);
        var (fw, fh) = FieldSize(sw, sh);
        mField = Target(mField, fw, fh, clear ? RenderTextureFormat.Rgba8 : RenderTextureFormat.RgbaHalf, "RaindropField");
        float size = mat.GetFloat(SizeProperty);
        sheet.SetVector(PaneRectProperty, pane);
        sheet.SetFloat(SizeProperty, size);
        sheet.SetFloat(SpeedProperty, mat.GetFloat(SpeedProperty));
        sheet.SetFloat("_DropTime", Time.GameTime);
        Graphics.Blit(picture, mField, sheet, clear ? 2 : 0);

        var uvPerPane = new Vector4(1f / MathF.Max(scale.X, 1e-6f), 1f / MathF.Max(scale.Y, 1e-6f), 0f, 0f);
        mat.SetTexture(FieldTexture, mField);
        mat.SetVector(PaneRectProperty, pane);
        mat.SetVector(UvPerPaneProperty, uvPerPane);
        // A lens unit is a drop cell's width (1 / (2 cells) of the pane); a drop shifts the picture by 0.7 of it.
        // The clear glass's field stores the offset as 128/255 + offset / 3 in eight bits, so that no drop is
        // no shift (0.5 would round to 128 and move the whole picture by a fraction of a pixel).
        var lens = uvPerPane * (0.7f / (2f * DropCells(size)));
        mat.SetVector(LensScaleProperty, LensScale(lens.X, lens.Y));
        mat.SetVector(PixelToFieldProperty, new Vector4(1f / sw, 1f / sh, 0f, 0f));
    }

    /// <summary>
    /// The opaque glass hides the camera's background wherever it covers the view, so the colour clear is then
    /// skipped (a full-screen write on a software rasteriser), and depth too when the glass's shader draws
    /// without it (the glass is all the camera draws); where the view is wider than the glass, the scene's own
    /// clear comes back.
    /// </summary>
    private void SkipHiddenClear(Camera? camera, Vector4 pane, Shader? glass)
    {
        if (camera is null || !camera) return;
        if (!ReferenceEquals(camera, mClearCamera))
        {
            mClearCamera = camera;
            mSceneClear = camera.ClearFlags;
        }
        if (mSceneClear != CameraClearFlags.SolidColor) return;
        bool covered = Covers(Transform.Position, Transform.LocalScale, pane);
        var hidden = glass is not null && glass.IgnoresDepth ? CameraClearFlags.Nothing : CameraClearFlags.DepthOnly;
        var wanted = covered ? hidden : CameraClearFlags.SolidColor;
        if (camera.ClearFlags != wanted) camera.ClearFlags = wanted;
    }

    /// <summary>Whether the glass quad at <paramref name="position"/> scaled by <paramref name="scale"/> covers the view <paramref name="pane"/>.</summary>
    internal static bool Covers(Vector3 position, Vector3 scale, Vector4 pane)
    {
        float hw = MathF.Abs(scale.X) * 0.5f, hh = MathF.Abs(scale.Y) * 0.5f;
        // A hair of slack, so a quad exactly as wide as the view counts as covering it.
        const float slack = 1e-4f;
        return position.X - hw <= pane.X + slack && position.X + hw >= pane.X + pane.Z - slack
            && position.Y - hh <= pane.Y + slack && position.Y + hh >= pane.Y + pane.W - slack;
    }

    /// <summary>Drop cells per view height for the shader's "_Size" (larger is smaller drops).</summary>
    internal static float DropCells(float size) => 1.2f + MathF.Max(size, 0f) * 0.2f;

    /// <summary>
    /// The picture misted at the levels the glass shows: the glass at the full blur (and lifted as fog lifts the
    /// darks), a wiped trail at a quarter of it and a drop at less still. Each image is as large as the picture's
    /// mip level at that blur, so a strong blur is a small image. Clear glass has only the drop image, made one
    /// texel a screen pixel where the quad lies (<paramref name="quad"/>) and read without filtering, the cheapest
    /// sample there is; a quad far larger than the screen keeps the level's size and the filter.
    /// </summary>
    private void DrawMist(Material mat, Material sheet, Texture picture, float blur, int screenHeight, (int W, int H) quad)
    {
        mMistPicture = picture;
        mMistBlur = blur;
        mMistScreenHeight = screenHeight;
        mMistQuad = quad;
        float b = float.IsFinite(blur) ? Math.Clamp(blur, 0f, 8f) : 0f;
        float baseLod = BaseLod(picture.Height, screenHeight);
        bool onePerPixel = b <= 0f && OnePerPixelFits(quad, Screen.Width, screenHeight);
        mLens = MistLevel(mLens, sheet, picture, baseLod + b * 0.15f, 0f, "RaindropLens", onePerPixel ? quad : null);
        if (b > 0f)
        {
            mMist = MistLevel(mMist, sheet, picture, baseLod + b, Math.Clamp(b * 0.12f, 0f, 0.5f), "RaindropMist");
            mClear = MistLevel(mClear, sheet, picture, baseLod + b * 0.25f, 0f, "RaindropClear");
        }
        else
        {
            Release(ref mMist);
            Release(ref mClear);
        }
        mat.SetTexture(LensTexture, mLens);
        mat.SetTexture(MistTexture, mMist ?? mLens);
        mat.SetTexture(ClearTexture, mClear ?? mLens);
    }

    private static RenderTexture MistLevel(RenderTexture? rt, Material sheet, Texture picture, float lod, float lift, string name,
        (int W, int H)? pixels = null)
    {
        var (w, h) = pixels ?? MistSize(picture.Width, picture.Height, lod);
        rt = Target(rt, w, h, RenderTextureFormat.Rgba8, name);
        rt.FilterMode = pixels is null ? TextureFilterMode.Bilinear : TextureFilterMode.Point;
        sheet.SetFloat("_Lod", lod);
        sheet.SetFloat("_Lift", lift);
        Graphics.Blit(picture, rt, sheet, 1);
        return rt;
    }

    /// <summary>The picture's own detail level on a screen <paramref name="screenHeight"/> pixels tall (the quad fills it vertically).</summary>
    internal static float BaseLod(int pictureHeight, int screenHeight) =>
        MathF.Max(0f, MathF.Log2((float)pictureHeight / Math.Max(screenHeight, 1)));

    /// <summary>The size of the picture's mip level <paramref name="lod"/>, at least 2 × 2.</summary>
    internal static (int Width, int Height) MistSize(int pictureWidth, int pictureHeight, float lod)
    {
        float s = MathF.Pow(2f, -MathF.Max(lod, 0f));
        return (Math.Max(2, (int)MathF.Round(pictureWidth * s)), Math.Max(2, (int)MathF.Round(pictureHeight * s)));
    }

    /// <summary>The quad's size in screen pixels: its scale over the view's size in the pane, times the screen's.</summary>
    internal static (int Width, int Height) QuadPixels(Vector3 scale, Vector4 pane, int sw, int sh)
    {
        float w = MathF.Abs(scale.X) / MathF.Max(pane.Z, 1e-6f) * sw, h = MathF.Abs(scale.Y) / MathF.Max(pane.W, 1e-6f) * sh;
        // Absurd scales give no size, so the image falls back to the picture's level.
        if (!(w < 1e6f && h < 1e6f)) return (0, 0);
        return ((int)MathF.Round(w), (int)MathF.Round(h));
    }

    /// <summary>
    /// Whether a picture image one texel a screen pixel over the quad is worth its memory: at most twice the
    /// screen's pixels (a landscape picture on a portrait screen is far wider than the view) and within GL's limits.
    /// </summary>
    internal static bool OnePerPixelFits((int W, int H) quad, int sw, int sh) =>
        quad.W > 0 && quad.H > 0 && quad.W <= 4096 && quad.H <= 4096 && (long)quad.W * quad.H <= 2L * sw * sh;

    /// <summary>
    /// The drop field's size for a screen of <paramref name="sw"/> × <paramref name="sh"/>: three eighths of the
    /// screen, at most <see cref="FieldMaxHeight"/> tall. A field texel then spans under three screen pixels
    /// (at 1080 × 1920 it spans three and a half), which shows only as a slightly rounder rim at four times
    /// zoom; half the screen made the field's hashes a quarter of the wallpaper at 540 × 960.
    /// </summary>
    internal static (int Width, int Height) FieldSize(int sw, int sh)
    {
        int h = Math.Clamp((int)(sh * 3L / 8), 1, FieldMaxHeight);
        return (Math.Max(1, (int)MathF.Round((float)h * sw / sh)), h);
    }

    /// <summary>
    /// The part of the pane the screen shows, as its lower-left corner and size: the camera's view (height twice
    /// its orthographic size, centred on it), or a view of height 1 about the origin without an orthographic camera.
    /// </summary>
    internal static Vector4 PaneRect(Camera? camera, int sw, int sh)
    {
        float aspect = (float)sw / sh;
        float height = 1f;
        Vector2 centre = Vector2.Zero;
        if (camera is not null && camera && camera.Orthographic && camera.OrthographicSize > 0f)
        {
            height = camera.OrthographicSize * 2f;
            var p = camera.Transform.Position;
            centre = new Vector2(p.X, p.Y);
        }
        float width = height * aspect;
        return new Vector4(centre.X - width * 0.5f, centre.Y - height * 0.5f, width, height);
    }

    private static RenderTexture Target(RenderTexture? rt, int w, int h, RenderTextureFormat format, string name)
    {
        if (rt is not null && rt && rt.Width == w && rt.Height == h && rt.Format == format) return rt;
        if (rt is not null) Destroy(rt);
        rt = new RenderTexture(w, h, 0, format) { Name = name };
        rt.Create();
        return rt;
    }

    private void ReleaseMist()
    {
        Release(ref mMist);
        Release(ref mClear);
        Release(ref mLens);
        mMistPicture = null;
        mMistBlur = float.NaN;
    }

    private static void Release(ref RenderTexture? rt)
    {
        if (rt is not null) Destroy(rt);
        rt = null;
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
