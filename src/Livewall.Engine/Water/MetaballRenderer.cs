using System.Numerics;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Water;

/// <summary>
/// Draws the droplets of a <see cref="DropletSpawner"/> as one connected liquid, from the engine's own render
/// pieces. Every droplet is splatted as a soft disc (a particle of a hidden system) into a float render target by a
/// camera of its own; one quad over the main camera's view then thresholds that field, fills it with the spawner's
/// colour and lights its edge.
/// <para>
/// The splat layer lies <see cref="LayerDistance"/> behind the main camera, where that camera sees nothing, and the
/// splat camera stands the same distance behind it with the same orientation and size, so with an orthographic main
/// camera each droplet lands in the field at the pixel where it is on screen. Scenes must hold nothing that far
/// behind their camera.
/// </para>
/// </summary>
public sealed class MetaballRenderer : Component
{
    /// <summary>How far the splat layer lies behind the main camera; beyond every camera's far plane in our scenes.</summary>
    public const float LayerDistance = 5000f;

    /// <summary>The droplets; the spawner on the same object when not set.</summary>
    public DropletSpawner? spawner;

    /// <summary>Splat radius in droplet radii: bigger blends neighbours into a smoother body, smaller shows the drops.</summary>
    public float splatScale = 2.6f;

    /// <summary>Field value at the outline.</summary>
    public float threshold = MetaballShaders.DefaultThreshold;

    /// <summary>Width of the lit band inside the outline, in field units above the threshold.</summary>
    public float edgeWidth = 0.2f;

    /// <summary>Field resolution as a fraction of the screen's; the threshold pass smooths the outline again.</summary>
    public float resolutionScale = 0.5f;

    /// <summary>Speed (units per second) at which a droplet counts as fully frothy.</summary>
    public float frothSpeed = 6f;

    /// <summary>Draw order among the scene's renderers.</summary>
    public int sortingOrder;

    /// <summary>Optional surface pass of the scene's own, with the properties of <see cref="MetaballShaders.Surface"/>.</summary>
    public Shader? surfaceShader;

    private RenderTexture? _field;
    private Camera? _splatCamera;
    private ParticleSystem? _splats;
    private MeshRenderer? _surface;
    private Material? _splatMaterial;
    private Material? _surfaceMaterial;
    private Mesh? _quad;
    private Particle[] _buffer = Array.Empty<Particle>();
    private int _splatCount;

    /// <summary>The field the droplets are splatted into; null before the first frame.</summary>
    public RenderTexture? Field => _field;

    /// <summary>The material of the surface pass, whose "_FillColor" follows the spawner.</summary>
    public Material? SurfaceMaterial => _surfaceMaterial;

    /// <summary>The camera that renders the splats into <see cref="Field"/>.</summary>
    public Camera? SplatCamera => _splatCamera;

    /// <summary>The hidden particle system carrying one splat per droplet.</summary>
    public ParticleSystem? Splats => _splats;

    /// <summary>The quad that shows the liquid over the main camera's view.</summary>
    public MeshRenderer? Surface => _surface;

    /// <summary>Splats handed over in the last frame.</summary>
    public int SplatCount => _splatCount;

    protected internal override void Start()
    {
        if (!spawner) spawner = GetComponent<DropletSpawner>();

        _splatMaterial = new Material(MetaballShaders.Splat) { Name = "MetaballSplat" };
        _surfaceMaterial = new Material(surfaceShader ? surfaceShader! : MetaballShaders.Surface) { Name = "MetaballSurface", RenderQueue = 3000 };

        var camGo = Child("Metaball Splat Camera");
        _splatCamera = camGo.AddComponent<Camera>();
        _splatCamera.IsMain = false;
        _splatCamera.Orthographic = true;
        _splatCamera.ClearFlags = CameraClearFlags.SolidColor;
        _splatCamera.BackgroundColor = Color.Clear;
        camGo.SetActive(false);

        var splatGo = Child("Metaball Splats");
        _splats = splatGo.AddComponent<ParticleSystem>();
        _splats.PlayOnAwake = false;
        _splats.EmissionEnabled = false;
        _splats.Looping = false;
        _splats.SimulationSpace = ParticleSimulationSpace.World;
        _splats.GravityModifier = 0f;
        _splats.ExternalForcesEnabled = false;
        _splats.MaxParticles = DropletSpawner.DropletLimit;
        var pr = splatGo.AddComponent<ParticleSystemRenderer>();
        pr.SharedMaterial = _splatMaterial;
        pr.MaxParticleSize = 4f;
        splatGo.SetActive(true);
        _splats.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);

        var quadGo = Child("Metaball Surface");
        quadGo.AddComponent<MeshFilter>().Mesh = _quad = Mesh.CreateQuad();
        _surface = quadGo.AddComponent<MeshRenderer>();
        _surface.SharedMaterial = _surfaceMaterial;
        _surface.SortingOrder = sortingOrder;
        quadGo.SetActive(true);

        Follow();
    }

    protected internal override void OnEnable() => Engine.Current.GetSystem<MetaballPass>().Register(this);

    protected internal override void OnDisable()
    {
        if (Engine.HasCurrent) Engine.Current.FindSystem<MetaballPass>()?.Unregister(this);
        if (_splatCamera is not null && _splatCamera) SetShown(false);
    }

    protected internal override void OnDestroy()
    {
        if (!Engine.HasCurrent) return;
        if (_field is not null) DestroyImmediate(_field);
        if (_splatMaterial is not null) Destroy(_splatMaterial);
        if (_surfaceMaterial is not null) Destroy(_surfaceMaterial);
        if (_quad is not null) Destroy(_quad);
        _field = null;
    }

    private GameObject Child(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.SetParent(Transform, worldPositionStays: false);
        return go;
    }

    /// <summary>Puts the splat camera, the splats and the surface quad where the main camera looks now.</summary>
    internal void Follow()
    {
        if (_splatCamera is null || _splats is null || _surface is null || _surfaceMaterial is null || !_splatCamera) return;
        var main = Camera.Main;
        bool ready = main is not null && !ReferenceEquals(main, _splatCamera) && spawner && main.Orthographic;
        if (!ready)
        {
            // Nothing to draw against: no splats, no surface.
            SetShown(false);
            return;
        }
        var cam = main!;
        EnsureField(cam);
        SetShown(true);

        var ct = cam.Transform;
        var rotation = ct.Rotation;
        var forward = ct.Forward;
        var back = forward * -LayerDistance;

        var st = _splatCamera.Transform;
        st.SetPositionAndRotation(ct.Position + back, rotation);
        _splatCamera.OrthographicSize = cam.OrthographicSize;
        _splatCamera.NearClipPlane = cam.NearClipPlane;
        _splatCamera.FarClipPlane = Math.Min(cam.FarClipPlane, LayerDistance * 0.5f);
        _splatCamera.Depth = cam.Depth - 1f;

        // The surface quad covers the main camera's view in the plane of this object.
        float dist = Vector3.Dot(Transform.Position - ct.Position, forward);
        if (!(dist > cam.NearClipPlane)) dist = cam.NearClipPlane + 1f;
        float h = cam.OrthographicSize * 2f, w = h * cam.Aspect;
        var qt = _surface.Transform;
        qt.SetPositionAndRotation(ct.Position + forward * dist, rotation);
        var parentScale = Transform.LossyScale;
        qt.LocalScale = new Vector3(Safe(w / parentScale.X), Safe(h / parentScale.Y), 1f);
        _surface.SortingOrder = sortingOrder;

        _surfaceMaterial.SetVector("_FillColor", spawner!.fillColor.ToVector4());
        _surfaceMaterial.SetFloat("_Threshold", float.IsFinite(threshold) ? Math.Clamp(threshold, 0.01f, 0.99f) : MetaballShaders.DefaultThreshold);
        _surfaceMaterial.SetFloat("_EdgeWidth", float.IsFinite(edgeWidth) ? Math.Clamp(edgeWidth, 0.001f, 1f) : 0.2f);
        _surfaceMaterial.MainTexture = _field;

        WriteSplats(back);
    }

    private static float Safe(float v) => float.IsFinite(v) && MathF.Abs(v) > 1e-6f ? v : 1f;

    private void SetShown(bool on)
    {
        if (_splatCamera!.GameObject.ActiveSelf != on) _splatCamera.GameObject.SetActive(on);
        if (_surface!.GameObject.ActiveSelf != on) _surface.GameObject.SetActive(on);
        if (!on)
        {
            _splats!.Clear(false);
            _splatCount = 0;
        }
    }

    private void EnsureField(Camera cam)
    {
        float k = float.IsFinite(resolutionScale) ? Math.Clamp(resolutionScale, 0.05f, 1f) : 0.5f;
        int w = Math.Clamp((int)MathF.Round(cam.PixelWidth * k), 8, 4096);
        int h = Math.Clamp((int)MathF.Round(cam.PixelHeight * k), 8, 4096);
        if (_field is not null && _field && _field.Width == w && _field.Height == h) return;
        // A new screen size gets a field of its own; the old one goes with the old size.
        if (_field is not null) DestroyImmediate(_field);
        _field = new RenderTexture(w, h, 0, RenderTextureFormat.RgbaHalf) { Name = "MetaballField" };
        _field.Create();
        _splatCamera!.TargetTexture = _field;
    }

    private void WriteSplats(Vector3 back)
    {
        var sp = spawner!;
        int n = sp.Count;
        if (_buffer.Length < n) _buffer = new Particle[Math.Min(DropletSpawner.DropletLimit, Math.Max(n, _buffer.Length * 2))];
        float z = Transform.Position.Z;
        float scale = float.IsFinite(splatScale) ? Math.Clamp(splatScale, 0.5f, 20f) : 2.6f;
        float size = 2f * sp.Radius * scale;
        float froth = float.IsFinite(frothSpeed) && frothSpeed > 0 ? 1f / frothSpeed : 0f;
        for (int i = 0; i < n; i++)
        {
            var p = sp.GetPosition(i);
            float speed = sp.GetVelocity(i).Length();
            byte r = (byte)Math.Clamp((int)(speed * froth * 255f), 0, 255);
            _buffer[i] = new Particle
            {
                Position = new Vector3(p.X, p.Y, z) + back,
                Size = size,
                Color = new Color32(r, 255, 255, 255),
                RemainingLifetime = 1e9f,
                StartLifetime = 1e9f,
            };
        }
        _splats!.SetParticles(new ReadOnlySpan<Particle>(_buffer, 0, n));
        _splatCount = n;
    }
}
