using Livewall.Engine.Rendering;

namespace Livewall.Media;

/// <summary>
/// Reads picture files and decodes them through the engine's decoder, with the limits the media loads use:
/// files and pictures beyond a budget are refused before anything big is allocated (the pixel count comes from
/// the picture's header), and a picture that does not decode completely is an error, never a half-blank texture.
/// </summary>
internal static class PictureDecoder
{
    /// <summary>Largest file a picture load reads into memory.</summary>
    public const long DefaultMaxFileBytes = 256L * 1024 * 1024;

    /// <summary>Largest picture a load decodes: 64 megapixels (8192 × 8192, 256 MiB of RGBA).</summary>
    public const long DefaultMaxPixels = ImageDecoding.DefaultMaxPixels;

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
        using var stream = Livewall.Engine.Util.RegularFile.OpenRead(path);
        long length = stream.Length;
        long max = MaxFileBytes;
        if (length > max)
            throw new InvalidDataException($"Picture file {path} has {length} bytes, more than the limit of {max}.");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// A new 8-bit RGBA texture (row 0 at the bottom, straight alpha) named <paramref name="what"/>. Throws
    /// <see cref="InvalidDataException"/> for data that is not a picture, is truncated or damaged, or whose
    /// header announces more pixels than <see cref="MaxPixels"/>.
    /// </summary>
    public static Texture2D Decode(byte[] bytes, string what, bool mipChain)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!ImageDecoding.TryDecode(bytes, out var texture, out var error, MaxPixels, mipChain, allowIncomplete: false))
            throw new InvalidDataException($"{what}: {error}");
        texture!.Name = what;
        return texture;
    }
}
