namespace Livewall.Engine.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

public enum TextureFilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>Pixel layout of a CPU texture.</summary>
public enum TextureFormat
{
    /// <summary>8 bits per channel, RGBA.</summary>
    Rgba32,
    /// <summary>16-bit float, one channel.</summary>
    RHalf,
    /// <summary>16-bit float, two channels.</summary>
    RgHalf,
    /// <summary>16-bit float, four channels.</summary>
    RgbaHalf,
    /// <summary>32-bit float, four channels.</summary>
    RgbaFloat,
}

/// <summary>Base of textures the renderer can sample.</summary>
public abstract class Texture : EngineObject, IDisposable
{
    private static long _nextSequence;

    /// <summary>Creation order; the draw order groups equal keys by it, the same way in every run.</summary>
    internal readonly long sequence = Interlocked.Increment(ref _nextSequence);

    public abstract int Width { get; }

    public abstract int Height { get; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    public TextureFilterMode FilterMode { get; set; } = TextureFilterMode.Bilinear;

    /// <summary>Bumped by every upload request, so the backend knows when its copy is stale.</summary>
    public int Version { get; protected set; }

    /// <summary>The backend's GPU object for this texture; null until first drawn.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Frees the GPU copy; destroying the texture calls this.</summary>
    public virtual void Dispose()
    {
        if (BackendHandle is null) return;
        Graphics.Device.ReleaseTexture(this);
        BackendHandle = null;
    }
}
