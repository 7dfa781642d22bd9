using Livewall.Engine;
using Livewall.Engine.Rendering;
using ERenderTexture = Livewall.Engine.Rendering.RenderTexture;

namespace Livewall.Engine.Desktop.Rendering;

// Screenshot writer: a requested screenshot draws the frame once more into its own target (at the window's size
// times its super-size), reads it back and writes a PNG; the window's frame is drawn afterwards as usual.
public sealed partial class DesktopRenderer
{
    private readonly List<ScreenshotRequest> _shots = new();

    /// <summary>The last screenshot was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>Why the last screenshot failed, or null.</summary>
    public string? ScreenshotError { get; private set; }

    public void RequestScreenshot(ScreenshotRequest request) => _shots.Add(request);

    /// <summary>Saves the next frame at the window's size (the player's --screenshot).</summary>
    public void RequestScreenshot(string path)
    {
        ScreenshotSaved = false;
        ScreenshotError = null;
        _shots.Add(new ScreenshotRequest(Path.GetFullPath(path), 1));
    }

    private void WritePendingScreenshots(RenderSnapshot frame, in OutputTarget window)
    {
        if (_shots.Count == 0) return;
        for (int i = 0; i < _shots.Count; i++) Capture(frame, _shots[i], window);
        _shots.Clear();
    }

    private void Capture(RenderSnapshot frame, ScreenshotRequest shot, in OutputTarget window)
    {
        int w = window.Width * shot.SuperSize, h = window.Height * shot.SuperSize;
        var rt = new ERenderTexture(w, h, 24, RenderTextureFormat.Rgba8) { Name = "Screenshot" };
        try
        {
            var target = OutputTarget.Of(_res.Target(rt));
            DrawScene(frame, target);
            DrawOverlay(frame, target);
            var px = ReadPixels(rt)!.RawPixels32!;
            var png = ImageDecoding.EncodePng(px, w, h);
            var dir = Path.GetDirectoryName(shot.Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(shot.Path, png);
            ScreenshotSaved = true;
            ScreenshotError = null;
            Log.Info($"Screenshot saved: {shot.SavedAs ?? shot.Path} ({w}x{h})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ScreenshotSaved = false;
            ScreenshotError = ex.Message;
            Log.Error($"Screenshot {shot.Path} could not be written: {ex.Message}");
        }
        finally
        {
            _res.Release(rt);
            rt.MarkCreatedByBackend(false);
            _nullDestination = window;
        }
    }
}
