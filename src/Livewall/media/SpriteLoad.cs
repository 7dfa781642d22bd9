using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Media;

/// <summary>
/// Picture files to textures and sprites, optionally resampled bilinearly to a fixed size. The caller owns what
/// is returned. Main thread only.
/// </summary>
public static class SpriteLoad
{
    public const int LivingSize = 120;
    public const int LivingPictureWidth = 60;

    private const float DefaultPixelsPerUnit = 100f;

    /// <summary>Pictures announcing more pixels than this are refused before decoding (default 64 megapixels).</summary>
    public static long MaxPicturePixels { get => PictureDecoder.MaxPixels; set => PictureDecoder.MaxPixels = value; }

    /// <summary>Files larger than this are not read (default 256 MiB).</summary>
    public static long MaxFileBytes { get => PictureDecoder.MaxFileBytes; set => PictureDecoder.MaxFileBytes = value; }

    /// <summary>
    /// The picture at <paramref name="spriteFile"/> as a sprite over the whole texture (pivot at the centre,
    /// 100 pixels per unit), scaled to <paramref name="width"/> × <paramref name="height"/> when both are 1 or
    /// more. Nothing when the file cannot be read or is not a picture.
    /// </summary>
    public static Sprite? LoadFile(string spriteFile, int width, int height)
    {
        var url = FileUrlReader.FileScheme + spriteFile;
        var bytes = FileUrlReader.Read(url, out var error);
        if (!string.IsNullOrEmpty(error) || bytes is null)
        {
            Log.Warning($"LoadFile {spriteFile}: {error}");
            return null;
        }
        Texture2D texture;
        try
        {
            texture = PictureDecoder.Decode(bytes, spriteFile, mipChain: true);
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"LoadFile {spriteFile}: {ex.Message}");
            return null;
        }
        if (width >= 1 && height >= 1) texture = ScaleTexture(texture, width, height);
        return WholeSprite(texture);
    }

    /// <summary>
    /// The picture at <paramref name="url"/> (a file path), scaled unless a size is 0 or less. A missing file
    /// raises the I/O error; data that is not a complete picture raises <see cref="InvalidDataException"/>.
    /// </summary>
    public static Texture2D LoadTexture(string url, int width, int height)
    {
        var texture = ReadPicture(url);
        if (width <= 0 || height <= 0) return texture;
        return ScaleTexture(texture, width, height);
    }

    /// <summary>Like <see cref="LoadTexture"/> but as a sprite made as in <see cref="LoadFile"/>.</summary>
    public static Sprite LoadByIo(string url, int width, int height)
    {
        var texture = ReadPicture(url);
        if (width >= 1 && height >= 1) texture = ScaleTexture(texture, width, height);
        return WholeSprite(texture);
    }

    /// <summary>
    /// The picture squeezed to 60 × 120 and centred in a 120 × 120 texture: columns 30 to 90 (61 of them, the
    /// last sampling at u = 1) carry it, the rest is transparent black.
    /// </summary>
    public static Texture2D LoadLivingTexture(string url)
    {
        var scaled = ScaleTexture(ReadPicture(url), LivingPictureWidth, LivingSize);
        var result = new Texture2D(LivingSize, LivingSize, TextureFormat.Rgba32, mipChain: true) { Name = scaled.Name };
        int offset = (LivingSize - LivingPictureWidth) / 2;
        for (int y = 0; y < LivingSize; y++)
        {
            for (int x = 0; x < LivingSize; x++)
            {
                var c = x < offset || x > LivingSize - offset
                    ? Color.Clear
                    : scaled.GetPixelBilinear((x - offset) / (float)LivingPictureWidth, y / (float)LivingSize);
                result.SetPixel(x, y, c);
            }
        }
        result.Apply();
        return result;
    }

    /// <summary>
    /// A new <paramref name="targetWidth"/> × <paramref name="targetHeight"/> texture (source's format, no mipmaps)
    /// whose pixel (x, y) is the bilinear sample of <paramref name="source"/> at the pixel's lower-left corner,
    /// (x / targetWidth, y / targetHeight). The source is not changed.
    /// </summary>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new Texture2D(targetWidth, targetHeight, source.Format, mipChain: false) { Name = source.Name };
        for (int y = 0; y < targetHeight; y++)
        {
            float v = y / (float)targetHeight;
            for (int x = 0; x < targetWidth; x++)
                result.SetPixel(x, y, source.GetPixelBilinear(x / (float)targetWidth, v));
        }
        result.Apply();
        return result;
    }

    private static Texture2D ReadPicture(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return PictureDecoder.Decode(PictureDecoder.ReadFile(path), path, mipChain: true);
    }

    private static Sprite WholeSprite(Texture2D texture) =>
        Sprite.Create(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), DefaultPixelsPerUnit);
}
