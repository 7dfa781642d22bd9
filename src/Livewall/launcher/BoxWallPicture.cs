using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using EngineHost = Livewall.Engine.Engine;

namespace Common;

/// <summary>
/// The launcher's box walls and the background behind them change only when the screen, the box, the background or
/// the lights do, yet they cover the whole screen in several blended, lit layers. They are drawn into a picture of
/// the screen's size by a camera of their own in the frames where something they show changed, and the main camera
/// shows that picture on one opaque quad behind the blocks. Seen from a camera inside the box's opening, no wall
/// covers anything inside the box. A block that sinks into a wall (a pile pressed into the floor) must still be
/// covered by it: from the first wall in drawing order that a block pokes into, the walls are drawn live after
/// the picture, in the order they always blend in, and the picture holds only the layers before them.
/// Sits on the box object; its children's mesh renderers are the walls, in the order they are drawn.
/// </summary>
[UpdateOrder(1000)]
public sealed class BoxWallPicture : Component
{
    /// <summary>The layer of what the picture shows: the walls and the background.</summary>
    public const int WallLayer = 8;

    /// <summary>
    /// How far (screen pixels) a block's corner may lie past a wall's surface without that wall going live: a block
    /// resting on a wall sinks in a little, and a pile pressed together more, but what the wall hides of it then is
    /// a sliver no wider than the corner's distance on screen from the wall's surface.
    /// </summary>
    public const float MaxHiddenPixels = 0.5f;

    /// <summary>The quad that shows the picture (its material samples "_MainTex" at the screen pixel).</summary>
    public MeshRenderer? picture;

    private readonly List<MeshRenderer> mWalls = new();
    private SpriteRenderer? mBackground;
    private Camera? mMain;
    private Camera? mBakeCamera;
    private RenderTexture? mPicture;
    private Icon3dManager? mManager;
    private Material? mPictureMaterial;
    private Mesh? mQuad;
    private float[] mKey = Array.Empty<float>(), mKeyNow = Array.Empty<float>();
    private object?[] mRefs = new object?[3], mRefsNow = new object?[3];
    private int mFirstLive = -1;
    private int mCalmFrames;

    /// <summary>Frames without a block in a live wall before that wall goes back into the picture: a block resting on
    /// the edge of the tolerance would otherwise redraw the picture every other frame.</summary>
    public const int CalmFrames = 60;

    /// <summary>Index of the first wall drawn live (walls from there on); the wall count when the picture holds them all.</summary>
    internal int FirstLiveWall => mFirstLive;

    internal IReadOnlyList<MeshRenderer> Walls => mWalls;

    /// <summary>Walls drawn live this frame over the picture (a block sinks into them).</summary>
    internal int LiveWalls => mFirstLive < 0 ? 0 : mWalls.Count - mFirstLive;

    /// <summary>Frames in which the picture was drawn again.</summary>
    internal int Bakes { get; private set; }

    internal RenderTexture? Picture => mPicture;

    protected override void Start()
    {
        mMain = Camera.Main;
        GameObject.GetComponentsInChildren(mWalls);
        for (int i = 0; i < mWalls.Count; i++) mWalls[i].Layer = WallLayer;
        mBackground = GameObject.Find("BackgroundShow")?.GetComponent<SpriteRenderer>();
        if (mBackground is not null) mBackground.Layer = WallLayer;
        mManager = FindObjectOfType<Icon3dManager>();
        if (picture is not null)
        {
            var filter = picture.GetComponent<MeshFilter>() ?? picture.GameObject.AddComponent<MeshFilter>();
            if (!filter.Mesh) filter.Mesh = mQuad = Mesh.CreateQuad();
            mPictureMaterial = picture.Material;
            picture.Enabled = false;
        }
        if (mMain is null || mPictureMaterial is null) return;
        mMain.CullingMask &= ~(1 << WallLayer);
        picture!.Enabled = true;
        mFirstLive = mWalls.Count;
        var go = new GameObject("WallPictureCamera");
        mBakeCamera = go.AddComponent<Camera>();
        mBakeCamera.IsMain = false;
        mBakeCamera.CullingMask = 1 << WallLayer;
        mBakeCamera.Enabled = false;
        int floats = 3 + 16 + 6 + 16 * mWalls.Count + 16 + 4 + 2 + 12 * BuiltinShaders.MaxPointLights;
        mKey = new float[floats];
        mKeyNow = new float[floats];
    }

    // Switched off, the main camera draws the walls and the background itself again, as it did before the picture.
    protected override void OnDisable()
    {
        if (mBakeCamera is null) return;
        mBakeCamera.Enabled = false;
        if (mMain) mMain!.CullingMask |= 1 << WallLayer;
        if (picture) picture!.Enabled = false;
    }

    protected override void OnEnable()
    {
        if (mBakeCamera is null) return;
        if (mMain) mMain!.CullingMask &= ~(1 << WallLayer);
        if (picture) picture!.Enabled = true;
        // The picture may be stale after a pause: draw it again.
        mKey.AsSpan().Fill(float.NaN);
    }

    protected override void Update()
    {
        if (mMain is null || mBakeCamera is null || mPictureMaterial is null || picture is null) return;
        if (mBakeCamera.Enabled) mBakeCamera.Enabled = false;
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;

        int poked = FirstPokedWall();
        if (poked < mFirstLive) mCalmFrames = 0;
        else if (poked > mFirstLive && ++mCalmFrames < CalmFrames) poked = mFirstLive;
        if (poked != mFirstLive)
        {
            mFirstLive = poked;
            mCalmFrames = 0;
            for (int j = 0; j < mWalls.Count; j++)
                if (mWalls[j]) mWalls[j].Layer = j < poked ? WallLayer : 0;
        }

        FillKey(w, h);
        bool changed = mPicture is null || mPicture.Width != w || mPicture.Height != h
            || !mKeyNow.AsSpan().SequenceEqual(mKey) || !SameRefs();
        if (changed) Bake(w, h);
    }

    /// <summary>Everything the picture shows, as numbers (and the objects whose contents count, as references).</summary>
    private void FillKey(int w, int h)
    {
        var k = mKeyNow;
        Array.Clear(k);
        int i = 0;
        k[i++] = w;
        k[i++] = h;
        k[i++] = mFirstLive;
        var cam = mMain!;
        i = Put(k, i, cam.Transform.LocalToWorldMatrix);
        k[i++] = cam.FieldOfView;
        k[i++] = cam.Orthographic ? cam.OrthographicSize : -1f;
        var back = cam.BackgroundColor;
        k[i++] = back.R; k[i++] = back.G; k[i++] = back.B; k[i++] = back.A;
        for (int j = 0; j < mWalls.Count; j++)
        {
            var wall = mWalls[j];
            i = wall && wall.IsActiveAndEnabled ? Put(k, i, wall.Transform.LocalToWorldMatrix) : i + 16;
        }
        var bg = mBackground;
        bool bgShown = bg is not null && bg && bg.IsActiveAndEnabled;
        if (bgShown)
        {
            i = Put(k, i, bg!.Transform.LocalToWorldMatrix);
            var c = bg.Color;
            k[i++] = c.R; k[i++] = c.G; k[i++] = c.B; k[i++] = c.A;
            k[i++] = bg.Sprite?.Texture.Version ?? -1;
            k[i++] = 1;
        }
        else i += 16 + 4 + 2;
        mRefsNow[0] = bgShown ? bg!.Sprite : null;
        mRefsNow[1] = bgShown ? bg!.EffectiveMaterial : null;
        mRefsNow[2] = bgShown ? bg!.Sprite?.Texture : null;
        var lights = Light.AllEnabled;
        for (int j = 0; j < lights.Count && i + 12 <= k.Length; j++)
        {
            var l = lights[j];
            var p = l.Transform.Position;
            var f = l.Transform.Forward;
            k[i++] = (int)l.Type; k[i++] = p.X; k[i++] = p.Y; k[i++] = p.Z;
            k[i++] = f.X; k[i++] = f.Y; k[i++] = f.Z;
            k[i++] = l.Color.R; k[i++] = l.Color.G; k[i++] = l.Color.B;
            k[i++] = l.Intensity; k[i++] = l.Range;
        }
    }

    private static int Put(float[] k, int i, in Matrix4x4 m)
    {
        k[i++] = m.M11; k[i++] = m.M12; k[i++] = m.M13; k[i++] = m.M14;
        k[i++] = m.M21; k[i++] = m.M22; k[i++] = m.M23; k[i++] = m.M24;
        k[i++] = m.M31; k[i++] = m.M32; k[i++] = m.M33; k[i++] = m.M34;
        k[i++] = m.M41; k[i++] = m.M42; k[i++] = m.M43; k[i++] = m.M44;
        return i;
    }

    private bool SameRefs()
    {
        for (int i = 0; i < mRefs.Length; i++)
            if (!ReferenceEquals(mRefs[i], mRefsNow[i])) return false;
        return true;
    }

    /// <summary>The bake camera, a copy of the main one seeing only the walls' layer, draws the picture this frame.</summary>
    private void Bake(int w, int h)
    {
        if (mPicture is null || mPicture.Width != w || mPicture.Height != h)
        {
            if (mPicture is not null) Destroy(mPicture);
            mPicture = new RenderTexture(w, h, 24, RenderTextureFormat.Rgba8) { Name = "Launcher walls" };
            mPictureMaterial!.MainTexture = mPicture;
        }
        var main = mMain!;
        var cam = mBakeCamera!;
        cam.Transform.Position = main.Transform.Position;
        cam.Transform.Rotation = main.Transform.Rotation;
        cam.Orthographic = main.Orthographic;
        cam.OrthographicSize = main.OrthographicSize;
        cam.FieldOfView = main.FieldOfView;
        cam.NearClipPlane = main.NearClipPlane;
        cam.FarClipPlane = main.FarClipPlane;
        cam.BackgroundColor = main.BackgroundColor;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.Depth = main.Depth - 1f;
        cam.TargetTexture = mPicture;
        cam.Enabled = true;
        (mKey, mKeyNow) = (mKeyNow, mKey);
        (mRefs, mRefsNow) = (mRefsNow, mRefs);
        Bakes++;
    }

    /// <summary>
    /// The first wall a block pokes into, or the wall count. Seen from the camera, each wall bounds the box's inside on
    /// one side (the first axis on which the camera lies beyond it); the space within every bound, open towards the
    /// camera, holds the camera and no wall, so nothing there is hidden. A block corner past a wall's bound (by more
    /// than a sliver on screen) may be hidden by that wall alone.
    /// </summary>
    private int FirstPokedWall()
    {
        int count = mWalls.Count;
        var blocks = mManager?.Blocks;
        if (blocks is null || blocks.Count == 0) return count;
        var eye = mMain!.Transform.Position;
        int first = count;
        for (int j = 0; j < count && j < first; j++)
        {
            var wall = mWalls[j];
            if (!wall || !wall.IsActiveAndEnabled || wall.Filter?.Mesh is not { } mesh) continue;
            var (min, max) = WorldBounds(mesh, wall.Transform.LocalToWorldMatrix);
            int axis;
            float bound, side;
            if (eye.X >= max.X) (axis, bound, side) = (0, max.X, -1f);
            else if (eye.X <= min.X) (axis, bound, side) = (0, min.X, 1f);
            else if (eye.Y >= max.Y) (axis, bound, side) = (1, max.Y, -1f);
            else if (eye.Y <= min.Y) (axis, bound, side) = (1, min.Y, 1f);
            else if (eye.Z >= max.Z) (axis, bound, side) = (2, max.Z, -1f);
            else if (eye.Z <= min.Z) (axis, bound, side) = (2, min.Z, 1f);
            else return j; // the eye inside a wall: it covers anything
            if (AnyCornerPast(mMain!, blocks, axis, bound, side)) first = j;
        }
        return first;
    }

    /// <summary>A corner of a block lies past <paramref name="bound"/> on <paramref name="axis"/>, towards <paramref name="side"/>, by more than <see cref="MaxHiddenPixels"/> on screen.</summary>
    private static bool AnyCornerPast(Camera cam, IReadOnlyList<Icon3d> blocks, int axis, float bound, float side)
    {
        float limit = bound * side;
        for (int b = 0; b < blocks.Count; b++)
        {
            var block = blocks[b];
            if (!block || !block.GameObject.ActiveInHierarchy) continue;
            var mesh = block.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null) continue;
            var (bmin, bmax) = mesh.Bounds;
            var m = block.Transform.LocalToWorldMatrix;
            for (int c = 0; c < 8; c++)
            {
                var p = Vector3.Transform(new Vector3((c & 1) == 0 ? bmin.X : bmax.X, (c & 2) == 0 ? bmin.Y : bmax.Y, (c & 4) == 0 ? bmin.Z : bmax.Z), m);
                float v = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
                if (v * side <= limit) continue;
                var foot = axis == 0 ? p with { X = bound } : axis == 1 ? p with { Y = bound } : p with { Z = bound };
                var a = cam.WorldToScreenPoint(p);
                var f = cam.WorldToScreenPoint(foot);
                float dx = a.X - f.X, dy = a.Y - f.Y;
                if (dx * dx + dy * dy > MaxHiddenPixels * MaxHiddenPixels) return true;
            }
        }
        return false;
    }

    private static (Vector3 Min, Vector3 Max) WorldBounds(Mesh mesh, in Matrix4x4 m)
    {
        var (bmin, bmax) = mesh.Bounds;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int c = 0; c < 8; c++)
        {
            var p = Vector3.Transform(new Vector3((c & 1) == 0 ? bmin.X : bmax.X, (c & 2) == 0 ? bmin.Y : bmax.Y, (c & 4) == 0 ? bmin.Z : bmax.Z), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    protected override void OnDestroy()
    {
        if (!EngineHost.HasCurrent) return;
        if (mPicture is not null) Destroy(mPicture);
        if (mQuad is not null) Destroy(mQuad);
        mPicture = null;
        mQuad = null;
    }
}
