using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Common;

/// <summary>
/// One block of the 3D launcher: sized by the launcher's size option, wearing its app's picture on its material
/// and opening the app on a tap. Outside a press gravity acts on it again every frame.
/// </summary>
public class Icon3d : DragingGameObject
{
    /// <summary>The texture property the block material takes the app's picture on (besides its main texture).</summary>
    public const string AlbedoProperty = "_Albedo";

    /// <summary>Smallest block scale factor: a "size" below −0.135 would shrink a block to nothing or turn it inside out.</summary>
    public const float MinSizeFactor = 0.05f;

    /// <summary>Block size option, 0 to 1 from the host; shared and kept across scenes until a reload writes it.</summary>
    public static float sizeScale;

    /// <summary>Whether a tap opens the app; only a reload with "bg_path" changes it.</summary>
    public static bool ClickOpenApplication = true;

    private AppInfo? mAppInfo;
    private Material[]? materials;

    internal AppInfo? AppInfo => mAppInfo;

    internal Material[]? Materials => materials;

    public void SetAppInfo(AppInfo? info)
    {
        mAppInfo = info;
        if (materials is null || info is null) return;
        var texture = info.texture2d;
        foreach (var m in materials)
        {
            if (!m) continue;
            m.SetTexture(AlbedoProperty, texture);
            m.MainTexture = texture;
        }
    }

    public override void OnGoClick()
    {
        if (ClickOpenApplication && mAppInfo is not null) AndroidSelectAppDialog.OpenApplication(mAppInfo.packageName);
    }

    protected override void Start()
    {
        base.Start();
        var renderer = GetComponent<MeshRenderer>();
        var own = renderer?.Material;
        materials = own is null ? Array.Empty<Material>() : new[] { own };
        SetAppInfo(mAppInfo);
        Transform.LocalScale *= SizeFactor(sizeScale);
    }

    /// <summary>
    /// The block's scale relative to its template: linear from 0.4 (size 0) to 3 (size 1), not capped above, and
    /// never below <see cref="MinSizeFactor"/>.
    /// </summary>
    internal static float SizeFactor(float size)
    {
        float f = 0.4f + (3f - 0.4f) * size;
        return f >= MinSizeFactor ? f : MinSizeFactor;
    }

    protected override void Update()
    {
        base.Update();
        var body = Body;
        if (!mDowned && body) body!.UseGravity = true;
    }
}
