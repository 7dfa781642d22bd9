using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using EngineHost = Livewall.Engine.Engine;

namespace Livewall.Effects;

/// <summary>
/// Between two ticks of the second hand nothing in the clock's room moves, yet every frame used to light the whole
/// wall, dial and lamps per pixel again. This draws everything but the <see cref="live"/> objects (the hands) once,
/// with a second camera, into a screen-sized picture, and the main camera copies that picture in place of its clear
/// before it draws the hands. The
/// picture is drawn again only in a frame where something in it moved, switched or changed colour beyond
/// <see cref="tolerance"/> (the sun's slow sweep, the pendulum, the lamps, the date, the window's size).
/// Put it on the scene's last object: it compares after every other component has updated.
/// </summary>
public sealed class ClockBackdrop : Component
{
    /// <summary>Drawn every frame by the main camera, with their children.</summary>
    public List<GameObject> live = new();

    /// <summary>
    /// Largest change of a transform entry (world units; rotation terms) or colour channel that leaves the picture
    /// as it is: 0.0005 is far below a pixel at 1080 × 1920, and lets the sun's sweep redraw every ten seconds or so.
    /// </summary>
    public float tolerance = 0.0005f;

    internal const int CachedLayer = 1, LiveLayer = 2;

    private Camera? mMain;
    private Camera? mCache;
    private RenderTexture? mPicture;

    // What the picture was drawn from, and this frame's values, compared entry by entry.
    private float[] mDrawn = new float[256];
    private float[] mNow = new float[256];
    private Renderer?[] mDrawnSet = new Renderer?[64];
    private Renderer?[] mNowSet = new Renderer?[64];
    private int mDrawnCount = -1, mDrawnSetCount;

    /// <summary>Frames whose picture was drawn again; for tests.</summary>
    internal int Redraws { get; private set; }

    protected override void Start()
    {
        mMain = Camera.Main;
        if (mMain is null) return;
        for (int i = 0; i < live.Count; i++)
            if (live[i] is not null) MarkLive(live[i].Transform);

        var cacheObject = new GameObject("Clock backdrop camera", GameObject.Scene);
        cacheObject.Transform.SetParent(mMain.Transform, false);
        mCache = cacheObject.AddComponent<Camera>();
        mCache.IsMain = false;
        mCache.CullingMask = 1 << CachedLayer;
        mCache.Enabled = false;
        mMain.CullingMask &= ~(1 << CachedLayer);
    }

    private static void MarkLive(Transform t)
    {
        var renderers = t.GameObject.Components;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is Renderer r) r.Layer = LiveLayer;
        for (int i = 0; i < t.ChildCount; i++) MarkLive(t.GetChild(i));
    }

    protected override void Update()
    {
        if (mMain is null || mCache is null) return;
        int w = Math.Max(1, mMain.PixelWidth), h = Math.Max(1, mMain.PixelHeight);
        bool fresh = false;
        if (mPicture is null || mPicture.Width != w || mPicture.Height != h)
        {
            if (mPicture is not null) Destroy(mPicture);
            mPicture = new RenderTexture(w, h, 24, RenderTextureFormat.Rgba8) { Name = "Clock backdrop" };
            mCache.TargetTexture = mPicture;
            mMain.BackgroundTexture = mPicture;
            fresh = true;
        }
        int n = Gather(mMain);
        bool redraw = fresh || Differs(n);
        if (redraw)
        {
            (mDrawn, mNow) = (mNow, mDrawn);
            (mDrawnSet, mNowSet) = (mNowSet, mDrawnSet);
            mDrawnCount = n;
            mDrawnSetCount = mNowSetCount;
            Redraws++;
            mCache.FieldOfView = mMain.FieldOfView;
            mCache.Orthographic = mMain.Orthographic;
            mCache.OrthographicSize = mMain.OrthographicSize;
            mCache.NearClipPlane = mMain.NearClipPlane;
            mCache.FarClipPlane = mMain.FarClipPlane;
            mCache.BackgroundColor = mMain.BackgroundColor;
            mCache.ClearFlags = CameraClearFlags.SolidColor;
            mCache.Depth = mMain.Depth - 1f;
        }
        // Drawn in this frame only, before the main camera shows it.
        if (mCache.Enabled != redraw) mCache.Enabled = redraw;
    }

    private int mNowSetCount;

    /// <summary>Writes what the picture depends on into <see cref="mNow"/>: the view, the light, every cached renderer.</summary>
    private int Gather(Camera cam)
    {
        int k = 0;
        mNowSetCount = 0;
        Put(ref k, cam.Transform.LocalToWorldMatrix);
        Put(ref k, cam.FieldOfView, cam.Orthographic ? cam.OrthographicSize : 0f, cam.NearClipPlane, cam.FarClipPlane);
        Put(ref k, cam.BackgroundColor);
        Put(ref k, RenderSettings.AmbientLight);
        var lights = Light.AllEnabled;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l || !l.GameObject.ActiveInHierarchy) continue;
            Put(ref k, l.Transform.LocalToWorldMatrix);
            Put(ref k, l.Color);
            Put(ref k, l.Intensity, l.Range, (float)l.Type, 1f);
        }
        var renderers = Renderer.AllEnabled;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r || !r.GameObject.ActiveInHierarchy) continue;
            // Renderers nobody placed (the scene's own, or made later) belong to the picture.
            if (r.Layer == 0) r.Layer = CachedLayer;
            if (r.Layer != CachedLayer) continue;
            if (mNowSetCount == mNowSet.Length) Array.Resize(ref mNowSet, mNowSet.Length * 2);
            mNowSet[mNowSetCount++] = r;
            Put(ref k, r.Transform.LocalToWorldMatrix);
            if (r is SpriteRenderer sr) Put(ref k, sr.Color);
            else if (r.EffectiveMaterial is { } m) Put(ref k, m.Color);
        }
        return k;
    }

    private bool Differs(int n)
    {
        if (n != mDrawnCount || mNowSetCount != mDrawnSetCount) return true;
        for (int i = 0; i < mNowSetCount; i++)
            if (!ReferenceEquals(mNowSet[i], mDrawnSet[i])) return true;
        float tol = tolerance;
        for (int i = 0; i < n; i++)
            if (MathF.Abs(mNow[i] - mDrawn[i]) > tol) return true;
        return false;
    }

    private void Ensure(int k, int more)
    {
        if (k + more <= mNow.Length) return;
        Array.Resize(ref mNow, Math.Max(mNow.Length * 2, k + more));
        Array.Resize(ref mDrawn, mNow.Length);
    }

    private void Put(ref int k, in Matrix4x4 m)
    {
        Ensure(k, 16);
        mNow[k++] = m.M11; mNow[k++] = m.M12; mNow[k++] = m.M13; mNow[k++] = m.M14;
        mNow[k++] = m.M21; mNow[k++] = m.M22; mNow[k++] = m.M23; mNow[k++] = m.M24;
        mNow[k++] = m.M31; mNow[k++] = m.M32; mNow[k++] = m.M33; mNow[k++] = m.M34;
        mNow[k++] = m.M41; mNow[k++] = m.M42; mNow[k++] = m.M43; mNow[k++] = m.M44;
    }

    private void Put(ref int k, Color c) => Put(ref k, c.R, c.G, c.B, c.A);

    private void Put(ref int k, float a, float b, float c, float d)
    {
        Ensure(k, 4);
        mNow[k++] = a; mNow[k++] = b; mNow[k++] = c; mNow[k++] = d;
    }

    protected override void OnDestroy()
    {
        if (!EngineHost.HasCurrent) return;
        if (mMain is not null && mMain)
        {
            mMain.CullingMask |= 1 << CachedLayer;
            if (ReferenceEquals(mMain.BackgroundTexture, mPicture)) mMain.BackgroundTexture = null;
        }
        if (mPicture is not null) Destroy(mPicture);
        mPicture = null;
    }
}
