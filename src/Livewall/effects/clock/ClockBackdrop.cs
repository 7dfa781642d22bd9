using Common;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using EngineHost = Livewall.Engine.Engine;

namespace Livewall.Effects;

/// <summary>
/// Between two ticks of the second hand nothing in the clock's room moves, yet every frame used to light the whole
/// wall, dial and lamps per pixel again. This draws everything but the <see cref="live"/> objects (the hands) once,
/// with a second camera, into a screen-sized picture (<see cref="ScreenPicture"/>), and the main camera copies that
/// picture in place of its clear before it draws the hands. The picture is drawn again only in a frame where something in it moved, switched or changed colour beyond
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
    private ScreenPicture? mPicture;
    private readonly PictureKey mKey = new();

    /// <summary>Frames whose picture was drawn again; for tests.</summary>
    internal int Redraws => mPicture?.Draws ?? 0;

    protected override void Start()
    {
        mMain = Camera.Main;
        if (mMain is null) return;
        for (int i = 0; i < live.Count; i++)
            if (live[i] is not null) MarkLive(live[i].Transform);
        mPicture = new ScreenPicture(mMain, 1 << CachedLayer, "Clock backdrop", child: true);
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
            // Renderers nobody placed (the scene's own, or made later) belong to the picture.
            if (r.Layer == 0) r.Layer = CachedLayer;
            if (r.Layer != CachedLayer) continue;
            k.PutRef(r);
            k.Put(r.Transform.LocalToWorldMatrix);
            if (r is SpriteRenderer sr) k.Put(sr.Color);
            else if (r.EffectiveMaterial is { } m) k.Put(m.Color);
        }
    }

    protected override void OnDestroy()
    {
        if (!EngineHost.HasCurrent) return;
        mPicture?.Release();
        mPicture = null;
    }
}
