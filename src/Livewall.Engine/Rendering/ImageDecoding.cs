using SkiaSharp;

namespace Livewall.Engine.Rendering;

/// <summary>
/// Turns picture file bytes (PNG, JPEG, WebP, GIF, BMP) into textures with SkiaSharp's codecs, and textures into
/// PNG bytes. The pixel count is checked from the header before any pixel is decoded, so a small file claiming
/// a huge picture is refused without allocating for it.
/// </summary>
public static class ImageDecoding
{
    /// <summary>Default budget: 64 megapixels (8192 × 8192).</summary>
    public const long DefaultMaxPixels = 8192L * 8192L;

    /// <summary>Decodes to an RGBA32 texture, row 0 at the bottom; throws <see cref="InvalidDataException"/> when
    /// the bytes are no picture or exceed <paramref name="maxPixels"/>. With <paramref name="allowIncomplete"/>
    /// false a truncated picture is refused instead of keeping its missing rows blank.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data, long maxPixels = DefaultMaxPixels, bool mipChain = false, bool allowIncomplete = true)
    {
        if (!TryDecode(data, out var texture, out var error, maxPixels, mipChain, allowIncomplete)) throw new InvalidDataException(error);
        return texture!;
    }

    public static Texture2D Decode(byte[] data) => Decode(data.AsSpan());

    public static bool TryDecode(ReadOnlySpan<byte> data, out Texture2D? texture, out string error, long maxPixels = DefaultMaxPixels, bool mipChain = false, bool allowIncomplete = true)
    {
        texture = null;
        if (data.IsEmpty)
        {
            error = "The picture is empty.";
            return false;
        }
        unsafe
        {
            fixed (byte* p = data)
            {
                using var skData = SKData.Create((IntPtr)p, data.Length);
                using var codec = SKCodec.Create(skData);
                if (codec is null)
                {
                    error = "The bytes are not a picture this player can read.";
                    return false;
                }
                var info = codec.Info;
                long pixels = (long)info.Width * info.Height;
                if (info.Width <= 0 || info.Height <= 0)
                {
                    error = "The picture has no pixels.";
                    return false;
                }
                if (pixels > maxPixels)
                {
                    error = $"The picture is {info.Width} x {info.Height}, more than {maxPixels} pixels.";
                    return false;
                }
                var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                using var bitmap = new SKBitmap(target);
                var result = codec.GetPixels(target, bitmap.GetPixels());
                if (result != SKCodecResult.Success && !(allowIncomplete && result == SKCodecResult.IncompleteInput))
                {
                    error = "The picture could not be decoded: " + result;
                    return false;
                }
                var tex = new Texture2D(info.Width, info.Height, TextureFormat.Rgba32, mipChain);
                CopyFlipped(bitmap, tex.RawPixels32!, info.Width, info.Height);
                tex.Apply();
                texture = tex;
                error = "";
                return true;
            }
        }
    }

    /// <summary>8 × 8 opaque magenta: what a failed load shows instead of a picture.</summary>
    public static Texture2D FailureTexture()
    {
        var t = new Texture2D(8, 8) { Name = "failed-picture" };
        var px = t.RawPixels32!;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(255, 0, 255, 255);
        t.Apply(false);
        return t;
    }

    /// <summary>PNG bytes of RGBA pixels given bottom row first.</summary>
    public static byte[] EncodePng(ReadOnlySpan<Color32> pixelsBottomUp, int width, int height)
    {
        if (pixelsBottomUp.Length < width * height) throw new ArgumentException("Too few pixels for the size.");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        unsafe
        {
            var dst = new Span<Color32>((void*)bitmap.GetPixels(), width * height);
            for (int y = 0; y < height; y++)
                pixelsBottomUp.Slice((height - 1 - y) * width, width).CopyTo(dst.Slice(y * width, width));
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    public static byte[] EncodePng(Texture2D texture) => EncodePng(texture.GetPixels32(), texture.Width, texture.Height);

    private static unsafe void CopyFlipped(SKBitmap bitmap, Color32[] into, int width, int height)
    {
        var src = new ReadOnlySpan<Color32>((void*)bitmap.GetPixels(), width * height);
        int rowBytes = bitmap.RowBytes;
        if (rowBytes != width * 4)
        {
            byte* basePtr = (byte*)bitmap.GetPixels();
            for (int y = 0; y < height; y++)
                new ReadOnlySpan<Color32>(basePtr + (long)y * rowBytes, width).CopyTo(into.AsSpan((height - 1 - y) * width, width));
            return;
        }
        for (int y = 0; y < height; y++)
            src.Slice(y * width, width).CopyTo(into.AsSpan((height - 1 - y) * width, width));
    }
}
