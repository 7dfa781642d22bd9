using System.Numerics;
using Livewall.Engine.Particles;
using Livewall.Engine.UI;

namespace Livewall.Engine.Rendering;

/// <summary>What a draw item is, so a backend knows how to turn it into vertices.</summary>
public enum RenderItemKind
{
    Sprite,
    Line,
    Mesh,
    Particles,
}

/// <summary>One thing a camera draws, with its sort key.</summary>
public struct RenderItem
{
    /// <summary>The <see cref="Renderer"/>, or the <see cref="ParticleSystem"/> of a particle renderer.</summary>
    public Component Source;
    public RenderItemKind Kind;
    public Material Material;
    public Texture? Texture;
    /// <summary>The material's queue is opaque (below 2500).</summary>
    public bool Opaque;
    public int Order;
    /// <summary>Distance in front of the camera along its forward.</summary>
    public float Depth;
    /// <summary>Creation order; breaks ties so equal keys never swap between frames.</summary>
    public long Sequence;

    /// <summary>Drawn into the shared vertex batch (everything but meshes).</summary>
    public readonly bool Batched => Kind != RenderItemKind.Mesh;

    /// <summary>Writes the depth buffer (meshes do; batched quads only test against it).</summary>
    public readonly bool WritesDepth => Kind == RenderItemKind.Mesh;
}

/// <summary>A run of consecutive items one draw can cover: batched items sharing material and texture, or one mesh.</summary>
public readonly record struct RenderRun(int First, int Count, bool Batched, Material Material, Texture? Texture);

/// <summary>
/// The draw order of a camera's items:
/// <list type="number">
/// <item>opaque queues before blended ones;</item>
/// <item>then <see cref="Renderer.SortingOrder"/>;</item>
/// <item>opaque items that write depth (meshes) next, near to far, so hidden pixels fail the depth test early;
/// at equal depth in the reverse of the tie order below (the backend lets the first surface at a depth keep the
/// pixel, so the same one shows as when everything came far to near: the nearer-centred, then the later-created);</item>
/// <item>every other item (blended, or opaque quads that do not write depth) far to near, painter's order;</item>
/// <item>then material and texture (by creation), so equal keys share a draw; then creation order.</item>
/// </list>
/// A total order: equal keys never swap between frames.
/// </summary>
public static class RenderOrder
{
    /// <summary>A cached delegate: sorting with a struct comparer would wrap it in a new delegate every pass.</summary>
    public static readonly Comparison<RenderItem> Comparison = Compare;

    public static int Compare(RenderItem a, RenderItem b)
    {
        if (a.Opaque != b.Opaque) return a.Opaque ? -1 : 1;
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Opaque)
        {
            bool wa = a.WritesDepth, wb = b.WritesDepth;
            if (wa != wb) return wa ? -1 : 1;
            if (wa)
            {
                if (a.Depth != b.Depth) return a.Depth.CompareTo(b.Depth);
                return -Tie(a, b);
            }
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        }
        else if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return Tie(a, b);
    }

    /// <summary>Material, then texture (each by creation, so every run draws ties alike), then the item's creation.</summary>
    private static int Tie(in RenderItem a, in RenderItem b)
    {
        long ma = a.Material.sequence, mb = b.Material.sequence;
        if (ma != mb) return ma.CompareTo(mb);
        long ta = a.Texture is null ? 0 : a.Texture.sequence, tb = b.Texture is null ? 0 : b.Texture.sequence;
        if (ta != tb) return ta.CompareTo(tb);
        return a.Sequence.CompareTo(b.Sequence);
    }
}

/// <summary>The lights of a frame, packed as the lit shaders take them (xyz triples, colour times intensity).</summary>
public sealed class PackedLights
{
    public readonly float[] DirectionalDirections = new float[BuiltinShaders.MaxDirectionalLights * 3];
    public readonly float[] DirectionalColors = new float[BuiltinShaders.MaxDirectionalLights * 3];
    public readonly float[] PointPositions = new float[BuiltinShaders.MaxPointLights * 3];
    public readonly float[] PointColors = new float[BuiltinShaders.MaxPointLights * 3];
    public readonly float[] PointRanges = new float[BuiltinShaders.MaxPointLights];

    public int DirectionalCount { get; private set; }

    public int PointCount { get; private set; }

    public Color Ambient { get; private set; }

    /// <summary>Enabled lights on active objects in enabling order; those past the shader's limits are left out.</summary>
    internal void Pack(List<Light> lights)
    {
        Ambient = RenderSettings.AmbientLight;
        if (lights.Count == 0 && DirectionalCount == 0 && PointCount == 0) return;
        DirectionalCount = 0;
        PointCount = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l || !l.GameObject.ActiveInHierarchy) continue;
            var c = l.Color;
            float k = l.Intensity;
            if (l.Type == LightType.Directional)
            {
                if (DirectionalCount >= BuiltinShaders.MaxDirectionalLights) continue;
                var d = l.Transform.Forward;
                int o = DirectionalCount * 3;
                DirectionalDirections[o] = d.X; DirectionalDirections[o + 1] = d.Y; DirectionalDirections[o + 2] = d.Z;
                DirectionalColors[o] = c.R * k; DirectionalColors[o + 1] = c.G * k; DirectionalColors[o + 2] = c.B * k;
                DirectionalCount++;
            }
            else
            {
                if (PointCount >= BuiltinShaders.MaxPointLights) continue;
                var p = l.Transform.Position;
                int o = PointCount * 3;
                PointPositions[o] = p.X; PointPositions[o + 1] = p.Y; PointPositions[o + 2] = p.Z;
                PointColors[o] = c.R * k; PointColors[o + 1] = c.G * k; PointColors[o + 2] = c.B * k;
                PointRanges[PointCount] = l.Range;
                PointCount++;
            }
        }
    }
}

/// <summary>
/// One camera of a frame: its view, its output, its image-filter chain and its sorted draw items. The items and
/// runs are built the first time a backend asks for them, so a backend that draws nothing pays nothing.
/// </summary>
public sealed class CameraView
{
    private readonly RenderSnapshot _frame;
    private readonly List<Component> _filters = new();
    private RenderItem[] _items = new RenderItem[64];
    private RenderRun[] _runs = new RenderRun[16];
    private int _itemCount, _runCount;
    private bool _itemsBuilt;

    internal CameraView(RenderSnapshot frame) => _frame = frame;

    public Camera Camera { get; private set; } = null!;

    /// <summary>The camera's own texture; null draws to the screen (or the screenshot being taken).</summary>
    public RenderTexture? Target { get; private set; }

    public Matrix4x4 ViewProjection { get; private set; }

    public Vector3 Position { get; private set; }

    public Vector3 Forward { get; private set; }

    public Quaternion Rotation { get; private set; }

    public bool Orthographic { get; private set; }

    /// <summary>Full view height in world units (orthographic).</summary>
    public float OrthographicHeight { get; private set; }

    /// <summary>Tangent of half the vertical field of view (perspective).</summary>
    public float TanHalfFov { get; private set; }

    public CameraClearFlags ClearFlags { get; private set; }

    public Color BackgroundColor { get; private set; }

    /// <summary>The camera draws to the screen and its picture may be drawn at the device's render scale.</summary>
    public bool AllowDynamicResolution { get; private set; }

    /// <summary>The camera's <see cref="Camera.CullingMask"/>: the renderer layers it draws.</summary>
    public int CullingMask { get; private set; } = -1;

    /// <summary>The camera's <see cref="Camera.BackgroundTexture"/>, when it is alive.</summary>
    public RenderTexture? BackgroundTexture { get; private set; }

    /// <summary>Live image filters on the camera's object, in component order.</summary>
    public IReadOnlyList<Component> Filters => _filters;

    /// <summary>The camera's draw items in <see cref="RenderOrder"/>.</summary>
    public ReadOnlySpan<RenderItem> Items
    {
        get
        {
            EnsureItems();
            return _items.AsSpan(0, _itemCount);
        }
    }

    /// <summary>The items grouped into draws: batched neighbours with the same material and texture share one.</summary>
    public ReadOnlySpan<RenderRun> Runs
    {
        get
        {
            EnsureItems();
            return _runs.AsSpan(0, _runCount);
        }
    }

    internal void Set(Camera cam)
    {
        Camera = cam;
        var target = cam.TargetTexture;
        Target = target is not null && target ? target : null;
        var t = cam.Transform;
        Position = t.Position;
        Forward = t.Forward;
        Rotation = t.Rotation;
        Orthographic = cam.Orthographic;
        OrthographicHeight = cam.OrthographicSize * 2f;
        TanHalfFov = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        ViewProjection = cam.ViewMatrix * cam.ProjectionMatrix;
        ClearFlags = cam.ClearFlags;
        BackgroundColor = cam.BackgroundColor;
        AllowDynamicResolution = cam.AllowDynamicResolution && Target is null;
        CullingMask = cam.CullingMask;
        var backdrop = cam.BackgroundTexture;
        BackgroundTexture = backdrop is not null && backdrop ? backdrop : null;
        _filters.Clear();
        var comps = cam.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (Engine.IsImageFilter(comps[i])) _filters.Add(comps[i]);
        Array.Clear(_items, 0, _itemCount);
        Array.Clear(_runs, 0, _runCount);
        _itemCount = 0;
        _runCount = 0;
        _itemsBuilt = false;
    }

    internal void Clear()
    {
        Camera = null!;
        Target = null;
        BackgroundTexture = null;
        _filters.Clear();
        Array.Clear(_items, 0, _itemCount);
        Array.Clear(_runs, 0, _runCount);
        _itemCount = 0;
        _runCount = 0;
        _itemsBuilt = false;
    }

    private void EnsureItems()
    {
        if (_itemsBuilt) return;
        _itemsBuilt = true;
        CollectRenderers(_frame.State.Renderers);
        CollectParticles(_frame.Engine.FindSystem<ParticleSimulation>());
        _items.AsSpan(0, _itemCount).Sort(RenderOrder.Comparison);
        BuildRuns();
    }

    private void CollectRenderers(IReadOnlyList<Renderer> all)
    {
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r || !r.GameObject.ActiveInHierarchy) continue;
            if ((CullingMask & (1 << r.Layer)) == 0) continue;
            var mat = r.EffectiveMaterial;
            if (mat is null) continue;
            Texture? tex;
            RenderItemKind kind;
            switch (r)
            {
                case SpriteRenderer sr:
                    var sprite = sr.Sprite;
                    if (sprite is null) continue;
                    tex = sprite.Texture;
                    kind = RenderItemKind.Sprite;
                    break;
                case LineRenderer lr:
                    if (lr.PositionCount < 2) continue;
                    tex = mat.MainTexture;
                    kind = RenderItemKind.Line;
                    break;
                case MeshRenderer mr:
                    if (mr.Filter?.Mesh is null) continue;
                    tex = null;
                    kind = RenderItemKind.Mesh;
                    break;
                default:
                    continue;
            }
            Add(new RenderItem
            {
                Source = r,
                Kind = kind,
                Material = mat,
                Texture = tex,
                Opaque = mat.IsOpaque,
                Order = r.SortingOrder,
                Depth = Vector3.Dot(r.Transform.Position - Position, Forward),
                Sequence = r.sequence,
            });
        }
    }

    private void CollectParticles(ParticleSimulation? sim)
    {
        if (sim is null) return;
        var systems = sim.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps || !ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            var pr = ps.GetComponent<ParticleSystemRenderer>();
            if (pr is null || !pr.IsActiveAndEnabled) continue;
            var mat = pr.DrawMaterial;
            if (mat is null || !mat) mat = BuiltinShaders.DefaultParticleMaterial;
            Add(new RenderItem
            {
                Source = ps,
                Kind = RenderItemKind.Particles,
                Material = mat,
                Texture = mat.MainTexture,
                // Particles always blend, whatever queue their material names.
                Opaque = false,
                Order = pr.SortingOrder,
                Depth = Vector3.Dot(ps.Transform.Position - Position, Forward),
                // Systems draw after renderers of equal keys, in the order they were enabled.
                Sequence = long.MaxValue / 2 + i,
            });
        }
    }

    private void Add(in RenderItem item)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = item;
    }

    private void BuildRuns()
    {
        int start = -1;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (item.Batched)
            {
                if (start >= 0 && ReferenceEquals(item.Material, _items[start].Material) && ReferenceEquals(item.Texture, _items[start].Texture)) continue;
                CloseRun(start, i);
                start = i;
            }
            else
            {
                CloseRun(start, i);
                start = -1;
                AddRun(new RenderRun(i, 1, false, item.Material, null));
            }
        }
        CloseRun(start, _itemCount);
    }

    private void CloseRun(int start, int end)
    {
        if (start < 0) return;
        ref var first = ref _items[start];
        AddRun(new RenderRun(start, end - start, true, first.Material, first.Texture));
    }

    private void AddRun(in RenderRun run)
    {
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = run;
    }
}

/// <summary>
/// Everything a backend needs to draw one frame, built by the engine after the frame's hooks: the cameras in
/// depth order with their views, filter chains and sorted items, the packed lights, the GUI labels (the GUI hooks
/// have run), the debug lines and the canvas draw list. One instance per engine, refilled every frame: a steady
/// frame allocates nothing. Valid until the next frame starts.
/// </summary>
public sealed class RenderSnapshot
{
    private readonly List<CameraView> _views = new();
    private readonly List<CameraView> _pool = new();
    private readonly List<UIDrawItem> _ui = new();
    private bool _uiBuilt;

    internal RenderSnapshot(Engine engine, RenderState state)
    {
        Engine = engine;
        State = state;
    }

    public Engine Engine { get; }

    internal RenderState State { get; }

    /// <summary>Game time of the frame in seconds.</summary>
    public float Time { get; private set; }

    public int Frame { get; private set; }

    /// <summary>The engine's screen height in pixels (canvas rectangles count from the bottom of it).</summary>
    public int ScreenHeight { get; private set; }

    /// <summary>Enabled cameras on active objects in ascending depth; equal depths keep their enabling order.</summary>
    public IReadOnlyList<CameraView> Cameras => _views;

    public PackedLights Lights { get; } = new();

    /// <summary>What the GUI hooks drew this frame.</summary>
    public IReadOnlyList<GuiLabel> Labels => State.Labels;

    /// <summary>Debug lines of this frame.</summary>
    public ReadOnlySpan<DebugLine> DebugLines => State.CurrentDebugLines(Frame);

    /// <summary>The canvases' draw list, built the first time it is asked for in a frame.</summary>
    public IReadOnlyList<UIDrawItem> UiItems
    {
        get
        {
            if (!_uiBuilt)
            {
                _uiBuilt = true;
                Engine.FindSystem<UISystem>()?.BuildDrawList(_ui);
            }
            return _ui;
        }
    }

    internal void Build()
    {
        var clock = Engine.Clock;
        Time = (float)clock.Time;
        Frame = clock.FrameCount;
        ScreenHeight = Engine.Screen.Height;
        if (_uiBuilt)
        {
            _ui.Clear();
            _uiBuilt = false;
        }
        if (_views.Count > 0)
        {
            for (int i = 0; i < _views.Count; i++)
            {
                _views[i].Clear();
                _pool.Add(_views[i]);
            }
            _views.Clear();
        }
        var cams = State.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c || !c.GameObject.ActiveInHierarchy) continue;
            // Insertion keeps equal depths in enabling order.
            int j = _views.Count;
            while (j > 0 && _views[j - 1].Camera.Depth > c.Depth) j--;
            CameraView v;
            if (_pool.Count > 0)
            {
                v = _pool[^1];
                _pool.RemoveAt(_pool.Count - 1);
            }
            else v = new CameraView(this);
            v.Set(c);
            _views.Insert(j, v);
        }
        Lights.Pack(State.Lights);
    }

    /// <summary>
    /// Runs a camera's image filters on <paramref name="cameraImage"/> (what the camera drew) into the camera's
    /// output, passing the image between the two scratch textures. A filter that throws is logged and its input
    /// copied on unchanged, so one broken filter does not blank the view.
    /// </summary>
    public void RunImageFilters(CameraView view, RenderTexture cameraImage, RenderTexture scratchA, RenderTexture scratchB, IGraphicsDevice device)
    {
        var filters = view.Filters;
        var src = cameraImage;
        for (int i = 0; i < filters.Count; i++)
        {
            bool last = i == filters.Count - 1;
            RenderTexture? dst = last ? view.Target : (i & 1) == 0 ? scratchA : scratchB;
            if (!Engine.RunImageFilter(filters[i], src, dst)) device.Blit(src, dst, null, -1);
            if (!last) src = dst!;
        }
    }
}
