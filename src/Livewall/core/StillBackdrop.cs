using Livewall.Engine;
using Livewall.Engine.Rendering;
using EngineHost = Livewall.Engine.Engine;

namespace Common;

/// <summary>
/// A wallpaper whose picture behind its moving parts seldom changes need not draw it per pixel every frame. This
/// draws everything but the <see cref="live"/> objects once, with a second camera, into a screen-sized picture
/// (<see cref="ScreenPicture"/>), and the main camera copies that picture in place of its clear before it draws the
/// live objects. The picture is drawn again only in a frame where something in it moved, switched, changed colour
/// beyond <see cref="tolerance"/>, or was given another sprite, material or texture contents, or the window changed
/// size. Put it on the scene's last object: it compares after every other component has updated.
/// </summary>
public class StillBackdrop : Component
{
    /// <summary>Drawn every frame by the main camera, with their children, also those made after the start.</summary>
    public List<GameObject> live = new();

    /// <summary>
    /// Largest change of a transform entry (world units; rotation terms) or colour channel that leaves the picture
    /// as it is: 0.0005 is far below a pixel at 1080 × 1920.
    /// </summary>
    public float tolerance = 0.0005f;

    internal const int CachedLayer = 1, LiveLayer = 2;

    private Camera? mMain;
    private ScreenPicture? mPicture;
    private readonly PictureKey mKey = new();

    /// <summary>Frames whose picture was drawn again; for tests.</summary>
    internal int Redraws => mPicture?.Draws ?? 0;

    /// <summary>What the name of the picture and its camera begin with.</summary>
    protected virtual string PictureName => "Backdrop";

    protected override void Start()
    {
        mMain = Camera.Main;
        if (mMain is null) return;
        for (int i = 0; i < live.Count; i++)
            if (live[i] is not null) MarkLive(live[i].Transform);
        mPicture = new ScreenPicture(mMain, 1 << CachedLayer, PictureName, child: true);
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
        if (mMain is null || mPicture is null) return;
        int w = Math.Max(1, mMain.PixelWidth), h = Math.Max(1, mMain.PixelHeight);
        bool fresh = mPicture.Fit(w, h);
        Gather(mMain);
        bool redraw = fresh || mKey.Differs(tolerance);
        if (redraw) mKey.Keep();
        // Drawn in this frame only, before the main camera shows it.
        mPicture.Draw(redraw);
    }

    /// <summary>Puts what the picture depends on into the key: the view, the light, every cached renderer.</summary>
    private void Gather(Camera cam)
    {
        var k = mKey;
        k.Begin();
        k.Put(cam.Transform.LocalToWorldMatrix);
        k.Put(cam.FieldOfView, cam.Orthographic ? cam.OrthographicSize : 0f, cam.NearClipPlane, cam.FarClipPlane);
        k.Put(cam.BackgroundColor);
        k.Put(RenderSettings.AmbientLight);
        var lights = Light.AllEnabled;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l || !l.GameObject.ActiveInHierarchy) continue;
            k.Put(l.Transform.LocalToWorldMatrix);
            k.Put(l.Color);
            k.Put(l.Intensity, l.Range, (float)l.Type, 1f);
        }
        var renderers = Renderer.AllEnabled;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r || !r.GameObject.ActiveInHierarchy) continue;
            // Renderers nobody placed (the scene's own, or made later) belong to the picture, unless they were made
            // under a live object (a component that builds its own pieces at its start, after ours).
            if (r.Layer == 0) r.Layer = UnderLive(r.Transform) ? LiveLayer : CachedLayer;
            if (r.Layer != CachedLayer) continue;
            k.PutRef(r);
            k.Put(r.Transform.LocalToWorldMatrix);
            var m = r.EffectiveMaterial;
            k.PutRef(m);
            if (r is SpriteRenderer sr)
            {
                k.Put(sr.Color);
                var sprite = sr.Sprite;
                k.PutRef(sprite);
                if (sprite is not null && sprite && sprite.Texture is { } t) Put(k, t);
            }
            else if (m is not null) k.Put(m.Color);
            if (m is not null && m.MainTexture is { } mt) Put(k, mt);
        }
    }

    // A texture counts by identity and by its contents' version: pixels written in place are a change too.
    private static void Put(PictureKey k, Texture t)
    {
        k.PutRef(t);
        k.Put(t.Version);
    }

    private bool UnderLive(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            for (int i = 0; i < live.Count; i++)
                if (live[i] is not null && ReferenceEquals(live[i].Transform, p)) return true;
        return false;
    }

    // Switched off, the main camera draws everything itself again; switched back on, the picture is drawn anew, as
    // whatever it shows may have changed meanwhile.
    protected override void OnEnable()
    {
        if (mPicture is null) return;
        mKey.Forget();
        mPicture.Show(true);
    }

    protected override void OnDisable() => mPicture?.Show(false);

    protected override void OnDestroy()
    {
        if (!EngineHost.HasCurrent) return;
        mPicture?.Release();
        mPicture = null;
    }
}
