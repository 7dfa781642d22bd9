namespace Livewall.Media;

/// <summary>
/// Reads a "file:///" URL the way the engine's URL reader does: the result is either the bytes or a non-empty
/// error text, never an exception. Kept behind this one seam so it can be routed to the engine's reader.
/// </summary>
internal static class FileUrlReader
{
    public const string FileScheme = "file:///";

    /// <summary>Maps "file:///" + path back to the path; the rest is taken literally (no percent decoding).</summary>
    public static string? PathOf(string url)
    {
        if (!url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase)) return null;
        var rest = url.Substring(FileScheme.Length);
        if (rest.Length == 0) return null;
        // "file:///" + "/sdcard/a.png" leaves "/sdcard/a.png"; a bare "a.png" becomes "/a.png", as a file URL means.
        return Path.IsPathRooted(rest) ? rest : "/" + rest;
    }

    public static byte[]? Read(string url, out string error)
    {
        var path = PathOf(url);
        if (path is null)
        {
            error = $"Not a file URL: {url}";
            return null;
        }
        try
        {
            var bytes = PictureDecoder.ReadFile(path);
            error = "";
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            error = ex.Message;
            return null;
        }
    }
}
