using System.Numerics;
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Media;

/// <summary>
/// On a textured quad whose camera shows a height of 1: shows the picked picture and stretches the quad across
/// so that a landscape picture keeps its proportions and a narrower one covers at least the screen's width.
/// </summary>
public sealed class TextureScale : Component
{
    public const string BgPathSuffix = "bg_path";

    /// <summary>Added to the computed scale.</summary>
    public Vector3 scale = Vector3.Zero;

    private Material? material;

    // The texture this component loaded itself; released when replaced.
    private Texture2D? mLoadedTexture;

    internal Material? CurrentMaterial => material;

    /// <summary>Loads the picture at <paramref name="path"/> and shows it; an empty path does nothing.</summary>
    public void SetTexture(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        // Another component may hand over a picture in its own set-up, before ours ran.
        material ??= GetComponent<MeshRenderer>()?.Material;
        var texture = SpriteLoad.LoadTexture(path, 0, 0);
        Resize(texture);
        var old = mLoadedTexture;
        mLoadedTexture = texture;
        if (old is not null && !ReferenceEquals(old, texture)) Destroy(old);
    }

    /// <summary>Opens the host's picture picker; the answer is stored for this scene and then shown.</summary>
    public void SelectImage() => AndroidMediaSelect.selectMedia(OnImagePicked);

    /// <summary>The picker's answer, on a host thread: only captures the path and queues the work.</summary>
    public void OnImagePicked(string path)
    {
        Loom.QueueOnMainThread(() =>
        {
            if (!this) return;
            Settings.SetString(SceneKeys.For(BgPathSuffix), path ?? "");
            try
            {
                SetTexture(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // The current picture stays; an unreadable pick must not disturb other queued work.
                Log.Exception(ex);
            }
        });
    }

    // The dispatcher must exist before a host thread answers: only the main thread can create it.
    protected override void Awake() => Loom.Initialize();

    protected override void Start()
    {
        material = GetComponent<MeshRenderer>()?.Material;
        Resize(material?.MainTexture);
        SetTexture(Settings.GetString(SceneKeys.For(BgPathSuffix), ""));
    }

    protected override void Update() => Resize(material?.MainTexture);

    protected override void OnDestroy()
    {
        var old = mLoadedTexture;
        mLoadedTexture = null;
        if (old is not null) Destroy(old);
    }

    private void Resize(Texture? texture)
    {
        if (texture is null || material is null) return;
        float screenW = Screen.Width, screenH = Screen.Height;
        float w = texture.Width, h = texture.Height;
        material.SetTexture(Material.MainTexProperty, texture);
        if (screenH <= 0 || h <= 0) return;
        float baseWidth = w > h ? 1f : screenW / screenH;
        float x = MathF.Max(baseWidth, w / h);
        Transform.LocalScale = new Vector3(scale.X + x, scale.Y + 1f, scale.Z + 1f);
    }
}
