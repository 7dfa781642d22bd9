using System.Numerics;

namespace Livewall.Engine.Rendering;

/// <summary>
/// A texture with CPU pixels. Row 0 is the bottom row, (0, 0) the bottom-left texel. Changes reach the GPU on
/// <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int _width, _height;
    private readonly Vector4[]? _floatPixels;
    private readonly Color32[]? _bytePixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        if (format == TextureFormat.Rgba32) _bytePixels = new Color32[width * height];
        else _floatPixels = new Vector4[width * height];
    }

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; }

    public bool MipChain { get; private set; }

    /// <summary>8-bit pixels, row by row from the bottom; null for float formats. Call <see cref="Apply"/> after writing.</summary>
    public Color32[]? RawPixels32 => _bytePixels;

    /// <summary>Float pixels for the half and float formats; null for 8-bit.</summary>
    public Vector4[]? RawPixelsFloat => _floatPixels;

    public Color GetPixel(int x, int y)
    {
        x = Wrap(x, _width);
        y = Wrap(y, _height);
        int i = y * _width + x;
        return _bytePixels is not null ? _bytePixels[i] : Color.FromVector4(Mask(_floatPixels![i]));
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        int i = y * _width + x;
        if (_bytePixels is not null) _bytePixels[i] = (Color32)c;
        else _floatPixels![i] = c.ToVector4();
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[_width * _height];
        if (_bytePixels is not null) Array.Copy(_bytePixels, result, result.Length);
        else for (int i = 0; i < result.Length; i++) result[i] = (Color32)Color.FromVector4(_floatPixels![i]);
        return result;
    }

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _width * _height) throw new ArgumentException("Pixel count does not match the texture size.", nameof(pixels));
        if (_bytePixels is not null) Array.Copy(pixels, _bytePixels, pixels.Length);
        else for (int i = 0; i < pixels.Length; i++) _floatPixels![i] = ((Color)pixels[i]).ToVector4();
    }

    public Color[] GetPixels()
    {
        var result = new Color[_width * _height];
        for (int i = 0; i < result.Length; i++)
            result[i] = _bytePixels is not null ? _bytePixels[i] : Color.FromVector4(_floatPixels![i]);
        return result;
    }

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != _width * _height) throw new ArgumentException("Pixel count does not match the texture size.", nameof(pixels));
        for (int i = 0; i < pixels.Length; i++)
        {
            if (_bytePixels is not null) _bytePixels[i] = (Color32)pixels[i];
            else _floatPixels![i] = pixels[i].ToVector4();
        }
    }

    /// <summary>
    /// Bilinear sample at normalised coordinates (0..1 across the texture, texel centres at (i + 0.5) / size),
    /// honouring the wrap mode at the edges.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * _width - 0.5f;
        float y = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var c00 = GetPixel(x0, y0).ToVector4();
        var c10 = GetPixel(x0 + 1, y0).ToVector4();
        var c01 = GetPixel(x0, y0 + 1).ToVector4();
        var c11 = GetPixel(x0 + 1, y0 + 1).ToVector4();
        var bottom = Vector4.Lerp(c00, c10, fx);
        var top = Vector4.Lerp(c01, c11, fx);
        return Color.FromVector4(Vector4.Lerp(bottom, top, fy));
    }

    /// <summary>Marks the pixels for upload; the backend sends them before the next draw that uses the texture.</summary>
    public void Apply(bool updateMipmaps = true)
    {
        if (updateMipmaps && MipChain) MipmapsRequested = true;
        Version++;
    }

    /// <summary>The last <see cref="Apply"/> asked for mipmaps.</summary>
    public bool MipmapsRequested { get; private set; }

    private int Wrap(int i, int size)
    {
        switch (WrapMode)
        {
            case TextureWrapMode.Repeat:
                i %= size;
                return i < 0 ? i + size : i;
            case TextureWrapMode.Mirror:
            {
                int period = 2 * size;
                int m = i % period;
                if (m < 0) m += period;
                return m < size ? m : period - 1 - m;
            }
            default:
                return i < 0 ? 0 : i >= size ? size - 1 : i;
        }
    }

    private Vector4 Mask(Vector4 v) => Format switch
    {
        TextureFormat.RHalf => new Vector4(v.X, 0, 0, 1),
        TextureFormat.RgHalf => new Vector4(v.X, v.Y, 0, 1),
        _ => v,
    };
}
