namespace Livewall.Engine.Desktop.Window;

/// <summary>A render backend that can save a frame it draws as a PNG file.</summary>
public interface IScreenshotTarget
{
    /// <summary>Asks for the next frame drawn to be written to <paramref name="path"/>.</summary>
    void RequestScreenshot(string path);

    /// <summary>True once the requested frame was written; false before that or when writing failed.</summary>
    bool ScreenshotSaved { get; }

    /// <summary>Why the last request failed, or null.</summary>
    string? ScreenshotError { get; }
}
