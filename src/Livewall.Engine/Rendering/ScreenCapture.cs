namespace Livewall.Engine.Rendering;

/// <summary>
/// A screenshot asked for: written to <paramref name="Path"/> after the next frame is drawn. <paramref name="SavedAs"/>
/// names the file it becomes when the caller moves it into place afterwards, for what the log tells.
/// </summary>
public readonly record struct ScreenshotRequest(string Path, int SuperSize, string? SavedAs = null);

/// <summary>Saves the next rendered frame as a PNG file.</summary>
public static class ScreenCapture
{
    public const int MaxSuperSize = 4;

    /// <summary>Folder of the persistent data folder that relative screenshot names land in.</summary>
    public const string Folder = "Screenshots";

    /// <summary>
    /// Captures the next frame at <paramref name="superSize"/> times the screen resolution (1 to 4). A relative
    /// path lands in <see cref="Folder"/> of the persistent data folder.
    /// </summary>
    public static void CaptureScreenshot(string path, int superSize = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        superSize = Math.Clamp(superSize, 1, MaxSuperSize);
        Graphics.Device.RequestScreenshot(new ScreenshotRequest(ResolvePath(path), superSize));
    }

    /// <summary>
    /// Where a capture of <paramref name="path"/> is written: rooted paths as they are, relative ones inside
    /// <see cref="Folder"/>; a relative path that climbs out of that folder is refused.
    /// </summary>
    public static string ResolvePath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (System.IO.Path.IsPathRooted(path)) return path;
        var folder = System.IO.Path.GetFullPath(System.IO.Path.Combine(Application.PersistentDataPath, Folder));
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, path));
        if (!full.StartsWith(folder + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"screenshot name \"{path}\" leaves the {Folder} folder", nameof(path));
        return full;
    }
}
