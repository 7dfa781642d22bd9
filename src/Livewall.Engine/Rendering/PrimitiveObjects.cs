namespace Livewall.Engine.Rendering;

/// <summary>
/// Ready-made scene objects: a sphere of diameter 1 or a unit cube with a mesh filter, a mesh renderer (the default
/// lit material) and a collider of the same shape, in the active scene. The meshes are made once per engine and
/// shared by every such object.
/// </summary>
public static class PrimitiveObjects
{
    public static GameObject CreateSphere() => Create("Sphere", sphere: true);

    public static GameObject CreateCube() => Create("Cube", sphere: false);

    private static GameObject Create(string name, bool sphere)
    {
        var meshes = Engine.Current.GetSystem<PrimitiveMeshes>();
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = sphere ? meshes.Sphere : meshes.Cube;
        go.AddComponent<MeshRenderer>();
        if (sphere) go.AddComponent<SphereCollider>();
        else go.AddComponent<BoxCollider>();
        return go;
    }
}

/// <summary>The shared meshes of <see cref="PrimitiveObjects"/>; remade if someone destroyed one.</summary>
internal sealed class PrimitiveMeshes : IEngineSystem
{
    private Mesh? _sphere, _cube;

    public Mesh Sphere => _sphere ? _sphere! : _sphere = Mesh.CreateSphere(32, 20);

    public Mesh Cube => _cube ? _cube! : _cube = Mesh.CreateCube();
}
