using System.Numerics;

namespace Livewall.Engine.Rendering;

/// <summary>
/// The GPU operations a render backend offers besides drawing frames. The engine's renderer implements it; when
/// it does not, a null device accepts every call and draws nothing.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> through a material pass (−1: every pass);
    /// null material copies. A null destination is the current camera's output (the screen outside an image filter).</summary>
    void Blit(Texture source, RenderTexture? destination, Material? material, int pass);

    /// <summary>Copies the whole of <paramref name="source"/> into <paramref name="destination"/> (sizes must match).</summary>
    void CopyTexture(Texture source, RenderTexture destination);

    void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ);

    bool CreateRenderTexture(RenderTexture texture);

    void ReleaseRenderTexture(RenderTexture texture);

    void ReleaseTexture(Texture texture);

    void ReleaseMesh(Mesh mesh);

    /// <summary>Reads a render texture back; null when the device has no pixels (the null device).</summary>
    Texture2D? ReadPixels(RenderTexture source);

    void RequestScreenshot(ScreenshotRequest request);

    /// <summary>The GL driver rasterises on the CPU (Mesa's llvmpipe and the like): heavy GPU work should scale down.</summary>
    bool IsSoftwareRenderer => false;

    /// <summary>
    /// Scale of the screen pictures of cameras that allow dynamic resolution (1: full size); they are stretched to
    /// the screen, and the GUI stays sharp.
    /// </summary>
    float RenderScale => 1f;

    /// <summary>
    /// Builds <paramref name="shader"/>'s programs now and lets the driver generate their code, so that the first
    /// frame that draws with it does not wait for that (a loaded bundle's shaders, while the boot scene runs).
    /// </summary>
    void PrepareShader(Shader shader) { }
}

/// <summary>The one rounding of a scaled screen size, shared by the renderer and the components that size buffers by it.</summary>
public static class RenderScaling
{
    /// <summary>Smallest scale a device takes: below it the picture falls apart into blocks.</summary>
    public const float MinScale = 0.25f;

    /// <summary>A scale held to <see cref="MinScale"/> to 1 (NaN and nonsense give 1).</summary>
    public static float Clamp(float scale) => float.IsFinite(scale) ? Math.Clamp(scale, MinScale, 1f) : 1f;

    public static int Scaled(int pixels, float scale)
    {
        scale = Clamp(scale);
        return scale >= 1f ? pixels : Math.Max(1, (int)MathF.Round(pixels * scale));
    }
}

/// <summary>Static entry to the GPU: blits, copies and read-back for image filters and compute users.</summary>
public static class Graphics
{
    private static readonly NullGraphicsDevice Null = new();

    /// <summary>The running engine's device, or a null device without one.</summary>
    public static IGraphicsDevice Device =>
        Engine.HasCurrent && Engine.Current.Renderer is IGraphicsDevice d ? d : Null;

    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, null, -1);

    /// <summary>Draws <paramref name="source"/> as "_MainTex" of <paramref name="material"/> into the destination.</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!source) throw new ArgumentException("The source texture was destroyed.", nameof(source));
        if (material is not null && pass >= material.Shader.PassCount)
            throw new ArgumentOutOfRangeException(nameof(pass), $"Shader {material.Shader.Name} has {material.Shader.PassCount} passes.");
        Device.Blit(source, destination, material, pass);
    }

    public static void CopyTexture(Texture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (source.Width != destination.Width || source.Height != destination.Height)
            throw new ArgumentException("CopyTexture needs textures of the same size.");
        // Pixels a processor kernel wrote stay on the processor.
        if (CpuCompute.TryCopy(source, destination)) return;
        Device.CopyTexture(source, destination);
    }

    /// <summary>GPU pixels of a render texture as a CPU texture (float pixels for the half formats).</summary>
    public static Texture2D? ReadPixels(RenderTexture source) => Device.ReadPixels(source);
}

/// <summary>Accepts every GPU call and keeps nothing; used when the renderer is not a device.</summary>
internal sealed class NullGraphicsDevice : IGraphicsDevice
{
    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass) { }

    public void CopyTexture(Texture source, RenderTexture destination) { }

    public void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ) { }

    public bool CreateRenderTexture(RenderTexture texture) => true;

    public void ReleaseRenderTexture(RenderTexture texture) { }

    public void ReleaseTexture(Texture texture) { }

    public void ReleaseMesh(Mesh mesh) { }

    public Texture2D? ReadPixels(RenderTexture source) => null;

    public void RequestScreenshot(ScreenshotRequest request) { }
}

/// <summary>Snapshot of one compute dispatch as the null backend saw it.</summary>
public sealed record DispatchRecord(
    string Shader,
    int Kernel,
    string KernelName,
    int GroupsX,
    int GroupsY,
    int GroupsZ,
    IReadOnlyDictionary<string, Texture> Textures,
    IReadOnlyDictionary<string, float> Floats,
    IReadOnlyDictionary<string, int> Ints,
    IReadOnlyDictionary<string, Vector4> Vectors)
{
    /// <summary>What a dispatch of <paramref name="kernel"/> would see now: its bindings over the global ones.</summary>
    public static DispatchRecord Capture(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        shader.CollectTextures(kernel, textures);
        var k = shader.kernelParams[kernel];
        return new DispatchRecord(shader.Name, kernel, shader.KernelNames[kernel], groupsX, groupsY, groupsZ,
            textures, Merge(shader.globalFloats, k.Floats), Merge(shader.globalInts, k.Ints), Merge(shader.globalVectors, k.Vectors));
    }

    private static Dictionary<string, TV> Merge<TV>(Dictionary<string, TV> global, Dictionary<string, TV> own)
    {
        var d = new Dictionary<string, TV>(global, StringComparer.Ordinal);
        foreach (var kv in own) d[kv.Key] = kv.Value;
        return d;
    }
}

/// <summary>Snapshot of one blit or copy as the null backend saw it.</summary>
public sealed record BlitRecord(Texture Source, RenderTexture? Destination, Material? Material, int Pass, bool IsCopy);
