using System.Numerics;

namespace Livewall.Engine.Rendering;

/// <summary>
/// Draws nothing: runs the frame's image filters (the engine has run the GUI hooks) so headless frames match windowed ones, and
/// records every compute dispatch, blit, copy and screenshot request for tests.
/// </summary>
public class NullRenderBackend : IRenderBackend, IGraphicsDevice
{
    private readonly List<DispatchRecord> _dispatches = new();
    private readonly List<BlitRecord> _blits = new();
    private readonly List<ScreenshotRequest> _screenshots = new();
    private RenderTexture? _cameraImage;

    public int FramesRendered { get; private set; }

    /// <summary>Keep at most this many dispatch and blit records; the oldest half goes when full.</summary>
    public int MaxRecords { get; set; } = 16384;

    /// <summary>Record dispatches and blits (on by default).</summary>
    public bool Recording { get; set; } = true;

    /// <summary>What the device reports as <see cref="IGraphicsDevice.IsSoftwareRenderer"/>; tests set it.</summary>
    public bool IsSoftwareRenderer { get; set; }

    /// <summary>What the device reports as <see cref="IGraphicsDevice.RenderScale"/>; tests set it.</summary>
    public float RenderScale { get; set; } = 1f;

    public IReadOnlyList<DispatchRecord> Dispatches => _dispatches;

    public IReadOnlyList<BlitRecord> Blits => _blits;

    public IReadOnlyList<ScreenshotRequest> Screenshots => _screenshots;

    public int RenderTexturesCreated { get; private set; }

    public int RenderTexturesReleased { get; private set; }

    public void ClearRecords()
    {
        _dispatches.Clear();
        _blits.Clear();
        _screenshots.Clear();
    }

    public virtual void RenderFrame(RenderSnapshot frame)
    {
        // Image filters run as in a window, on a stand-in for the camera's image.
        var cameras = frame.Cameras;
        for (int c = 0; c < cameras.Count; c++)
        {
            var view = cameras[c];
            if (view.Filters.Count == 0) continue;
            var cam = view.Camera;
            if (_cameraImage is null || _cameraImage.Width != cam.PixelWidth || _cameraImage.Height != cam.PixelHeight)
                _cameraImage = new RenderTexture(Math.Max(1, cam.PixelWidth), Math.Max(1, cam.PixelHeight)) { Name = "CameraImage" };
            frame.RunImageFilters(view, _cameraImage, _cameraImage, _cameraImage, this);
        }
        FramesRendered++;
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass) =>
        Add(_blits, new BlitRecord(source, destination, material, pass, IsCopy: false));

    public void CopyTexture(Texture source, RenderTexture destination) =>
        Add(_blits, new BlitRecord(source, destination, null, 0, IsCopy: true));

    public void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        if (!Recording) return;
        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        shader.CollectTextures(kernel, textures);
        var k = shader.kernelParams[kernel];
        Add(_dispatches, new DispatchRecord(shader.Name, kernel, shader.KernelNames[kernel], groupsX, groupsY, groupsZ,
            textures, Merge(shader.globalFloats, k.Floats), Merge(shader.globalInts, k.Ints), Merge(shader.globalVectors, k.Vectors)));
    }

    public bool CreateRenderTexture(RenderTexture texture)
    {
        RenderTexturesCreated++;
        return true;
    }

    public void ReleaseRenderTexture(RenderTexture texture) => RenderTexturesReleased++;

    public void ReleaseTexture(Texture texture) { }

    public void ReleaseMesh(Mesh mesh) { }

    public Texture2D? ReadPixels(RenderTexture source) => null;

    public void RequestScreenshot(ScreenshotRequest request) => _screenshots.Add(request);

    private void Add<T>(List<T> list, T item)
    {
        if (!Recording) return;
        if (list.Count >= MaxRecords) list.RemoveRange(0, list.Count / 2);
        list.Add(item);
    }

    private static Dictionary<string, TV> Merge<TV>(Dictionary<string, TV> global, Dictionary<string, TV> own)
    {
        var d = new Dictionary<string, TV>(global, StringComparer.Ordinal);
        foreach (var kv in own) d[kv.Key] = kv.Value;
        return d;
    }
}
