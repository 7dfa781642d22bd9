using System.Numerics;
using System.Text.RegularExpressions;

namespace Livewall.Engine.Rendering;

/// <summary>
/// GPU kernels in one GLSL source. Kernels are declared in order by "#pragma kernel Name" lines; each kernel is
/// compiled on its own with KERNEL_Name defined, so a kernel's code sits in "#ifdef KERNEL_Name" blocks around
/// shared helpers. The backend defines these macros so one source runs as a compute shader (GL 4.3) or as a
/// full-screen fragment pass (older contexts):
/// <list type="bullet">
/// <item>KERNEL(x, y) — the entry point with its thread-group size, followed by the body.</item>
/// <item>OUTPUT(unit, format, name); — an output image (format r16f, rg16f, rgba16f or rgba8) on unit 0, 1, ...</item>
/// <item>STORE(name, cell, value) — writes a vec4 to an output at the thread's own cell (the only cell a kernel may write).</item>
/// <item>CELL — the thread's cell as ivec2; GRID_SIZE — the size of output unit 0 as ivec2;
/// GUARD — returns from threads outside the grid.</item>
/// </list>
/// Inputs are "uniform sampler2D" (read with texture or texelFetch); scalars and vectors are plain uniforms.
/// The fragment form covers its outputs whole, whatever the group counts; dispatches sized to the outputs
/// (groups × group size ≥ size, with GUARD) behave the same on both paths.
/// Parameters set without a kernel apply to every kernel; those set for one kernel take precedence there.
/// </summary>
public sealed class ComputeShader : EngineObject
{
    private static readonly Regex KernelPragma = new(@"^\s*#pragma\s+kernel\s+(\w+)", RegexOptions.Multiline | RegexOptions.CultureInvariant);

    private readonly string[] _kernels;
    internal readonly Dictionary<string, float> globalFloats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, int> globalInts = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4> globalVectors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture> globalTextures = new(StringComparer.Ordinal);
    internal readonly KernelParameters[] kernelParams;

    public ComputeShader(string name, string source)
    {
        Name = name;
        Source = source ?? throw new ArgumentNullException(nameof(source));
        var names = new List<string>();
        foreach (Match m in KernelPragma.Matches(source))
        {
            var k = m.Groups[1].Value;
            if (names.Contains(k)) throw new FormatException($"Compute shader {name} declares kernel {k} twice.");
            names.Add(k);
        }
        if (names.Count == 0) throw new FormatException($"Compute shader {name} declares no kernel.");
        _kernels = names.ToArray();
        kernelParams = new KernelParameters[_kernels.Length];
        for (int i = 0; i < kernelParams.Length; i++) kernelParams[i] = new KernelParameters();
    }

    public string Source { get; }

    public int KernelCount => _kernels.Length;

    public IReadOnlyList<string> KernelNames => _kernels;

    /// <summary>The backend's compiled kernels; null until first dispatched.</summary>
    public object? BackendHandle { get; set; }

    public int FindKernel(string name)
    {
        int i = Array.IndexOf(_kernels, name);
        if (i < 0) throw new ArgumentException($"Compute shader {Name} has no kernel {name}.", nameof(name));
        return i;
    }

    public bool HasKernel(string name) => Array.IndexOf(_kernels, name) >= 0;

    public void SetFloat(string name, float value) => globalFloats[name] = value;

    public void SetInt(string name, int value) => globalInts[name] = value;

    public void SetVector(string name, Vector4 value) => globalVectors[name] = value;

    public void SetTexture(string name, Texture texture) => globalTextures[name] = Checked(texture);

    public void SetFloat(int kernel, string name, float value) => K(kernel).Floats[name] = value;

    public void SetInt(int kernel, string name, int value) => K(kernel).Ints[name] = value;

    public void SetVector(int kernel, string name, Vector4 value) => K(kernel).Vectors[name] = value;

    public void SetTexture(int kernel, string name, Texture texture) => K(kernel).Textures[name] = Checked(texture);

    /// <summary>The value a kernel sees for a float parameter (its own, else the global one).</summary>
    public bool TryGetFloat(int kernel, string name, out float value) =>
        K(kernel).Floats.TryGetValue(name, out value) || globalFloats.TryGetValue(name, out value);

    public bool TryGetInt(int kernel, string name, out int value) =>
        K(kernel).Ints.TryGetValue(name, out value) || globalInts.TryGetValue(name, out value);

    public bool TryGetVector(int kernel, string name, out Vector4 value) =>
        K(kernel).Vectors.TryGetValue(name, out value) || globalVectors.TryGetValue(name, out value);

    public Texture? GetTexture(int kernel, string name) =>
        K(kernel).Textures.TryGetValue(name, out var t) && t ? t : globalTextures.TryGetValue(name, out t) && t ? t : null;

    /// <summary>Runs a kernel over groupsX × groupsY × groupsZ thread groups; empty dispatches are skipped.</summary>
    public void Dispatch(int kernel, int groupsX, int groupsY, int groupsZ)
    {
        K(kernel);
        if (groupsX < 0 || groupsY < 0 || groupsZ < 0) throw new ArgumentOutOfRangeException(nameof(groupsX), "Group counts cannot be negative.");
        if (groupsX == 0 || groupsY == 0 || groupsZ == 0) return;
        if (Engine.HasCurrent && Engine.Current.GetSystem<CpuCompute>().TryDispatch(this, kernel, groupsX, groupsY, groupsZ)) return;
        Graphics.Device.Dispatch(this, kernel, groupsX, groupsY, groupsZ);
    }

    private CpuKernelSlot?[]? _cpuSlots;
    private bool[]? _cpuLooked;

    /// <summary>The C# version of a kernel with its reusable dispatch state; null when none is registered.</summary>
    internal CpuKernelSlot? CpuSlot(int kernel)
    {
        _cpuSlots ??= new CpuKernelSlot?[_kernels.Length];
        _cpuLooked ??= new bool[_kernels.Length];
        if (!_cpuLooked[kernel])
        {
            _cpuLooked[kernel] = true;
            if (CpuKernels.Find(Name, _kernels[kernel]) is { } k)
                _cpuSlots[kernel] = new CpuKernelSlot(k, new CpuDispatch(k.Inputs.Count, k.Outputs.Count, k.Floats.Count, k.Vectors.Count));
        }
        return _cpuSlots[kernel];
    }

    internal sealed class CpuKernelSlot(CpuKernel kernel, CpuDispatch dispatch)
    {
        public CpuKernel Kernel { get; } = kernel;
        public CpuDispatch Dispatch { get; } = dispatch;
        public bool Warned { get; set; }
    }

    internal KernelParameters K(int kernel)
    {
        if ((uint)kernel >= (uint)_kernels.Length)
            throw new ArgumentOutOfRangeException(nameof(kernel), $"Compute shader {Name} has {_kernels.Length} kernels.");
        return kernelParams[kernel];
    }

    private static Texture Checked(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture;
    }

    /// <summary>Every name a kernel sees, its own values over the global ones; for backends and records.</summary>
    internal void CollectTextures(int kernel, Dictionary<string, Texture> into)
    {
        foreach (var kv in globalTextures) into[kv.Key] = kv.Value;
        foreach (var kv in kernelParams[kernel].Textures) into[kv.Key] = kv.Value;
    }

    internal sealed class KernelParameters
    {
        public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Texture> Textures = new(StringComparer.Ordinal);
    }
}
