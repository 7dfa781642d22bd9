using System.Collections.Concurrent;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using SkiaSharp;

namespace Livewall.Host;

/// <summary>
/// Pictures of the wallpapers for the chooser, taken by the player itself: once per run, when a wallpaper has
/// been on the home or lock screen for a few seconds with nothing of the host over it, the next frame is saved
/// and shrunk into "Stills" in the data folder. The chooser shows them beside the names. Main thread, but for
/// the shrinking, which runs on a worker.
/// </summary>
public sealed class WallpaperStills
{
    public const string Folder = "Stills";

    /// <summary>Seconds a wallpaper runs before its still is taken: past its first frames and the host bar.</summary>
    public float settleSeconds = 5f;

    /// <summary>Height of a stored still, in pixels.</summary>
    public const int StillHeight = 240;

    private const long MaxStillBytes = 4L * 1024 * 1024;
    private const long MaxStillPixels = 1024L * 1024;

    private readonly string _dir;
    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);
    private readonly List<(string Full, string Final, int FramesLeft)> _pending = new();

    // The renderer writes a capture after the frame it was asked in; one that never comes is given up.
    private const int CaptureFrames = 30;
    private readonly ConcurrentQueue<string> _done = new();
    private readonly Dictionary<string, (DateTime Stamp, Sprite Sprite)> _sprites = new(StringComparer.Ordinal);
    private Scene? _scene, _captured;
    private double _since;

    public WallpaperStills(string dataDirectory) => _dir = Path.Combine(dataDirectory, Folder);

    /// <summary>Raised on the main thread when a still has been written.</summary>
    public event Action<string>? Written;

    /// <summary>The still file of a wallpaper (it may not exist yet).</summary>
    public string PathOf(string bundlePath, string scene) =>
        Path.Combine(_dir, Safe(Path.GetFileNameWithoutExtension(bundlePath)) + "--" + Safe(scene) + ".png");

    private static string Safe(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!(char.IsAsciiLetterOrDigit(chars[i]) || chars[i] is '-' or '_' or '.')) chars[i] = '_';
        var r = new string(chars);
        return r.Length > 80 ? r[..80] : r;
    }

    /// <summary>Once a frame. <paramref name="quiet"/>: nothing of the host (bar, chooser, dialog) is drawn now.</summary>
    public void Tick(DesktopHost host, bool quiet)
    {
        while (_done.TryDequeue(out var written)) Written?.Invoke(written);
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var (captured, target, left) = _pending[i];
            if (!File.Exists(captured))
            {
                if (left <= 1) _pending.RemoveAt(i);
                else _pending[i] = (captured, target, left - 1);
                continue;
            }
            _pending.RemoveAt(i);
            Task.Run(() => Shrink(captured, target));
        }

        var engine = Engine.Engine.Current;
        var scene = engine.SceneManager.ActiveScene;
        double now = engine.Clock.RealtimeSinceStartup;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _since = now;
            return;
        }
        // Nothing is built per frame once this scene has had its turn.
        if (ReferenceEquals(scene, _captured) || !quiet || scene is null || now - _since < settleSeconds || host.Mode == ScreenMode.Preview) return;
        if (scene.Name != host.Scene || host.Dialogs.Open != HostDialogKind.None) return;
        _captured = scene;
        var final = PathOf(host.BundlePath, host.Scene);
        if (!_taken.Add(final)) return;
        try
        {
            Directory.CreateDirectory(_dir);
            var full = final + ".full.png";
            ScreenCapture.CaptureScreenshot(full);
            _pending.Add((full, final, CaptureFrames));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("host: no still of " + host.Scene + ": " + ex.Message);
        }
    }

    private void Shrink(string full, string final)
    {
        try
        {
            using (var bmp = SKBitmap.Decode(full))
            {
                if (bmp is null || bmp.Width <= 0 || bmp.Height <= 0) return;
                int h = Math.Min(StillHeight, bmp.Height), w = Math.Max(1, (int)MathF.Round(bmp.Width * h / (float)bmp.Height));
                using var small = bmp.Resize(new SKImageInfo(w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                if (small is null) return;
                using var data = small.Encode(SKEncodedImageFormat.Png, 90);
                var tmp = final + ".tmp";
                using (var f = File.Create(tmp)) data.SaveTo(f);
                File.Move(tmp, final, overwrite: true);
            }
            _done.Enqueue(final);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("host: cannot store the still " + final + ": " + ex.Message);
        }
        finally
        {
            try { File.Delete(full); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The still of a wallpaper as a sprite, or null when there is none yet (or it is unreadable); main thread.</summary>
    public Sprite? SpriteOf(string bundlePath, string scene)
    {
        var path = PathOf(bundlePath, scene);
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0 || info.Length > MaxStillBytes) return Forget(path);
        if (_sprites.TryGetValue(path, out var cached) && cached.Stamp == info.LastWriteTimeUtc) return cached.Sprite;
        Forget(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        if (!ImageDecoding.TryDecode(bytes, out var tex, out _, MaxStillPixels)) return null;
        tex!.Name = "still " + scene;
        var sprite = Sprite.Create(tex, 1f);
        _sprites[path] = (info.LastWriteTimeUtc, sprite);
        return sprite;
    }

    private Sprite? Forget(string path)
    {
        if (_sprites.Remove(path, out var old))
        {
            EngineObject.Destroy(old.Sprite.Texture);
            EngineObject.Destroy(old.Sprite);
        }
        return null;
    }
}
