using Livewall.Engine.Rendering;
using SkiaSharp;

namespace Livewall.Engine;

/// <summary>Decodes pictures (PNG, JPEG and the other formats SkiaSharp reads) into 8-bit textures.</summary>
public static class ImageDecoder
{
    /// <summary>Pictures larger than this on either side are refused before their pixels are decoded.</summary>
    public const int MaxSide = 8192;

    /// <summary>Decodes <paramref name="data"/>; throws <see cref="InvalidDataException"/> when it is no readable picture.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data, string name = "")
    {
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData) ?? throw new InvalidDataException($"{name}: not a picture format that can be read");
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxSide || size.Height > MaxSide)
            throw new InvalidDataException($"{name}: picture size {size.Width}x{size.Height} is outside 1..{MaxSide}");
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
            throw new InvalidDataException($"{name}: picture could not be decoded ({result})");
        var tex = new Texture2D(size.Width, size.Height) { Name = name };
        var dst = tex.RawPixels32!;
        var src = bitmap.GetPixelSpan();
        int w = size.Width, h = size.Height, stride = bitmap.RowBytes;
        // Pictures store the top row first; textures keep the bottom row first.
        for (int y = 0; y < h; y++)
        {
            var row = src.Slice((h - 1 - y) * stride, w * 4);
            for (int x = 0; x < w; x++)
                dst[y * w + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
        }
        tex.Apply();
        return tex;
    }
}
