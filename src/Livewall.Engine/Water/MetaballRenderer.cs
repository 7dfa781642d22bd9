using System.Numerics;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Water;

/// <summary>
/// Draws the droplets of a <see cref="DropletSpawner"/> as one connected liquid, from the engine's own render
/// pieces. Every droplet is splatted as a soft disc (a particle of a hidden system) into a render target by a
/// camera of its own. A second camera of its own shades that field at the field's resolution into a colour image
/// (fill colour, depth, lit edge: the costly part, soft everywhere) whose alpha carries the field around the
/// threshold; one quad over the main camera's view then reads that one image, thresholds the field at full
/// resolution, so the outline stays sharp, and shows the shading inside it.
/// <para>
/// The splat layer lies <see cref="LayerDistance"/> behind the main camera, where that camera sees nothing, and the
/// splat camera stands the same distance behind it with the same orientation and size, so with an orthographic main
/// camera each droplet lands in the field at the pixel where it is on screen. The shading quad lies twice that far
/// behind, seen only by its own camera. Scenes must hold nothing that far behind their camera.
/// </para>
/// </summary>
public sealed class MetaballRenderer : Component
{
    /// <summary>How far the splat layer lies behind the main camera; beyond every camera's far plane in our scenes.</summary>
    public const float LayerDistance = 5000f;

    /// <summary>
    /// Horizontal bands of the surface mesh. The surface shader runs for every pixel its mesh covers, liquid or not
    /// (a software rasteriser pays for discarded pixels too), so each band only spans the droplets' splats in it.
    /// </summary>
    public const int SurfaceBands = 32;

    /// <summary>The droplets; the spawner on the same object when not set.</summary>
    public DropletSpawner? spawner;

    /// <summary>Splat radius in droplet radii: bigger blends neighbours into a smoother body, smaller shows the drops.</summary>
    public float splatScale = 2.6f;

    /// <summary>Field value at the outline.</summary>
    public float threshold = MetaballShaders.DefaultThreshold;

    /// <summary>Width of the lit band inside the outline, in field units above the threshold.</summary>
    public float edgeWidth = 0.2f;

    /// <summary>How much more opaque the liquid is along its lit edge than inside, added to the fill colour's alpha.</summary>
    public float edgeAlpha = 0.25f;

    /// <summary>Field resolution as a fraction of the screen's; the threshold pass smooths the outline again.</summary>
    public float resolutionScale = 0.5f;

    /// <summary>
    /// Longest side of the field in texels, 0 for no limit. The field is soft, so past a few texels per droplet more
    /// only costs fill: a large screen gets the field a small one has, and the liquid looks the same on both.
    /// </summary>
    public int maxFieldSize;

    /// <summary>Speed (units per second) at which a droplet counts as fully frothy.</summary>
    public float frothSpeed = 6f;

    /// <summary>Draw order among the scene's renderers.</summary>
    public int sortingOrder;

    /// <summary>
    /// How many times a second, at most, the shading is drawn again while the field and its settings stay as they
    /// are; 0 draws it every frame. Only a surface shader that moves by itself (light drifting with "_Time") needs
    /// it again then, and a slow drift looks the same at half the frame rate. A new field is always shaded at once.
    /// </summary>
    public float shadeRate;

    /// <summary>
    /// Optional shading pass of the scene's own, with the properties of <see cref="MetaballShaders.Surface"/>: run at
    /// the field's resolution, it gives the liquid's colour in and a little beyond the outline, and the field in its
    /// alpha as <see cref="MetaballShaders.FieldWindow"/> says.
    /// </summary>
    public Shader? surfaceShader;

    private RenderTexture? _field;
    private RenderTexture? _shade;
    private Camera? _splatCamera;
    private Camera? _shadeCamera;
    private MeshRenderer? _shadeQuad;
    private Material? _shadeMaterial;
    private ParticleSystem? _splats;
    private MeshRenderer? _surface;
    private Material? _splatMaterial;
    private Material? _surfaceMaterial;
    private Mesh? _quad;
    private readonly float[] _bandMin = new float[SurfaceBands];
    private readonly float[] _bandMax = new float[SurfaceBands];
    private Particle[] _buffer = Array.Empty<Particle>();
    private int _splatCount;
    // The field as last splatted: while no droplet, splat or camera changes, it stays as it is and is not drawn again.
    private bool _fieldDirty = true;
    private Vector3 _splatCamPos;
    private Quaternion _splatCamRot;
    private float _splatCamSize;
    private int _changedFrame = int.MinValue;
    // The shading as last drawn: when, and with which settings.
    private int _shadedFrame = int.MinValue;
    private double _shadedAt;
    private Vector4 _shadedFill;
    private Vector3 _shadedSettings;

    /// <summary>The field the droplets are splatted into; null before the first frame.</summary>
    public RenderTexture? Field => _field;

    /// <summary>The material of the full-size pass over the view, whose "_FillColor" follows the spawner; it reads <see cref="Shade"/>.</summary>
    public Material? SurfaceMaterial => _surfaceMaterial;

    /// <summary>The material of the shading pass (the scene's surface shader) at the field's resolution.</summary>
    public Material? ShadeMaterial => _shadeMaterial;

    /// <summary>The liquid's colour at the field's resolution; null before the first frame.</summary>
    public RenderTexture? Shade => _shade;

    /// <summary>The camera that renders the shading into <see cref="Shade"/>.</summary>
    public Camera? ShadeCamera => _shadeCamera;

    /// <summary>The camera that renders the splats into <see cref="Field"/>.</summary>
    public Camera? SplatCamera => _splatCamera;

    /// <summary>The hidden particle system carrying one splat per droplet.</summary>
    public ParticleSystem? Splats => _splats;

    /// <summary>The quad that shows the liquid over the main camera's view.</summary>
    public MeshRenderer? Surface => _surface;

    /// <summary>Splats handed over in the last frame.</summary>
    public int SplatCount => _splatCount;

    /// <summary>
    /// Whether the field is splatted again this frame: only when a droplet, a splat or the view changed since it was
    /// last drawn. Resting droplets sleep and stay put, so a liquid at rest costs no splats.
    /// </summary>
    public bool SplatsDrawn => _splatCamera is not null && _splatCamera && _splatCamera.Enabled && _splatCamera.GameObject.ActiveSelf;

    /// <summary>
    /// Whether the shading is drawn again this frame: when the field was splatted, a setting of the shading changed, or
    /// <see cref="shadeRate"/> says its light has moved on; otherwise its image keeps last time's picture.
    /// </summary>
    public bool ShadingDrawn => _shadeCamera is not null && _shadeCamera && _shadeCamera.Enabled && _shadeCamera.GameObject.ActiveSelf;

    protected internal override void Start()
    {
        if (!spawner) spawner = GetComponent<DropletSpawner>();

        _splatMaterial = new Material(MetaballShaders.Splat) { Name = "MetaballSplat" };
        // Opaque: the shading is written as it is, the field in its alpha, for the full-size pass to read.
        _shadeMaterial = new Material(surfaceShader ? surfaceShader! : MetaballShaders.Surface) { Name = "MetaballShade", RenderQueue = 2000 };
        _surfaceMaterial = new Material(MetaballShaders.Compose) { Name = "MetaballSurface", RenderQueue = 3000 };

        _splatCamera = OffscreenCamera("Metaball Splat Camera");
        _shadeCamera = OffscreenCamera("Metaball Shade Camera");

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
        quadGo.AddComponent<MeshFilter>().Mesh = _quad = CreateBandMesh();
        _surface = quadGo.AddComponent<MeshRenderer>();
        _surface.SharedMaterial = _surfaceMaterial;
        _surface.SortingOrder = sortingOrder;
        quadGo.SetActive(true);

        // The same band mesh: the shading runs only where the droplets are.
        var shadeGo = Child("Metaball Shading");
        shadeGo.AddComponent<MeshFilter>().Mesh = _quad;
        _shadeQuad = shadeGo.AddComponent<MeshRenderer>();
        _shadeQuad.SharedMaterial = _shadeMaterial;
        shadeGo.SetActive(true);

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
        if (_shade is not null) DestroyImmediate(_shade);
        if (_shadeMaterial is not null) Destroy(_shadeMaterial);
        if (_splatMaterial is not null) Destroy(_splatMaterial);
        if (_surfaceMaterial is not null) Destroy(_surfaceMaterial);
        if (_quad is not null) Destroy(_quad);
        _field = null;
        _shade = null;
    }

    /// <summary>An orthographic camera of the liquid's own, cleared to transparent, inactive until it draws.</summary>
    private Camera OffscreenCamera(string name)
    {
        var go = Child(name);
        var cam = go.AddComponent<Camera>();
        cam.IsMain = false;
        cam.Orthographic = true;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Clear;
        go.SetActive(false);
        return cam;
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
        if (_splatCamera is null || _splats is null || _surface is null || _surfaceMaterial is null || !_splatCamera
            || _shadeCamera is null || _shadeQuad is null || _shadeMaterial is null) return;
        var main = Camera.Main;
        // With no main camera the engine hands out any camera: never one of ours.
        bool ready = main is not null && !ReferenceEquals(main, _splatCamera) && !ReferenceEquals(main, _shadeCamera) && spawner && main.Orthographic;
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

        // The shading camera, its own layer further back, between the splats and the main camera in order.
        _shadeCamera.Transform.SetPositionAndRotation(ct.Position + back * 2f, rotation);
        _shadeCamera.OrthographicSize = cam.OrthographicSize;
        _shadeCamera.NearClipPlane = cam.NearClipPlane;
        _shadeCamera.FarClipPlane = _splatCamera.FarClipPlane;
        _shadeCamera.Depth = cam.Depth - 0.5f;

        // The surface quad covers the main camera's view in the plane of this object.
        float dist = Vector3.Dot(Transform.Position - ct.Position, forward);
        if (!(dist > cam.NearClipPlane)) dist = cam.NearClipPlane + 1f;
        float h = cam.OrthographicSize * 2f, w = h * cam.Aspect;
        var qt = _surface.Transform;
        qt.SetPositionAndRotation(ct.Position + forward * dist, rotation);
        var parentScale = Transform.LossyScale;
        qt.LocalScale = new Vector3(Safe(w / parentScale.X), Safe(h / parentScale.Y), 1f);
        _surface.SortingOrder = sortingOrder;

        // The shading quad covers the shading camera's view: the field's proportions, at the same distance.
        float shadeW = h * _shade!.Width / (float)_shade.Height;
        var sq = _shadeQuad.Transform;
        sq.SetPositionAndRotation(ct.Position + back * 2f + forward * dist, rotation);
        sq.LocalScale = new Vector3(Safe(shadeW / parentScale.X), Safe(h / parentScale.Y), 1f);

        var fill = spawner!.fillColor.ToVector4();
        float th = float.IsFinite(threshold) ? Math.Clamp(threshold, 0.01f, 0.99f) : MetaballShaders.DefaultThreshold;
        float ew = float.IsFinite(edgeWidth) ? Math.Clamp(edgeWidth, 0.001f, 1f) : 0.2f;
        float ea = float.IsFinite(edgeAlpha) ? Math.Clamp(edgeAlpha, 0f, 1f) : 0.25f;
        // The field around the threshold, as wide as the lit edge reaches and past what the outline's filtering reads.
        float window = Math.Max(MetaballShaders.ShadeMargin, ew);
        _shadeMaterial.SetVector("_FillColor", fill);
        _shadeMaterial.SetFloat("_Threshold", th);
        _shadeMaterial.SetFloat("_EdgeWidth", ew);
        _shadeMaterial.SetFloat(MetaballShaders.FieldWindow, window);
        _shadeMaterial.MainTexture = _field;
        _surfaceMaterial.SetVector("_FillColor", fill);
        _surfaceMaterial.SetFloat("_Threshold", th);
        _surfaceMaterial.SetFloat("_EdgeWidth", ew);
        _surfaceMaterial.SetFloat("_EdgeAlpha", ea);
        _surfaceMaterial.SetFloat(MetaballShaders.FieldWindow, window);
        _surfaceMaterial.MainTexture = _shade;

        bool moved = st.Position != _splatCamPos || st.Rotation != _splatCamRot || _splatCamera.OrthographicSize != _splatCamSize;
        // A tenth of a field texel: far below what the filtered outline shows.
        float still = 0.1f * h / Math.Max(_field!.Height, 1);
        bool changed = WriteSplats(back, still) | moved | _fieldDirty;
        _splatCamPos = st.Position;
        _splatCamRot = st.Rotation;
        _splatCamSize = _splatCamera.OrthographicSize;
        _fieldDirty = false;
        // An unchanged field keeps last frame's picture: its camera neither clears nor draws it. A change seen by an
        // earlier call in this frame (the one from Start) still draws at this frame's end.
        int frame = Engine.Current.Clock.FrameCount;
        if (changed) _changedFrame = frame;
        bool draw = _changedFrame == frame;
        if (_splatCamera.Enabled != draw) _splatCamera.Enabled = draw;
        bool shade = ShadeNow(draw, frame, fill, new Vector3(th, ew, window));
        if (_shadeCamera.Enabled != shade) _shadeCamera.Enabled = shade;
        FitBands(ct.Position, ct.Right, ct.Up, w, h);
    }

    /// <summary>Whether the shading camera draws this frame; decided once a frame, so a second call keeps the answer.</summary>
    private bool ShadeNow(bool splatted, int frame, Vector4 fill, Vector3 settings)
    {
        if (_shadedFrame == frame) return true;
        double now = Engine.Current.Clock.Time;
        float rate = float.IsFinite(shadeRate) ? shadeRate : 0f;
        // A tenth of an interval of slack: frame times wobble around the rate's multiples.
        bool due = rate <= 0f || !(now - _shadedAt < 0.9 / rate) || now < _shadedAt;
        if (!(splatted || due || fill != _shadedFill || settings != _shadedSettings)) return false;
        _shadedFrame = frame;
        _shadedAt = now;
        _shadedFill = fill;
        _shadedSettings = settings;
        return true;
    }

    private static Mesh CreateBandMesh()
    {
        var m = new Mesh("MetaballBands")
        {
            Vertices = new Vector3[SurfaceBands * 4],
            UV = new Vector2[SurfaceBands * 4],
            Normals = new Vector3[SurfaceBands * 4],
        };
        var tris = new int[SurfaceBands * 6];
        for (int b = 0; b < SurfaceBands; b++)
        {
            int v = b * 4, t = b * 6;
            // Seen from -Z (x right, y up): 0 -> 2 -> 1 is clockwise, as in the engine's quad.
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 1;
            tris[t + 3] = v + 2; tris[t + 4] = v + 3; tris[t + 5] = v + 1;
        }
        m.Triangles = tris;
        Array.Fill(m.Normals, -Vector3.UnitZ);
        return m;
    }

    /// <summary>
    /// Shapes the surface mesh to the droplets: in each band of the view, one quad from the leftmost to the rightmost
    /// splat edge, none where no splat reaches. The field is zero outside every splat, so nothing of the liquid is cut.
    /// Mesh coordinates run -0.5..0.5 over the view and the UVs are the view position, as the surface shader expects.
    /// </summary>
    private void FitBands(Vector3 camPos, Vector3 right, Vector3 up, float w, float h)
    {
        var mesh = _quad!;
        var sp = spawner!;
        int n = sp.Count;
        Array.Fill(_bandMin, float.PositiveInfinity);
        Array.Fill(_bandMax, float.NegativeInfinity);
        // Half a splat plus a texel or two of the field, so the filtered outline is never clipped.
        float reach = SplatSize(sp) * 0.5f + 4f * h / Math.Max(_field!.Height, 1);
        float rx = reach / w, ry = reach / h;
        for (int i = 0; i < n; i++)
        {
            var p = sp.GetPosition(i);
            var d = new Vector3(p.X, p.Y, camPos.Z) - camPos;
            float x = Vector3.Dot(d, right) / w, y = Vector3.Dot(d, up) / h;
            if (!float.IsFinite(x) || !float.IsFinite(y)) continue;
            int b0 = (int)MathF.Floor((y - ry + 0.5f) * SurfaceBands), b1 = (int)MathF.Floor((y + ry + 0.5f) * SurfaceBands);
            if (b1 < 0 || b0 >= SurfaceBands) continue;
            b0 = Math.Max(b0, 0);
            b1 = Math.Min(b1, SurfaceBands - 1);
            for (int b = b0; b <= b1; b++)
            {
                if (x - rx < _bandMin[b]) _bandMin[b] = x - rx;
                if (x + rx > _bandMax[b]) _bandMax[b] = x + rx;
            }
        }
        var verts = mesh.Vertices;
        var uv = mesh.UV;
        for (int b = 0; b < SurfaceBands; b++)
        {
            float x0 = Math.Max(_bandMin[b], -0.5f), x1 = Math.Min(_bandMax[b], 0.5f);
            if (!(x1 > x0)) x0 = x1 = 0f;
            float y0 = (float)b / SurfaceBands - 0.5f, y1 = (float)(b + 1) / SurfaceBands - 0.5f;
            if (x0 == x1) y1 = y0;
            int v = b * 4;
            verts[v] = new Vector3(x0, y0, 0f);
            verts[v + 1] = new Vector3(x1, y0, 0f);
            verts[v + 2] = new Vector3(x0, y1, 0f);
            verts[v + 3] = new Vector3(x1, y1, 0f);
            uv[v] = new Vector2(x0 + 0.5f, y0 + 0.5f);
            uv[v + 1] = new Vector2(x1 + 0.5f, y0 + 0.5f);
            uv[v + 2] = new Vector2(x0 + 0.5f, y1 + 0.5f);
            uv[v + 3] = new Vector2(x1 + 0.5f, y1 + 0.5f);
        }
        mesh.MarkModified();
    }

    private float SplatSize(DropletSpawner sp)
    {
        float scale = float.IsFinite(splatScale) ? Math.Clamp(splatScale, 0.5f, 20f) : 2.6f;
        return 2f * sp.Radius * scale;
    }

    private static float Safe(float v) => float.IsFinite(v) && MathF.Abs(v) > 1e-6f ? v : 1f;

    private void SetShown(bool on)
    {
        if (_splatCamera!.GameObject.ActiveSelf != on) _splatCamera.GameObject.SetActive(on);
        if (_surface!.GameObject.ActiveSelf != on) _surface.GameObject.SetActive(on);
        if (_shadeCamera!.GameObject.ActiveSelf != on) _shadeCamera.GameObject.SetActive(on);
        if (_shadeQuad!.GameObject.ActiveSelf != on) _shadeQuad.GameObject.SetActive(on);
        if (!on)
        {
            _splats!.Clear(false);
            _splatCount = 0;
            _fieldDirty = true;
        }
    }

    private void EnsureField(Camera cam)
    {
        float k = float.IsFinite(resolutionScale) ? Math.Clamp(resolutionScale, 0.05f, 1f) : 0.5f;
        int longest = Math.Max(Math.Max(cam.PixelWidth, cam.PixelHeight), 1);
        if (maxFieldSize > 0 && longest * k > maxFieldSize) k = Math.Max((float)maxFieldSize / longest, 0.05f);
        int w = Math.Clamp((int)MathF.Round(cam.PixelWidth * k), 8, 4096);
        int h = Math.Clamp((int)MathF.Round(cam.PixelHeight * k), 8, 4096);
        if (_field is not null && _field && _field.Width == w && _field.Height == h && _shade is not null && _shade) return;
        // A new screen size gets a field of its own; the old one goes with the old size.
        if (_field is not null) DestroyImmediate(_field);
        if (_shade is not null) DestroyImmediate(_shade);
        // Eight bits a channel hold the field well enough (1 − Π(1 − aᵢ) stays in 0..1, the outline comes from the
        // filtered value between texels), and a software rasteriser blends, clears and samples them far faster.
        _field = new RenderTexture(w, h, 0, RenderTextureFormat.Rgba8) { Name = "MetaballField" };
        _field.Create();
        _fieldDirty = true;
        _splatCamera!.TargetTexture = _field;
        _shade = new RenderTexture(w, h, 0, RenderTextureFormat.Rgba8) { Name = "MetaballShade" };
        _shade.Create();
        _shadeCamera!.TargetTexture = _shade;
    }

    /// <summary>
    /// Hands this frame's splats to the particle system; false, handing nothing, when every splat lies within
    /// <paramref name="still"/> of where the field last drew it with the same size and nearly the same froth. A
    /// resting pile keeps trembling by far less than a texel of the field, and this bounds what it drifts from the
    /// picture: each splat is compared with where it was drawn, not with the frame before.
    /// </summary>
    private bool WriteSplats(Vector3 back, float still)
    {
        var sp = spawner!;
        int n = sp.Count;
        bool changed = n != _splatCount;
        if (_buffer.Length < n)
        {
            _buffer = new Particle[Math.Min(DropletSpawner.DropletLimit, Math.Max(n, _buffer.Length * 2))];
            changed = true;
        }
        float z = Transform.Position.Z;
        float size = SplatSize(sp);
        float froth = float.IsFinite(frothSpeed) && frothSpeed > 0 ? 1f / frothSpeed : 0f;
        float still2 = still * still;
        for (int i = 0; i < n && !changed; i++)
        {
            ref readonly var b = ref _buffer[i];
            var p = sp.GetPosition(i);
            var d = new Vector2(b.Position.X - back.X - p.X, b.Position.Y - back.Y - p.Y);
            changed = !(d.LengthSquared() <= still2) || b.Size != size
                || Math.Abs(b.Color.R - Froth(sp.GetVelocity(i), froth)) > 2;
        }
        if (!changed) return false;
        for (int i = 0; i < n; i++)
        {
            var p = sp.GetPosition(i);
            _buffer[i] = new Particle
            {
                Position = new Vector3(p.X, p.Y, z) + back,
                Size = size,
                Color = new Color32(Froth(sp.GetVelocity(i), froth), 255, 255, 255),
                RemainingLifetime = 1e9f,
                StartLifetime = 1e9f,
            };
        }
        _splats!.SetParticles(new ReadOnlySpan<Particle>(_buffer, 0, n));
        _splatCount = n;
        return true;
    }

    private static byte Froth(Vector2 velocity, float perSpeed) => (byte)Math.Clamp((int)(velocity.Length() * perSpeed * 255f), 0, 255);
}
