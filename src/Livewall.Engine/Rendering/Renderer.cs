namespace Livewall.Engine.Rendering;

/// <summary>
/// Base of everything the cameras draw. <see cref="Material"/> hands out this renderer's own copy of the shared
/// material on first use (later edits touch only this renderer); <see cref="SharedMaterial"/> is the asset itself.
/// Draw order (<see cref="RenderOrder"/>): opaque queues first, then <see cref="SortingOrder"/>, then distance (opaque
/// meshes near to far, everything else far to near), then material and creation.
/// </summary>
public abstract class Renderer : Component
{
    private static long _nextSequence;

    [SerializeField] private Material? _sharedMaterial;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private int _layer;
    private Material? _instance;
    private RenderState? _registeredIn;

    /// <summary>Creation order; breaks ties so equal keys draw in a stable order.</summary>
    internal readonly long sequence = Interlocked.Increment(ref _nextSequence);

    /// <summary>The running engine's enabled renderers on active objects, in enabling order.</summary>
    public static IReadOnlyList<Renderer> AllEnabled => RenderState.Current.Renderers;

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Layer 0 to 31; a camera draws the renderer only when its <see cref="Camera.CullingMask"/> has that bit.</summary>
    public int Layer { get => _layer & 31; set => _layer = Math.Clamp(value, 0, 31); }

    /// <summary>The material asset; setting it drops this renderer's own copy.</summary>
    public Material? SharedMaterial
    {
        get => _instance ?? (_sharedMaterial ? _sharedMaterial : null);
        set
        {
            DropInstance();
            _sharedMaterial = value;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made on first use.</summary>
    public Material? Material
    {
        get
        {
            if (_instance) return _instance;
            var source = _sharedMaterial ? _sharedMaterial : DefaultMaterial;
            if (source is null) return null;
            _instance = new Material(source) { Name = source.Name + " (Instance)" };
            return _instance;
        }
        set => SharedMaterial = value;
    }

    /// <summary>True once <see cref="Material"/> made this renderer's own copy.</summary>
    public bool HasMaterialInstance => _instance;

    /// <summary>The material the renderer draws with: its own copy, else the shared one, else the default.</summary>
    public Material? EffectiveMaterial => _instance ? _instance : _sharedMaterial ? _sharedMaterial : DefaultMaterial;

    /// <summary>Material used when none is set; null draws nothing.</summary>
    protected virtual Material? DefaultMaterial => null;

    protected internal override void OnEnable()
    {
        _registeredIn = RenderState.Current;
        _registeredIn.Renderers.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registeredIn?.Renderers.Remove(this);
        _registeredIn = null;
    }

    protected internal override void OnDestroy() => DropInstance();

    private void DropInstance()
    {
        if (_instance is null) return;
        var old = _instance;
        _instance = null;
        if (old && Engine.HasCurrent) Destroy(old);
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _mesh;

    public Mesh? Mesh { get => _mesh ? _mesh : null; set => _mesh = value; }

    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material; lit shaders take the lights.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The object's mesh filter, looked up once and again when it went away.</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (!_filter) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    /// <summary>
    /// The part of the view the mesh may draw in, as fractions of the view's width and height from its bottom left;
    /// null for all of it. For a large mesh that has something to do over a small part of the screen only.
    /// </summary>
    public Rect? ViewportClip { get; set; }

    protected override Material? DefaultMaterial => BuiltinShaders.DefaultLitMaterial;
}
