namespace Livewall.Engine.Rendering;

/// <summary>A screenshot asked for: written after the next frame is drawn.</summary>
public readonly record struct ScreenshotRequest(string Path, int SuperSize);

/// <summary>Saves the next rendered frame as a PNG file.</summary>
public static class ScreenCapture
{
    public const int MaxSuperSize = 4;

    /// <summary>
    /// Captures the next frame at <paramref name="superSize"/> times the screen resolution (1 to 4). A relative
    /// path lands in the persistent data folder.
    /// </summary>
    public static void CaptureScreenshot(string path, int superSize = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        superSize = Math.Clamp(superSize, 1, MaxSuperSize);
        if (!System.IO.Path.IsPathRooted(path)) path = System.IO.Path.Combine(Application.PersistentDataPath, path);
        Graphics.Device.RequestScreenshot(new ScreenshotRequest(path, superSize));
    }
}
