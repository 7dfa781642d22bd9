using Livewall.Engine;
using Livewall.Engine.Rendering;
using EngineHost = Livewall.Engine.Engine;

namespace Common;

public enum PrimitiveShape
{
    Cube,
    Sphere,
    /// <summary>The front face of the unit cube alone (z = −0.5, facing the camera), cut into a fine grid.</summary>
    Wall,
}

/// <summary>
/// Gives the object's mesh filter a unit cube or sphere, or the front face of a unit cube, and its renderer a colour,
/// for scenes built from files. A wall is lit per vertex: it is a large flat surface behind everything, where lighting
/// every pixel would cost the most and show the least.
/// </summary>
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
            mMesh = shape switch
            {
                PrimitiveShape.Sphere => Mesh.CreateSphere(SphereSegments, SphereRings),
                PrimitiveShape.Wall => Mesh.CreateGrid(WallCells, -0.5f),
                _ => Mesh.CreateCube(),
            };
            filter.Mesh = mMesh;
        }
        var renderer = GetComponent<MeshRenderer>();
        var material = renderer?.Material;
        if (material is not null)
        {
            if (shape == PrimitiveShape.Wall && Shader.Find(BuiltinShaders.VertexLit) is { } vertexLit) material.Shader = vertexLit;
            material.Color = color;
        }
    }

    /// <summary>
    /// Squares along each side of a wall: fine enough that a point light's fall-off reads smooth (about six
    /// across a portrait view), no finer, since a software rasteriser pays for every vertex and triangle.
    /// </summary>
    public const int WallCells = 32;

    /// <summary>
    /// A ball's slices and rings: its outline stays within a pixel of a circle for balls up to 230 pixels across
    /// (the dropped balls are about 140 on a 1080 x 1920 screen), while each costs 768 triangles rather than 1280.
    /// </summary>
    public const int SphereSegments = 24, SphereRings = 16;

    protected override void OnDestroy()
    {
        if (mMesh is null || !EngineHost.HasCurrent) return;
        Destroy(mMesh);
        mMesh = null;
    }
}
