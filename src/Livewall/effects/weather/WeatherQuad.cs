using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Effects;

/// <summary>
/// Gives its object the unit quad (1 × 1, centred, facing the camera), which scene files cannot name: with a
/// camera that shows a height of 1, a scale of (1, 1, 1) is a square filling the view vertically.
/// </summary>
public sealed class WeatherQuad : Component
{
    private Mesh? mMesh;

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        if (filter.Mesh is null) filter.Mesh = mMesh = Mesh.CreateQuad();
        if (GetComponent<MeshRenderer>() is null) GameObject.AddComponent<MeshRenderer>();
    }

    protected override void OnDestroy()
    {
        if (mMesh is not null) Destroy(mMesh);
    }
}
