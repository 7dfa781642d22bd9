using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using EngineHost = Livewall.Engine.Engine;

namespace Common;

/// <summary>
/// The launcher's box walls and the background behind them change only when the screen, the box, the background or
/// the lights do, yet they cover the whole screen in several blended, lit layers. They are drawn into a picture of
/// the screen's size by a camera of their own in the frames where something they show changed, and the main camera
/// copies that picture in as its background (a copy costs a software rasteriser less than a textured quad). Seen
/// from a camera inside the box's opening, no wall covers anything inside the box. A block that sinks into a wall (a pile pressed into the floor) must still be
/// covered by it: the blocks mark the stencil where they draw, and each wall a block pokes into is drawn live again
/// by the main camera only over those marked pixels (and within the screen rectangle of the blocks in it),
/// depth-tested against the blocks, so it blends over the parts of the blocks inside it as it would with every
/// wall drawn live, and the rest of the screen keeps the picture.
/// Sits on the box object; its children's mesh renderers are the walls, in the order they are drawn.
/// </summary>
[UpdateOrder(1000)]
public sealed class BoxWallPicture : Component
{
    /// <summary>The layer of what the picture shows: the walls and the background.</summary>
    public const int WallLayer = 8;

    /// <summary>
    /// How far (screen pixels) a block's corner may lie past a wall's surface without that wall being drawn over it.
    /// None: a wall drawn over the blocks costs only the pixels of the blocks, and even the sliver of a block resting
    /// on a wall that the wall hides (a pixel row where the block meets the floor) shows.
    /// </summary>
    public const float MaxHiddenPixels = 0f;

    private readonly List<MeshRenderer> mWalls = new();
    // Per wall, its copy drawn by the main camera over the marked block pixels, and the material that copy was made from.
    private MeshRenderer?[] mOver = Array.Empty<MeshRenderer?>();
    private Material?[] mOverFrom = Array.Empty<Material?>();
    private SpriteRenderer? mBackground;
    private Camera? mMain;
    private ScreenPicture? mPicture;
    private readonly PictureKey mKey = new();
    private Icon3dManager? mManager;
    // Per wall, the screen rectangle (pixels) of the blocks poking into it.
    private Vector2[] mClipMin = Array.Empty<Vector2>(), mClipMax = Array.Empty<Vector2>();

    internal IReadOnlyList<MeshRenderer> Walls => mWalls;

    /// <summary>Walls drawn live this frame over the blocks that sink into them.</summary>
    internal int LiveWalls
    {
        get
        {
            int n = 0;
            for (int i = 0; i < mOver.Length; i++)
                if (mOver[i] is { } r && r && r.Enabled) n++;
            return n;
        }
    }

    /// <summary>The walls a block sinks into are drawn over it; off, the blocks show through them (to check that this matters).</summary>
    internal bool DrawOverBlocks { get; set; } = true;

    /// <summary>Frames in which the picture was drawn again.</summary>
    internal int Bakes => mPicture?.Draws ?? 0;

    internal RenderTexture? Picture => mPicture?.Texture;

    protected override void Start()
    {
        mMain = Camera.Main;
        GameObject.GetComponentsInChildren(mWalls);
        for (int i = 0; i < mWalls.Count; i++) mWalls[i].Layer = WallLayer;
        mBackground = GameObject.Find("BackgroundShow")?.GetComponent<SpriteRenderer>();
        if (mBackground is not null) mBackground.Layer = WallLayer;
        mManager = FindObjectOfType<Icon3dManager>();
        if (mMain is null) return;
        mPicture = new ScreenPicture(mMain, 1 << WallLayer, "Launcher walls", child: false);
        MakeOverWalls();
    }

    // Switched off, the main camera draws the walls and the background itself again, as it did before the picture.
    protected override void OnDisable()
    {
        if (mPicture is null) return;
        mPicture.Show(false);
        SetOver(0);
    }

    protected override void OnEnable()
    {
        if (mPicture is null) return;
        mPicture.Show(true);
        // The picture may be stale after a pause: draw it again.
        mKey.Forget();
    }

    protected override void Update()
    {
        if (mMain is null || mPicture is null) return;
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0)
        {
            mPicture.Draw(false);
            return;
        }

        MarkBlocks();
        SetOver(DrawOverBlocks ? PokedWalls() : 0);

        bool fresh = mPicture.Fit(w, h);
        FillKey(w, h);
        bool changed = fresh || mKey.Differs(0f);
        if (changed) mKey.Keep();
        mPicture.Draw(changed);
    }

    /// <summary>Everything the picture shows, as numbers (and the objects whose contents count, as references).</summary>
    private void FillKey(int w, int h)
    {
        var k = mKey;
        k.Begin();
        var cam = mMain!;
        k.Put(w, h, cam.FieldOfView, cam.Orthographic ? cam.OrthographicSize : -1f);
        k.Put(cam.Transform.LocalToWorldMatrix);
        k.Put(cam.BackgroundColor);
        for (int j = 0; j < mWalls.Count; j++)
        {
            var wall = mWalls[j];
            bool shown = wall && wall.IsActiveAndEnabled;
            k.Put(shown ? 1f : 0f);
            if (shown) k.Put(wall.Transform.LocalToWorldMatrix);
        }
        var bg = mBackground;
        bool bgShown = bg is not null && bg && bg.IsActiveAndEnabled;
        k.Put(bgShown ? 1f : 0f);
        if (bgShown)
        {
            k.Put(bg!.Transform.LocalToWorldMatrix);
            k.Put(bg.Color);
            k.Put(bg.Sprite?.Texture.Version ?? -1);
        }
        k.PutRef(bgShown ? bg!.Sprite : null);
        k.PutRef(bgShown ? bg!.EffectiveMaterial : null);
        k.PutRef(bgShown ? bg!.Sprite?.Texture : null);
        var lights = Light.AllEnabled;
        for (int j = 0; j < lights.Count; j++)
        {
            var l = lights[j];
            var p = l.Transform.Position;
            var f = l.Transform.Forward;
            k.Put((int)l.Type, p.X, p.Y, p.Z);
            k.Put(f.X, f.Y, f.Z, l.Intensity);
            k.Put(l.Color.R, l.Color.G, l.Color.B, l.Range);
        }
    }

    /// <summary>
    /// One copy per wall on the main camera's layer, sharing the wall's mesh and place, with a copy of its material
    /// that draws only over marked pixels. Copies are made in the walls' order and walls sharing a material share
    /// the copy's, so where they tie in the draw order they blend in the same order as the walls themselves.
    /// </summary>
    private void MakeOverWalls()
    {
        mOver = new MeshRenderer?[mWalls.Count];
        mOverFrom = new Material?[mWalls.Count];
        mClipMin = new Vector2[mWalls.Count];
        mClipMax = new Vector2[mWalls.Count];
        for (int j = 0; j < mWalls.Count; j++)
        {
            var wall = mWalls[j];
            var go = new GameObject(wall.GameObject.Name + " over blocks");
            go.Transform.SetParent(wall.Transform, worldPositionStays: false);
            go.AddComponent<MeshFilter>().Mesh = wall.Filter?.Mesh;
            var over = go.AddComponent<MeshRenderer>();
            over.Layer = 0;
            over.SortingOrder = wall.SortingOrder;
            over.Enabled = false;
            mOver[j] = over;
        }
        for (int j = 0; j < mOver.Length; j++) KeepOverLikeWall(j, mOver[j]!);
    }

    /// <summary>Switches on the copies of the walls in <paramref name="walls"/> (one bit per wall) and off the others.</summary>
    private void SetOver(int walls)
    {
        for (int j = 0; j < mOver.Length; j++)
        {
            var over = mOver[j];
            if (over is null || !over) continue;
            bool on = (walls & (1 << j)) != 0;
            if (on)
            {
                KeepOverLikeWall(j, over);
                over.ViewportClip = ClipOf(j);
            }
            if (over.Enabled != on) over.Enabled = on;
        }
    }

    /// <summary>Wall <paramref name="j"/>'s blocks' rectangle as fractions of the screen, a pixel wider all round; null for the whole screen.</summary>
    private Rect? ClipOf(int j)
    {
        var min = mClipMin[j];
        var max = mClipMax[j];
        float w = Screen.Width, h = Screen.Height;
        if (!(min.X <= max.X && min.Y <= max.Y) || !(w > 0 && h > 0)) return null;
        float x0 = (min.X - 1f) / w, y0 = (min.Y - 1f) / h, x1 = (max.X + 1f) / w, y1 = (max.Y + 1f) / h;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private void KeepOverLikeWall(int j, MeshRenderer over)
    {
        var wall = mWalls[j];
        var mesh = wall.Filter?.Mesh;
        var filter = over.Filter;
        if (filter is not null && !ReferenceEquals(filter.Mesh, mesh)) filter.Mesh = mesh;
        var from = wall.EffectiveMaterial;
        if (ReferenceEquals(from, mOverFrom[j])) return;
        mOverFrom[j] = from;
        for (int i = 0; i < mOver.Length; i++)
            if (i != j && ReferenceEquals(mOverFrom[i], from) && mOver[i] is { } other && other && other.SharedMaterial is not null)
            {
                over.SharedMaterial = other.SharedMaterial;
                return;
            }
        over.SharedMaterial = from is null ? null : new Material(from) { Name = from.Name + " (over blocks)", Stencil = StencilMode.Equal, StencilRef = 1 };
    }

    /// <summary>Each block's material marks the stencil where the block shows.</summary>
    private void MarkBlocks()
    {
        var blocks = mManager?.Blocks;
        if (blocks is null) return;
        for (int b = 0; b < blocks.Count; b++)
        {
            var block = blocks[b];
            if (!block) continue;
            var m = block.GetComponent<MeshRenderer>()?.EffectiveMaterial;
            if (m is not null && (m.Stencil != StencilMode.Write || m.StencilRef != 1))
            {
                m.Stencil = StencilMode.Write;
                m.StencilRef = 1;
            }
        }
    }

    /// <summary>
    /// The walls (one bit each) a block pokes into. Seen from the camera, each wall bounds the box's inside on one
    /// side (the first axis on which the camera lies beyond it); the space within every bound, open towards the
    /// camera, holds the camera and no wall, so nothing there is hidden. A block corner past a wall's bound (by more
    /// than a sliver on screen) may be hidden by that wall; a camera inside a wall is covered by it everywhere.
    /// </summary>
    private int PokedWalls()
    {
        int count = Math.Min(mWalls.Count, 31);
        var blocks = mManager?.Blocks;
        if (blocks is null || blocks.Count == 0) return 0;
        var eye = mMain!.Transform.Position;
        int poked = 0;
        for (int j = 0; j < count; j++)
        {
            var wall = mWalls[j];
            if (!wall || !wall.IsActiveAndEnabled || wall.Filter?.Mesh is not { } mesh) continue;
            // An empty rectangle (min above max): the whole screen unless a block widens it.
            mClipMin[j] = new Vector2(float.PositiveInfinity);
            mClipMax[j] = new Vector2(float.NegativeInfinity);
            var (min, max) = WorldBounds(mesh, wall.Transform.LocalToWorldMatrix);
            int axis;
            float bound, side;
            if (eye.X >= max.X) (axis, bound, side) = (0, max.X, -1f);
            else if (eye.X <= min.X) (axis, bound, side) = (0, min.X, 1f);
            else if (eye.Y >= max.Y) (axis, bound, side) = (1, max.Y, -1f);
            else if (eye.Y <= min.Y) (axis, bound, side) = (1, min.Y, 1f);
            else if (eye.Z >= max.Z) (axis, bound, side) = (2, max.Z, -1f);
            else if (eye.Z <= min.Z) (axis, bound, side) = (2, min.Z, 1f);
            else
            {
                poked |= 1 << j;
                continue;
            }
            if (PokingBlocks(mMain!, blocks, axis, bound, side, ref mClipMin[j], ref mClipMax[j])) poked |= 1 << j;
        }
        return poked;
    }

    /// <summary>
    /// Whether a corner of a block lies past <paramref name="bound"/> on <paramref name="axis"/>, towards
    /// <paramref name="side"/>, by more than <see cref="MaxHiddenPixels"/> on screen; the screen rectangle of each
    /// such block is added to <paramref name="min"/>..<paramref name="max"/>.
    /// </summary>
    private static bool PokingBlocks(Camera cam, IReadOnlyList<Icon3d> blocks, int axis, float bound, float side, ref Vector2 min, ref Vector2 max)
    {
        float limit = bound * side;
        bool any = false;
        for (int b = 0; b < blocks.Count; b++)
        {
            var block = blocks[b];
            if (!block || !block.GameObject.ActiveInHierarchy) continue;
            var mesh = block.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null) continue;
            var (bmin, bmax) = mesh.Bounds;
            var m = block.Transform.LocalToWorldMatrix;
            bool pokes = false;
            for (int c = 0; c < 8 && !pokes; c++)
            {
                var p = Vector3.Transform(Corner(bmin, bmax, c), m);
                float v = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
                if (v * side <= limit) continue;
                var foot = axis == 0 ? p with { X = bound } : axis == 1 ? p with { Y = bound } : p with { Z = bound };
                var a = cam.WorldToScreenPoint(p);
                var f = cam.WorldToScreenPoint(foot);
                float dx = a.X - f.X, dy = a.Y - f.Y;
                pokes = dx * dx + dy * dy > MaxHiddenPixels * MaxHiddenPixels;
            }
            if (!pokes) continue;
            any = true;
            for (int c = 0; c < 8; c++)
            {
                var s = cam.WorldToScreenPoint(Vector3.Transform(Corner(bmin, bmax, c), m));
                var q = new Vector2(s.X, s.Y);
                min = Vector2.Min(min, q);
                max = Vector2.Max(max, q);
            }
        }
        return any;
    }

    private static Vector3 Corner(Vector3 min, Vector3 max, int c) =>
        new((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);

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
        mPicture?.Release();
        // The copies' materials are this component's own; walls sharing a material share one.
        for (int j = 0; j < mOver.Length; j++)
        {
            if (mOver[j] is not { } over || !over || over.SharedMaterial is not { } m) continue;
            bool first = true;
            for (int i = 0; i < j && first; i++)
                if (mOver[i] is { } o && o && ReferenceEquals(o.SharedMaterial, m)) first = false;
            if (first) Destroy(m);
        }
        mPicture = null;
    }
}
