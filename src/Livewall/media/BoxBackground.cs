using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Media;

/// <summary>On a mesh whose material shows either a picture texture or a plain colour (#AARRGGBB).</summary>
public sealed class BoxBackground : Component
{
    private string mBgPath = "";
    private Material? material;
    private Texture2D? mLoadedTexture;

    internal Material? CurrentMaterial => material;

    /// <summary>Shows <paramref name="path"/>: a picture file path, or a colour string beginning with "#".</summary>
    public void SetBgPath(string path)
    {
        mBgPath = path;
        UpdateBg();
    }

    protected override void Start()
    {
        material = GetComponent<MeshRenderer>()?.Material;
        UpdateBg();
    }

    protected override void OnDestroy()
    {
        var old = mLoadedTexture;
        mLoadedTexture = null;
        if (old is not null) Destroy(old);
    }

    private void UpdateBg()
    {
        if (material is null || string.IsNullOrEmpty(mBgPath)) return;
        Texture2D? loaded = null;
        if (mBgPath[0] == '#')
        {
            if (!ColorUtils.TryParseArgb(mBgPath, out var color)) return;
            material.MainTexture = null;
            material.Color = color;
        }
        else
        {
            // A file that cannot be read raises here and leaves the current texture.
            loaded = SpriteLoad.LoadTexture(mBgPath, 0, 0);
            material.MainTexture = loaded;
            material.Color = Color.White;
        }
        var old = mLoadedTexture;
        mLoadedTexture = loaded;
        if (old is not null && !ReferenceEquals(old, loaded)) Destroy(old);
    }
}
