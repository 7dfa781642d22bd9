namespace Livewall.Engine.Rendering;

/// <summary>Channel layout and precision of a render texture.</summary>
public enum RenderTextureFormat
{
    Rgba8,
    RHalf,
    RgHalf,
    RgbaHalf,
}

/// <summary>A texture the GPU renders or computes into.</summary>
public class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, RenderTextureFormat format = RenderTextureFormat.Rgba8)
    {
        Width = width;
        Height = height;
        Format = format;
    }

    public int Width { get; }

    public int Height { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>Compute kernels may write it as an image.</summary>
    public bool EnableRandomWrite { get; set; }
}
