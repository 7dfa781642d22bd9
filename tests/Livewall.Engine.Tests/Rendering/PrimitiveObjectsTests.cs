/*
 * Checks that ready-made spheres and cubes come with a mesh, the standard lit material and a
 * fitting collider. The shared sphere mesh is destroyed halfway, so the checks that need it alive
 * stand before that.
 */
using System.Numerics;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.Rendering;

[Collection(ProcessWide.Name)]
public class PrimitiveObjectsTests
{
    [Fact]
    public void Ready_made_objects_carry_a_shared_mesh_a_lit_renderer_and_a_matching_collider()
    {
        using var te = new TestEngine();
        var a = PrimitiveObjects.CreateSphere();
        var b = PrimitiveObjects.CreateSphere();
        var cube = PrimitiveObjects.CreateCube();
        Assert.Equal(("Sphere", "Cube"), (a.Name, cube.Name));
        Assert.Same(a.GetComponent<MeshFilter>()!.Mesh, b.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(BuiltinShaders.Standard, a.GetComponent<MeshRenderer>()!.EffectiveMaterial!.Shader.Name);
        Assert.True(a.GetComponent<SphereCollider>()!.IsInWorld);
        Assert.NotNull(cube.GetComponent<BoxCollider>());
        // The longest vertex vector is the sphere's radius, as the mesh is centred on its origin.
        var bounds = a.GetComponent<MeshFilter>()!.Mesh!.Vertices.Max(v => v.Length());
        Assert.Equal(0.5f, bounds, 3);   // diameter 1, like the collider's radius 0.5

        // A destroyed shared mesh is made again rather than handed out dead.
        EngineObject.DestroyImmediate(a.GetComponent<MeshFilter>()!.Mesh);
        var c = PrimitiveObjects.CreateSphere();
        // This uses the mesh's conversion to bool; a plain null check would pass for a destroyed
        // object too.
        Assert.True(c.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(Vector3.One, c.Transform.LocalScale);
    }
}
