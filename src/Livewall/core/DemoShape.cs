using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace DefaultNamespace;

/// <summary>Gives a demo object its built-in mesh and an unlit textured material, which scene files cannot name.</summary>
public sealed class DemoShape : Component
{
    public enum ShapeKind { Quad, Cube }

    public ShapeKind shape = ShapeKind.Quad;

    /// <summary>The material's picture until something else sets one.</summary>
    public Texture2D? texture;

    /// <summary>Euler angles the object turns by per second, degrees.</summary>
    public Vector3 spin;

    private Vector3 mStartAngles;
    private Mesh? mMesh;
    private Material? mMaterial;

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        if (filter.Mesh is null) filter.Mesh = mMesh = shape == ShapeKind.Cube ? Mesh.CreateCube() : Mesh.CreateQuad();
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        if (renderer.SharedMaterial is null)
            renderer.SharedMaterial = mMaterial = new Material(BuiltinShaders.UnlitTexture) { Name = "DemoUnlit", MainTexture = texture };
        mStartAngles = Transform.LocalEulerAngles;
    }

    protected override void Update()
    {
        if (spin == Vector3.Zero) return;
        Transform.LocalEulerAngles = mStartAngles + spin * Time.GameTime;
    }

    protected override void OnDestroy()
    {
        if (mMesh is not null) Destroy(mMesh);
        if (mMaterial is not null) Destroy(mMaterial);
    }
}
