using System.Runtime.InteropServices;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using SkiaSharp;

namespace Livewall.Media;

/// <summary>
/// Reads picture files and decodes them (PNG, JPEG and what else the codec library knows) into textures.
/// Size limits are checked before any pixel buffer exists, so a crafted file cannot make us allocate a huge
/// picture; anything that does not decode completely is an error, never a half-filled texture.
/// </summary>
internal static class PictureDecoder
{
    /// <summary>Largest file a picture load reads into memory.</summary>
    public const long DefaultMaxFileBytes = 256L * 1024 * 1024;

    /// <summary>Largest picture a load decodes: 64 megapixels (8192 × 8192, 256 MiB of RGBA).</summary>
    public const long DefaultMaxPixels = 64L * 1024 * 1024;

    private static long _maxFileBytes = DefaultMaxFileBytes;
    private static long _maxPixels = DefaultMaxPixels;

    public static long MaxFileBytes
    {
        get => Interlocked.Read(ref _maxFileBytes);
        set => Interlocked.Exchange(ref _maxFileBytes, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)));
    }

    public static long MaxPixels
    {
        get => Interlocked.Read(ref _maxPixels);
        set => Interlocked.Exchange(ref _maxPixels, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)));
    }

    /// <summary>Whole file into memory; missing files raise the usual I/O errors, oversized ones are refused.</summary>
    public static byte[] ReadFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = stream.Length;
        long max = MaxFileBytes;
        if (length > max)
            throw new InvalidDataException($"Picture file {path} has {length} bytes, more than the limit of {max}.");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Decodes <paramref name="bytes"/> into a new 8-bit RGBA texture (row 0 at the bottom, straight alpha).
    /// Throws <see cref="InvalidDataException"/> for data that is not a picture, is truncated or damaged, or
    /// whose header announces more pixels than <see cref="MaxPixels"/>.
    /// </summary>
    public static Texture2D Decode(byte[] bytes, string what, bool mipChain)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new InvalidDataException($"{what} is empty, not a picture.");
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data)
            ?? throw new InvalidDataException($"{what} is not a picture in a known format.");

        int width = codec.Info.Width, height = codec.Info.Height;
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"{what} announces an empty picture ({width} × {height}).");
        long pixels = (long)width * height;
        long max = MaxPixels;
        if (pixels > max)
            throw new InvalidDataException($"{what} is {width} × {height} pixels, more than the limit of {max} pixels; not decoded.");

        var texture = new Texture2D(width, height, TextureFormat.Rgba32, mipChain);
        var target = texture.RawPixels32!;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(target, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }
        // A truncated file reports IncompleteInput with the missing rows left blank; refuse it rather than
        // showing a picture that is silently cut off.
        if (result != SKCodecResult.Success)
            throw new InvalidDataException($"{what} could not be decoded ({result}).");

        FlipRows(target, width, height);
        texture.Name = what;
        texture.Apply();
        return texture;
    }

    // The codec writes the top row first; textures keep the bottom row first.
    private static void FlipRows(Color32[] pixels, int width, int height)
    {
        var span = pixels.AsSpan();
        Span<Color32> tmp = width <= 1024 ? stackalloc Color32[width] : new Color32[width];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = span.Slice(top * width, width);
            var b = span.Slice(bottom * width, width);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }
}
