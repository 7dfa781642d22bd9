using SkiaSharp;

namespace Livewall.Media;

/// <summary>
/// Tells whether a picture file would load, from its size and header alone, with the limits of the picture
/// loads: a regular non-empty file within the byte budget, in a format the decoder knows, whose header
/// announces a size within the pixel budget. Nothing beyond the header is read.
/// </summary>
public static class PictureCheck
{
    /// <summary>Null when the file can be shown; otherwise why not, as one short sentence.</summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "no file was named";
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or UnauthorizedAccessException)
        {
            return "the name is not a file path";
        }
        if (Directory.Exists(path)) return "it is a folder";
        if (!info.Exists) return "the file does not exist";
        // Pipes and devices report no length: they are never opened, so nothing blocks or streams forever.
        if (info.Length == 0) return "the file is empty or not a regular file";
        if (info.Length > PictureDecoder.MaxFileBytes) return $"the file has {info.Length} bytes, more than {PictureDecoder.MaxFileBytes}";
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var codec = SKCodec.Create(stream);
            if (codec is null) return "it is not a picture this player can read";
            var size = codec.Info;
            if (size.Width <= 0 || size.Height <= 0) return "the picture has no pixels";
            long pixels = (long)size.Width * size.Height;
            if (pixels > PictureDecoder.MaxPixels) return $"the picture is {size.Width} x {size.Height}, more than {PictureDecoder.MaxPixels} pixels";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "the file cannot be read (" + ex.Message + ")";
        }
    }
}
