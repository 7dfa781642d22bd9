using Livewall.Engine.Util;

namespace Livewall.Media;

/// <summary>Reads "file:///" + path through the engine's URL reader with the media loads' file-size limit.</summary>
internal static class FileUrlReader
{
    public const string FileScheme = "file:///";

    /// <summary>The bytes, or null with a non-empty <paramref name="error"/>; never throws for a bad file.</summary>
    public static byte[]? Read(string url, out string error)
    {
        if (!UrlReader.TryGetFilePath(url, out var path, out var notFound))
        {
            error = notFound ?? "unreadable URL";
            return null;
        }
        long length;
        try { length = new FileInfo(path).Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
        // Checked before reading so a huge file is never loaded whole.
        if (length > PictureDecoder.MaxFileBytes)
        {
            error = $"Picture file {path} has {length} bytes, more than the limit of {PictureDecoder.MaxFileBytes}.";
            return null;
        }
        var bytes = UrlReader.ReadBytes(url, out var readError);
        error = bytes is null ? readError ?? "unreadable file" : "";
        return bytes;
    }
}
