using Livewall.Engine;
using Livewall.Engine.Rendering;
using EngineHost = Livewall.Engine.Engine;

namespace Common;

public enum PrimitiveShape
{
    Cube,
    Sphere,
}

/// <summary>Gives the object's mesh filter a unit cube or sphere and its renderer a colour, for scenes built from files.</summary>
public sealed class PrimitiveMesh : Component
{
    public PrimitiveShape shape = PrimitiveShape.Cube;

    public Color color = Color.White;

    private Mesh? mMesh;

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        if (!filter.Mesh)
        {
            mMesh = shape == PrimitiveShape.Sphere ? Mesh.CreateSphere(32, 20) : Mesh.CreateCube();
            filter.Mesh = mMesh;
        }
        var renderer = GetComponent<MeshRenderer>();
        var material = renderer?.Material;
        if (material is not null) material.Color = color;
    }

    protected override void OnDestroy()
    {
        if (mMesh is null || !EngineHost.HasCurrent) return;
        Destroy(mMesh);
        mMesh = null;
    }
}
