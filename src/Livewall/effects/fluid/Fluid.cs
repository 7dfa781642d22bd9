using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace StableFluids;

/// <summary>
/// Stable-fluid wallpaper: a velocity grid on the GPU (advection, Jacobi diffusion, force, pressure projection)
/// carries a full-screen dye picture, which replaces the camera's image. Sits on the camera's object. For the first
/// <see cref="_autoTime"/> seconds it stirs itself; then the primary button pushes with dye at the pointer and the
/// secondary button drags without dye.
/// </summary>
public sealed class Fluid : Component
{
    /// <summary>Kernel indices of <see cref="_compute"/>; the shader declares its kernels in this order.</summary>
    public static class Kernels
    {
        public const int Advect = 0;
        public const int Force = 1;
        public const int PSetup = 2;
        public const int PFinish = 3;
        public const int Jacobi1 = 4;
        public const int Jacobi2 = 5;
    }

    /// <summary>Pass indices of the image shader (scenes/fluid/FluidImage.shader).</summary>
    public static class Passes
    {
        /// <summary>Carries the dye along the flow and mixes fresh dye in at the force origin.</summary>
        public const int Dye = 0;
        /// <summary>Shows the dye stretched over a target of another size (filtered).</summary>
        public const int Show = 1;
        /// <summary>Shows the dye on a target of its own size, one texel a pixel.</summary>
        public const int ShowSameSize = 2;
        /// <summary>Carries the dye along the flow without fresh dye; nothing pushes.</summary>
        public const int Carry = 3;
    }

    /// <summary>The velocity and pressure buffers, one set for the program (one fluid at a time).</summary>
    public static class VFB
    {
        public static RenderTexture? V1, V2, V3;
        public static RenderTexture? P1, P2;

        /// <summary>The fluid that allocated the current set; only it steps and releases them.</summary>
        internal static Fluid? Owner;
    }

    /// <summary>Smallest grid width the component accepts.</summary>
    public const int MinResolution = 12;

    /// <summary>Dye source offset that moves it out of reach when nothing pushes.</summary>
    public const float FarAway = 10_000_000f;

    // Scene-set fields, defaults as constructed.
    [SceneRange(1, 1024)] public int _resolution = 512;

    /// <summary>Grid width used instead of a wider <see cref="_resolution"/> when the GPU is a CPU rasteriser; 0: never.</summary>
    public int _softwareResolution;

    /// <summary>
    /// Most dye texels across one grid cell when the GPU is a CPU rasteriser; 0: no limit, the render scale alone
    /// sizes the dye. The dye pass is paid per texel there, and past a few texels a cell a coarse grid's streaks
    /// gain little edge from a finer dye.
    /// </summary>
    [SceneRange(0, 64)] public float _softwareDyeTexelsPerCell;
    public float _viscosity = 1e-6f;

    public float _force = 300f;
    public float _exponent = 200f;
    public float _autoTime = 2f;
    public Texture2D? _initial;
    public ComputeShader? _compute;
    public Shader? _shader;

    // Internal state.
    private Material? _shaderSheet;
    private Camera? _camera;
    private Vector2 _previousInput;
    private RenderTexture? _colorRT1, _colorRT2;

    private Random _random = new();

    internal Material? ShaderSheet => _shaderSheet;

    internal Vector2 PreviousInput => _previousInput;

    internal RenderTexture? ColorRT1 => _colorRT1;

    internal RenderTexture? ColorRT2 => _colorRT2;

    /// <summary>Replaces the random source of the push directions; for tests.</summary>
    internal void SeedRandom(int seed) => _random = new Random(seed);

    public int ThreadCountX => (_resolution + 7) / 8;

    public int ThreadCountY => (_resolution * Screen.Height / Screen.Width + 7) / 8;

    public int ResolutionX => ThreadCountX * 8;

    public int ResolutionY => ThreadCountY * 8;

    /// <summary>What the editor does on an edit: a grid narrower than <see cref="MinResolution"/> is widened.</summary>
    public void OnValidate()
    {
        if (_resolution < MinResolution) _resolution = MinResolution;
    }

    protected override void Awake()
    {
        // On a software rasteriser the kernels run on the processor, where 84 dispatches cost about 2 ms a
        // frame at grid 128, 8 ms at 256 and 19 ms at 512 (two threads): the widest grid that holds 60 fps
        // next to the rasteriser's full-screen dye passes is the scene's software grid. A real GPU keeps the scene's grid.
        if (_softwareResolution > 0 && _resolution > _softwareResolution && Graphics.Device.IsSoftwareRenderer)
        {
            Log.Info($"Fluid: software renderer, grid {_softwareResolution} across instead of {_resolution}");
            _resolution = _softwareResolution;
        }
        // Scene files are edited by hand here, so the editor's guard runs when the scene is built.
        OnValidate();
    }

    /// <summary>
    /// A render texture of <paramref name="width"/> × <paramref name="height"/> (0: the grid's size) with 16-bit float
    /// channels: one for a component count of 1, two for 2, four otherwise. No depth, random writes, created at once.
    /// </summary>
    public RenderTexture AllocateBuffer(int componentCount, int width, int height)
    {
        var format = componentCount switch
        {
            1 => RenderTextureFormat.RHalf,
            2 => RenderTextureFormat.RgHalf,
            _ => RenderTextureFormat.RgbaHalf,
        };
        if (width == 0) width = ResolutionX;
        if (height == 0) height = ResolutionY;
        var rt = new RenderTexture(width, height, 0, format) { EnableRandomWrite = true, Name = "Fluid" + componentCount };
        rt.Create();
        return rt;
    }

    protected override void Start()
    {
        if (_shader is null) throw new InvalidOperationException("Fluid needs its image shader (_shader).");
        _shaderSheet = new Material(_shader) { Name = "FluidSheet" };
        _camera = GetComponent<Camera>();

        // A set left by an earlier fluid goes; the newest fluid owns the buffers.
        ReleaseVelocityBuffers();
        AllocateVelocityBuffers();
        VFB.Owner = this;

        _colorRT1 = AllocateBuffer(4, DyeWidth, DyeHeight);
        _colorRT2 = AllocateBuffer(4, DyeWidth, DyeHeight);
        if (_initial is not null && _initial) Graphics.Blit(_initial, _colorRT1);
    }

    private void AllocateVelocityBuffers()
    {
        VFB.V1 = AllocateBuffer(2, 0, 0);
        VFB.V2 = AllocateBuffer(2, 0, 0);
        VFB.V3 = AllocateBuffer(2, 0, 0);
        VFB.P1 = AllocateBuffer(1, 0, 0);
        VFB.P2 = AllocateBuffer(1, 0, 0);
    }

    protected override void Update()
    {
        if (!ReferenceEquals(VFB.Owner, this) || _compute is null || _shaderSheet is null) return;
        FollowScreenSize();
        var input = Simulate(out bool pushing);
        Dye(input, pushing);
    }

    /// <summary>The velocity step: advection, diffusion, force and projection, 84 dispatches and one copy.</summary>
    internal Vector2 Simulate(out bool pushing)
    {
        var cs = _compute!;
        var v1 = VFB.V1!;
        var v2 = VFB.V2!;
        var v3 = VFB.V3!;
        var p1 = VFB.P1!;
        var p2 = VFB.P2!;
        int tx = ThreadCountX, ty = ThreadCountY;
        float dt = StepTime;

        // Cell size, the automatic phase, the input position.
        float dx = 1f / ResolutionY;
        if (_autoTime > 0) _autoTime -= Time.DeltaTime;
        bool primary = Input.GetPointer(0);
        Vector2 input = InputPosition(Input.PointerPosition);
        if (_autoTime > 0 && !primary) input = Vector2.Zero;
        pushing = _autoTime > 0 || primary;

        // Advection.
        cs.SetFloat("Time", Time.RealtimeSinceStartup);
        cs.SetFloat("DeltaTime", dt);
        cs.SetTexture(Kernels.Advect, "U_in", v1);
        cs.SetTexture(Kernels.Advect, "W_out", v2);
        cs.Dispatch(Kernels.Advect, tx, ty, 1);

        // Diffusion. A zero frame time (a window's first frame) or viscosity would make Alpha infinite and
        // the Jacobi step NaN for good, so the product is kept above a tiny floor.
        float a = dx * dx / MathF.Max(_viscosity * dt, 1e-12f);
        cs.SetFloat("Alpha", a);
        cs.SetFloat("Beta", 4 + a);
        Graphics.CopyTexture(v2, v1);
        cs.SetTexture(Kernels.Jacobi2, "B2_in", v1);
        for (int i = 0; i < 20; i++)
        {
            cs.SetTexture(Kernels.Jacobi2, "X2_in", v2);
            cs.SetTexture(Kernels.Jacobi2, "X2_out", v3);
            cs.Dispatch(Kernels.Jacobi2, tx, ty, 1);
            cs.SetTexture(Kernels.Jacobi2, "X2_in", v3);
            cs.SetTexture(Kernels.Jacobi2, "X2_out", v2);
            cs.Dispatch(Kernels.Jacobi2, tx, ty, 1);
        }

        // Force.
        cs.SetVector("ForceOrigin", new Vector4(input.X, input.Y, 0, 0));
        cs.SetFloat("ForceExponent", _exponent);
        cs.SetTexture(Kernels.Force, "W_in", v2);
        cs.SetTexture(Kernels.Force, "W_out", v3);
        bool secondary = Input.GetPointer(1);
        Vector4 force;
        if (pushing)
        {
            var d = RandomInUnitDisc() * (_force * 0.025f);
            force = new Vector4(d.X, d.Y, 0, 0);
        }
        else if (secondary)
        {
            var d = (input - _previousInput) * _force;
            force = new Vector4(d.X, d.Y, 0, 0);
        }
        else force = Vector4.Zero;
        cs.SetVector("ForceVector", force);
        cs.Dispatch(Kernels.Force, tx, ty, 1);

        // Divergence, pressure start.
        cs.SetTexture(Kernels.PSetup, "W_in", v3);
        cs.SetTexture(Kernels.PSetup, "DivW_out", v2);
        cs.SetTexture(Kernels.PSetup, "P_out", p1);
        cs.Dispatch(Kernels.PSetup, tx, ty, 1);

        // Pressure solve.
        cs.SetFloat("Alpha", -dx * dx);
        cs.SetFloat("Beta", 4);
        cs.SetTexture(Kernels.Jacobi1, "B1_in", v2);
        for (int i = 0; i < 20; i++)
        {
            cs.SetTexture(Kernels.Jacobi1, "X1_in", p1);
            cs.SetTexture(Kernels.Jacobi1, "X1_out", p2);
            cs.Dispatch(Kernels.Jacobi1, tx, ty, 1);
            cs.SetTexture(Kernels.Jacobi1, "X1_in", p2);
            cs.SetTexture(Kernels.Jacobi1, "X1_out", p1);
            cs.Dispatch(Kernels.Jacobi1, tx, ty, 1);
        }

        // Projection.
        cs.SetTexture(Kernels.PFinish, "W_in", v3);
        cs.SetTexture(Kernels.PFinish, "P_in", p1);
        cs.SetTexture(Kernels.PFinish, "U_out", v1);
        cs.Dispatch(Kernels.PFinish, tx, ty, 1);
        return input;
    }

    /// <summary>The dye pass, the swap, and the input kept for the next drag stroke.</summary>
    internal void Dye(Vector2 input, bool pushing)
    {
        float dt = StepTime;
        var v1 = VFB.V1!;

        // Dye.
        float o = pushing ? 0f : FarAway;
        var sheet = _shaderSheet!;
        sheet.SetVector("_ForceOrigin", new Vector4(input.X + o, input.Y + o, 0, 0));
        sheet.SetFloat("_ForceExponent", _exponent);
        sheet.SetTexture("_VelocityField", v1);
        // The engine's shaders get no frame time of their own; the dye pass needs it to follow the flow.
        sheet.SetFloat("_DeltaTime", dt);
        sheet.SetVector("_DyeColour", DyeColour(Time.GameTime));
        // Without a push the fresh-dye spot is out of reach, and the pass that leaves it out saves its sums per pixel.
        Graphics.Blit(_colorRT1!, _colorRT2, sheet, pushing ? Passes.Dye : Passes.Carry);
        (_colorRT1, _colorRT2) = (_colorRT2, _colorRT1);

        _previousInput = input;
    }

    /// <summary>Fresh dye at <paramref name="time"/> seconds: a smooth hue wheel turning once in 2.5 s.</summary>
    internal static Vector4 DyeColour(float time)
    {
        float h = time * 0.4f;
        static float Channel(float h, float offset)
        {
            float x = h + offset;
            float k = Math.Clamp(MathF.Abs((x - MathF.Floor(x)) * 6f - 3f) - 1f, 0f, 1f);
            return k * k * (3f - 2f * k);
        }
        return new Vector4(Channel(h, 0f), Channel(h, 2f / 3f), Channel(h, 1f / 3f), 1f);
    }

    /// <summary>Longest time one step simulates, seconds.</summary>
    public const float MaxStepTime = 1f / 30f;

    /// <summary>
    /// The frame time, at most <see cref="MaxStepTime"/>: on a slow renderer a frame of a quarter second would carry
    /// the velocities dozens of cells at once and scramble the flow into noise; the fluid slows down instead.
    /// </summary>
    private static float StepTime => MathF.Min(Time.DeltaTime, MaxStepTime);

    /// <summary>Pointer pixels to fluid units: the screen centre is (0, 0), the top and bottom edges y = ±0.5.</summary>
    public static Vector2 InputPosition(Vector2 pointer)
    {
        float w = Screen.Width, h = Screen.Height;
        return new Vector2((pointer.X - w * 0.5f) / h, (pointer.Y - h * 0.5f) / h);
    }

    private Vector2 RandomInUnitDisc()
    {
        // Uniform over the area: radius from the square root.
        float r = MathF.Sqrt(_random.NextSingle());
        float t = _random.NextSingle() * MathF.Tau;
        return new Vector2(r * MathF.Cos(t), r * MathF.Sin(t));
    }

    /// <summary>
    /// A new screen size gets buffers of its own: the velocity grid starts still at the new size, and the dye is
    /// stretched over to the new screen so the picture stays.
    /// </summary>
    private void FollowScreenSize()
    {
        var v1 = VFB.V1;
        if (v1 is null || !v1 || v1.Width != ResolutionX || v1.Height != ResolutionY)
        {
            ReleaseVelocityBuffers();
            AllocateVelocityBuffers();
        }
        if (_colorRT1 is not null && (_colorRT1.Width != DyeWidth || _colorRT1.Height != DyeHeight))
        {
            var next = AllocateBuffer(4, DyeWidth, DyeHeight);
            Graphics.Blit(_colorRT1, next);
            DestroyImmediate(_colorRT1);
            if (_colorRT2 is not null) DestroyImmediate(_colorRT2);
            _colorRT1 = next;
            _colorRT2 = AllocateBuffer(4, DyeWidth, DyeHeight);
        }
    }

    // The dye is a screen-sized picture at the device's render scale. The fluid sizes it itself rather than through
    // the camera's dynamic resolution: shown through a filtered read straight into the window, a half-size dye costs
    // one full-size pass, where a half-size camera image costs a half-size pass and a full-size stretch.
    private int DyeWidth => RenderScaling.Scaled(ScreenWidth, DyeScale);

    private int DyeHeight => RenderScaling.Scaled(ScreenHeight, DyeScale);

    /// <summary>
    /// The dye's size over the screen's: the render scale, on a software rasteriser held to
    /// <see cref="_softwareDyeTexelsPerCell"/> texels a grid cell.
    /// </summary>
    private float DyeScale
    {
        get
        {
            var device = Graphics.Device;
            float scale = device.RenderScale;
            if (_softwareDyeTexelsPerCell > 0 && ScreenWidth > 0 && device.IsSoftwareRenderer)
                scale = MathF.Min(scale, ResolutionX * _softwareDyeTexelsPerCell / ScreenWidth);
            return scale;
        }
    }

    private int ScreenWidth => _camera is not null && _camera ? _camera.PixelWidth : Screen.Width;

    private int ScreenHeight => _camera is not null && _camera ? _camera.PixelHeight : Screen.Height;

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (_colorRT1 is null || _shaderSheet is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // The camera's image is the size of what it draws into: a dye of that size is shown one texel a pixel, a
        // smaller one is stretched over it.
        bool sameSize = source.Width == _colorRT1.Width && source.Height == _colorRT1.Height;
        Graphics.Blit(_colorRT1, destination, _shaderSheet, sameSize ? Passes.ShowSameSize : Passes.Show);
    }

    protected override void OnDestroy()
    {
        if (_shaderSheet is not null) DestroyImmediate(_shaderSheet);
        _shaderSheet = null;
        if (ReferenceEquals(VFB.Owner, this))
        {
            ReleaseVelocityBuffers();
            VFB.Owner = null;
        }
        if (_colorRT1 is not null) DestroyImmediate(_colorRT1);
        if (_colorRT2 is not null) DestroyImmediate(_colorRT2);
        _colorRT1 = _colorRT2 = null;
    }

    private static void ReleaseVelocityBuffers()
    {
        Free(ref VFB.V1);
        Free(ref VFB.V2);
        Free(ref VFB.V3);
        Free(ref VFB.P1);
        Free(ref VFB.P2);
    }

    private static void Free(ref RenderTexture? rt)
    {
        if (rt is not null && Engine.HasCurrent) DestroyImmediate(rt);
        else rt?.Release();
        rt = null;
    }
}
