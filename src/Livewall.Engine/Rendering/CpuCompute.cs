using System.Numerics;

namespace Livewall.Engine.Rendering;

/// <summary>Where compute kernels run.</summary>
public enum ComputeDevice
{
    /// <summary>On the processor when the GL driver rasterises on the processor anyway, else on the GPU.</summary>
    Auto,
    /// <summary>The C# kernels registered for the shader, where there are any.</summary>
    Processor,
    /// <summary>The shader's GL kernels.</summary>
    Gpu,
}

/// <summary>
/// One compute kernel written in C#, standing in for the GL kernel of the same name when compute runs on the
/// processor. It declares the textures it reads and writes with their channel counts; the engine hands it the
/// processor copies of the bound render textures (all the size of the grid, the first output's size) and runs
/// <see cref="Run"/> over bands of rows on the compute workers. A kernel writes only its own cells, like the GL one.
/// </summary>
public abstract class CpuKernel
{
    protected CpuKernel(string name, (string Name, int Channels)[] inputs, (string Name, int Channels)[] outputs,
        string[]? floats = null, string[]? vectors = null)
    {
        Name = name;
        Inputs = inputs;
        Outputs = outputs;
        Floats = floats ?? Array.Empty<string>();
        Vectors = vectors ?? Array.Empty<string>();
        if (outputs.Length == 0) throw new ArgumentException("A kernel writes at least one texture.", nameof(outputs));
    }

    public string Name { get; }

    /// <summary>Textures read, with the channels read of each (the texture may have more; see <see cref="CpuTexture.Channels"/>).</summary>
    public IReadOnlyList<(string Name, int Channels)> Inputs { get; }

    public IReadOnlyList<(string Name, int Channels)> Outputs { get; }

    /// <summary>Float parameters, in the order <see cref="CpuDispatch.Floats"/> holds them (0 when unset).</summary>
    public IReadOnlyList<string> Floats { get; }

    /// <summary>Vector parameters, in the order <see cref="CpuDispatch.Vectors"/> holds them (zero when unset).</summary>
    public IReadOnlyList<string> Vectors { get; }

    /// <summary>Runs once per dispatch on the calling thread before the bands (tables shared by every band).</summary>
    public virtual void Prepare(CpuDispatch d) { }

    /// <summary>Computes rows [<paramref name="y0"/>, <paramref name="y1"/>) of the covered cells; called from several threads at once.</summary>
    public abstract void Run(CpuDispatch d, int y0, int y1);
}

/// <summary>What one dispatch of a <see cref="CpuKernel"/> works on; reused from dispatch to dispatch.</summary>
public sealed class CpuDispatch
{
    internal CpuDispatch(int inputs, int outputs, int floats, int vectors)
    {
        In = new CpuTexture[inputs];
        Out = new CpuTexture[outputs];
        Floats = new float[floats];
        Vectors = new Vector4[vectors];
    }

    /// <summary>The grid: the first output's size.</summary>
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>Columns the thread groups cover (at most <see cref="Width"/>).</summary>
    public int CoverX { get; internal set; }

    /// <summary>Rows the thread groups cover (at most <see cref="Height"/>).</summary>
    public int CoverY { get; internal set; }

    public CpuTexture[] In { get; }

    public CpuTexture[] Out { get; }

    public float[] Floats { get; }

    public Vector4[] Vectors { get; }
}

/// <summary>
/// The processor copy of a render texture: row-major cells, <see cref="Channels"/> interleaved 32-bit floats each,
/// row 0 first (the GL texture's row order). It and the GL copy are kept coherent lazily: whichever side wrote last
/// is copied to the other just before the other reads.
/// </summary>
public sealed class CpuTexture
{
    internal CpuTexture(RenderTexture owner)
    {
        Owner = owner;
        Width = owner.Width;
        Height = owner.Height;
        Channels = owner.ChannelCount;
        Data = new float[Width * Height * Channels];
    }

    internal RenderTexture Owner { get; }

    public int Width { get; }

    public int Height { get; }

    public int Channels { get; }

    public float[] Data { get; }

    public TextureFilterMode Filter => Owner.FilterMode;

    public TextureWrapMode Wrap => Owner.WrapMode;

    /// <summary>The processor wrote last: the GL copy must be uploaded before GL reads or writes it.</summary>
    internal bool GpuStale;

    /// <summary>GL wrote last: the processor copy must be read back before a kernel reads it.</summary>
    internal bool CpuStale;
}

/// <summary>C# kernels by compute shader name and kernel name; registered once by the code that owns the shader.</summary>
public static class CpuKernels
{
    private static readonly object Gate = new();
    private static readonly Dictionary<(string Shader, string Kernel), CpuKernel> Registered = new();

    /// <summary>Registers <paramref name="kernel"/> for kernel <see cref="CpuKernel.Name"/> of compute shaders named <paramref name="shader"/>; a second registration replaces the first.</summary>
    public static void Register(string shader, CpuKernel kernel)
    {
        lock (Gate) Registered[(shader, kernel.Name)] = kernel;
    }

    public static CpuKernel? Find(string shader, string kernel)
    {
        lock (Gate) return Registered.TryGetValue((shader, kernel), out var k) ? k : null;
    }
}

/// <summary>
/// Runs compute dispatches on the processor where that is the better device (see <see cref="ComputeDevice"/>):
/// the dispatch calls and their order stay the component's, only the device changes. A dispatch whose kernel has
/// no C# version, or whose bindings the C# version cannot take, goes to the GPU as before; the texture copies stay
/// coherent either way.
/// </summary>
public sealed class CpuCompute : IEngineSystem
{
    /// <summary>Cells a worker should have before another joins: below it the hand-off costs more than it saves.</summary>
    public const int DefaultCellsPerWorker = 160_000;

    private bool _loggedStart;

    /// <summary>The device asked for; Auto unless LIVEWALL_COMPUTE says "cpu", or a GL path ("compute", "fragment", "gpu").</summary>
    public ComputeDevice Device { get; set; } = ParseEnvironment(Environment.GetEnvironmentVariable("LIVEWALL_COMPUTE"));

    /// <summary>Most threads one dispatch uses, the calling thread included.</summary>
    public int MaxWorkers { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>See <see cref="DefaultCellsPerWorker"/>.</summary>
    public int CellsPerWorker { get; set; } = DefaultCellsPerWorker;

    /// <summary>Dispatches run on the processor so far.</summary>
    public long Dispatches { get; private set; }

    /// <summary>Sees every dispatch run on the processor, before it runs (kernel, group counts); for tests and tools.</summary>
    public Action<ComputeShader, int, int, int, int>? Observer { get; set; }

    /// <summary>Whether dispatches go to the processor now.</summary>
    public bool OnProcessor => Device switch
    {
        ComputeDevice.Processor => true,
        ComputeDevice.Gpu => false,
        _ => Graphics.Device.IsSoftwareRenderer,
    };

    internal static ComputeDevice ParseEnvironment(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        "cpu" or "processor" => ComputeDevice.Processor,
        "gpu" or "compute" or "fragment" => ComputeDevice.Gpu,
        _ => ComputeDevice.Auto,
    };

    /// <summary>Runs the dispatch on the processor; false when it must go to the GPU.</summary>
    internal bool TryDispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        if (!OnProcessor) return false;
        var slot = shader.CpuSlot(kernel);
        if (slot is null) return false;
        var k = slot.Kernel;
        var d = slot.Dispatch;

        // Every binding is checked before any processor copy is touched, so a dispatch that goes to the GPU after
        // all leaves the copies as they were. The first output is the grid.
        if (shader.GetTexture(kernel, k.Outputs[0].Name) is not RenderTexture grid)
            return Unsupported(shader, kernel, slot, "output", k.Outputs[0]);
        int w = grid.Width, h = grid.Height;
        for (int i = 0; i < k.Outputs.Count; i++)
            if (shader.GetTexture(kernel, k.Outputs[i].Name) is not RenderTexture rt || rt.ChannelCount != k.Outputs[i].Channels || rt.Width != w || rt.Height != h)
                return Unsupported(shader, kernel, slot, "output", k.Outputs[i]);
        for (int i = 0; i < k.Inputs.Count; i++)
            if (shader.GetTexture(kernel, k.Inputs[i].Name) is not RenderTexture rt || rt.ChannelCount < k.Inputs[i].Channels || rt.Width != w || rt.Height != h)
                return Unsupported(shader, kernel, slot, "input", k.Inputs[i]);

        d.CoverX = (int)Math.Min((long)groupsX * 8, w);
        d.CoverY = (int)Math.Min((long)groupsY * 8, h);
        bool whole = d.CoverX == w && d.CoverY == h;
        // Inputs first: an output that is also an input must keep its pixels.
        for (int i = 0; i < k.Inputs.Count; i++) d.In[i] = Readable((RenderTexture)shader.GetTexture(kernel, k.Inputs[i].Name)!);
        // Cells outside the groups keep what they had, so a partly covered output needs its newest pixels.
        for (int i = 0; i < k.Outputs.Count; i++)
        {
            var rt = (RenderTexture)shader.GetTexture(kernel, k.Outputs[i].Name)!;
            d.Out[i] = whole ? Writable(rt) : Readable(rt);
        }
        for (int i = 0; i < k.Floats.Count; i++)
            d.Floats[i] = shader.TryGetFloat(kernel, k.Floats[i], out var f) ? f : 0f;
        for (int i = 0; i < k.Vectors.Count; i++)
            d.Vectors[i] = shader.TryGetVector(kernel, k.Vectors[i], out var v) ? v : Vector4.Zero;
        d.Width = w;
        d.Height = h;

        if (!_loggedStart)
        {
            _loggedStart = true;
            Log.Info($"Compute: {shader.Name} runs on the processor ({(Device == ComputeDevice.Processor ? "asked for" : "software rasteriser")}), up to {MaxWorkers} threads");
        }
        Observer?.Invoke(shader, kernel, groupsX, groupsY, groupsZ);
        long cells = (long)d.CoverX * d.CoverY;
        int bands = (int)Math.Clamp(cells / Math.Max(1, CellsPerWorker), 1, Math.Max(1, MaxWorkers));
        CpuWorkers.Run(k, d, bands);
        for (int i = 0; i < d.Out.Length; i++) d.Out[i].GpuStale = true;
        // No reference kept between dispatches: a released texture's copy can go.
        Array.Clear(d.In);
        Array.Clear(d.Out);
        Dispatches++;
        return true;
    }

    private static bool Unsupported(ComputeShader shader, int kernel, ComputeShader.CpuKernelSlot slot, string role, (string Name, int Channels) binding)
    {
        // Said once per kernel: a fallback that lasts must not build a line every frame.
        if (!slot.Warned)
        {
            slot.Warned = true;
            Log.Warning($"Compute: kernel {shader.KernelNames[kernel]} of {shader.Name} runs on the GPU: {role} {binding.Name} is not a render texture "
                + $"of the first output's size with {(role == "input" ? "at least " : "")}{binding.Channels} channel(s).");
        }
        return false;
    }

    /// <summary>Copies on the processor when the source's newest pixels are there; false leaves the copy to the GPU.</summary>
    internal static bool TryCopy(Texture source, RenderTexture destination)
    {
        if (source is not RenderTexture src || src.cpuCopy is not { CpuStale: false } from) return false;
        if (src.ChannelCount != destination.ChannelCount || ReferenceEquals(src, destination)) return false;
        var to = Writable(destination);
        from.Data.AsSpan().CopyTo(to.Data);
        to.GpuStale = true;
        return true;
    }

    /// <summary>The processor copy to write whole: no read-back needed, and GL's copy is now the stale one.</summary>
    private static CpuTexture Writable(RenderTexture rt)
    {
        var c = Ensure(rt, out _);
        c.CpuStale = false;
        return c;
    }

    /// <summary>The processor copy with the newest pixels, read back from GL if GL wrote last.</summary>
    private static CpuTexture Readable(RenderTexture rt)
    {
        var c = Ensure(rt, out bool fresh);
        if (c.CpuStale || (fresh && rt.gpuWritten)) ReadBack(rt, c);
        return c;
    }

    private static CpuTexture Ensure(RenderTexture rt, out bool fresh)
    {
        fresh = rt.cpuCopy is null;
        // A new render texture reads as zeros on both sides until someone writes it.
        return rt.cpuCopy ??= new CpuTexture(rt);
    }

    private static void ReadBack(RenderTexture rt, CpuTexture c)
    {
        var pixels = Graphics.Device.ReadPixels(rt);
        c.CpuStale = false;
        if (pixels is null) return;
        int n = c.Width * c.Height, ch = c.Channels;
        var data = c.Data;
        if (pixels.RawPixelsFloat is { } f)
        {
            for (int i = 0; i < n; i++)
            {
                var p = f[i];
                int o = i * ch;
                data[o] = p.X;
                if (ch > 1) data[o + 1] = p.Y;
                if (ch > 2) { data[o + 2] = p.Z; data[o + 3] = p.W; }
            }
        }
        else if (pixels.RawPixels32 is { } b)
        {
            for (int i = 0; i < n; i++)
            {
                var p = b[i];
                int o = i * ch;
                data[o] = p.R / 255f;
                if (ch > 1) data[o + 1] = p.G / 255f;
                if (ch > 2) { data[o + 2] = p.B / 255f; data[o + 3] = p.A / 255f; }
            }
        }
    }
}
