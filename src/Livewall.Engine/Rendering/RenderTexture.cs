namespace Livewall.Engine.Rendering;

/// <summary>Channel layout and precision of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel, RGBA.</summary>
    Rgba8,
    /// <summary>One 16-bit float channel.</summary>
    RHalf,
    /// <summary>Two 16-bit float channels.</summary>
    RgHalf,
    /// <summary>Four 16-bit float channels.</summary>
    RgbaHalf,
}

/// <summary>
/// A texture the GPU renders or computes into. The GPU copy is made by <see cref="Create"/> (or on first use) and
/// freed by <see cref="Release"/> or when the texture is destroyed; new contents are undefined until written.
/// </summary>
public class RenderTexture : Texture
{
    private readonly int _width, _height;

    public RenderTexture(int width, int height, RenderTextureFormat format = RenderTextureFormat.Rgba8)
        : this(width, height, 0, format)
    {
    }

    /// <param name="depthBits">0 for no depth buffer, else 16 or 24.</param>
    public RenderTexture(int width, int height, int depthBits, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        _width = width;
        _height = height;
        DepthBits = depthBits;
        Format = format;
        Name = "RenderTexture";
    }

    public override int Width => _width;

    public override int Height => _height;

    public RenderTextureFormat Format { get; }

    public int DepthBits { get; }

    /// <summary>Compute kernels may write it as an image. Set before <see cref="Create"/>.</summary>
    public bool EnableRandomWrite { get; set; }

    /// <summary>The GPU copy exists.</summary>
    public bool IsCreated { get; internal set; }

    /// <summary>For render backends that make or free the GPU copy themselves, outside <see cref="Create"/> and <see cref="Release"/>.</summary>
    public void MarkCreatedByBackend(bool created)
    {
        IsCreated = created;
        if (!created) BackendHandle = null;
    }

    /// <summary>Number of channels of <see cref="Format"/>.</summary>
    public int ChannelCount => Format switch
    {
        RenderTextureFormat.RHalf => 1,
        RenderTextureFormat.RgHalf => 2,
        _ => 4,
    };

    /// <summary>Makes the GPU copy now; true when it exists afterwards.</summary>
    public bool Create()
    {
        if (destroyed) return false;
        if (!IsCreated) IsCreated = Graphics.Device.CreateRenderTexture(this);
        return IsCreated;
    }

    /// <summary>Frees the GPU copy; the texture can be created again.</summary>
    public void Release()
    {
        if (!IsCreated) return;
        Graphics.Device.ReleaseRenderTexture(this);
        cpuCopy = null;
        gpuWritten = false;
        IsCreated = false;
        BackendHandle = null;
    }

    public override void Dispose() => Release();

    /// <summary>The processor copy processor kernels work on; null until one touches this texture.</summary>
    internal CpuTexture? cpuCopy;

    /// <summary>GL has written this texture (a processor copy made later must read it back first).</summary>
    internal bool gpuWritten;

    /// <summary>
    /// For render backends, before the GPU copy is used: the processor copy when processor kernels wrote pixels the
    /// GPU copy has not got yet, which the caller uploads now; null when there is nothing to upload.
    /// </summary>
    public CpuTexture? TakePendingUpload()
    {
        if (cpuCopy is not { GpuStale: true } c) return null;
        c.GpuStale = false;
        return c;
    }

    /// <summary>For render backends: the GPU copy is being written (or read back), so the processor copy, if any, is stale.</summary>
    public void MarkWrittenByBackend()
    {
        gpuWritten = true;
        if (cpuCopy is { } c) c.CpuStale = true;
    }
}
