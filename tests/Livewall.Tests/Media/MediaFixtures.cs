using SkiaSharp;

namespace Livewall.Tests.Media;

/// <summary>Picture files made on the fly in a temporary folder.</summary>
public sealed class PictureFiles : IDisposable
{
    public PictureFiles()
    {
        Dir = Path.Combine(Path.GetTempPath(), "livewall-media-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    public string Dir { get; }

    public string PathOf(string name) => Path.Combine(Dir, name);

    /// <summary>A PNG whose pixel (x, row) is given top row first, as files store it.</summary>
    public string Png(string name, int width, int height, Func<int, int, SKColor> pixelTopDown)
    {
        var path = PathOf(name);
        File.WriteAllBytes(path, PngBytes(width, height, pixelTopDown));
        return path;
    }

    public static byte[] PngBytes(int width, int height, Func<int, int, SKColor> pixelTopDown)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bitmap.SetPixel(x, y, pixelTopDown(x, y));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public string Bytes(string name, byte[] bytes)
    {
        var path = PathOf(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// A PNG signature, a valid header chunk announcing the given size and the start of a data chunk, and
    /// nothing else: enough for a codec to report the size.
    /// </summary>
    public static byte[] PngHeaderOnly(int width, int height)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(ms, "IHDR", header);
        WriteChunk(ms, "IDAT", [0x78, 0x9C, 0x00, 0x00, 0x80, 0xFF, 0x7F]);
        return ms.ToArray();
    }

    private static void WriteChunk(MemoryStream ms, string type, byte[] body)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)body.Length);
        ms.Write(len);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        body.CopyTo(typed, 4);
        ms.Write(typed);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, Crc32(typed));
        ms.Write(crc);
    }

    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
