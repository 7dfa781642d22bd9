using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Livewall.Engine;

/// <summary>
/// A 3D collision shape of its object, sized by the object's world (lossy) scale. It joins the
/// <see cref="Rigidbody"/> on the same object; without one it is static (the walls of a box).
/// </summary>
public abstract class Collider : Component, IPosed
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _friction = 0.6f;
    [SerializeField] private float _bounciness;

    internal RigidBodyShape? shape;
    /// <summary>The static body of a collider without a rigid body.</summary>
    internal RigidBody? ownBody;
    internal Rigidbody? attached;
    internal Physics3DWorld? world;
    internal Vector3 builtScale;
    internal int seenVersion;
    internal PoseSync pose;

    ref PoseSync IPosed.Pose => ref pose;

    ref int IPosed.SeenVersion => ref seenVersion;

    /// <summary>Centre of the shape in the object's local space, before scale.</summary>
    public Vector3 Center { get => _center; set { _center = value; Rebuild(); } }

    /// <summary>Friction coefficient; a rigid body takes that of its first collider.</summary>
    public float Friction { get => _friction; set { _friction = value; Refresh(); } }

    /// <summary>Restitution 0 to 1; a rigid body takes that of its first collider.</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = MathX.Clamp01(value); Refresh(); } }

    public Rigidbody? AttachedRigidbody => attached;

    public bool IsInWorld => shape is not null;

    protected internal override void OnEnable()
    {
        world = gameObject.engine.GetSystem<Physics3DWorld>();
        world.AddCollider(this);
    }

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>The solver shape in body space for the given world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    internal RigidBodyShape Centered(RigidBodyShape s, Vector3 scale)
    {
        if (_center == Vector3.Zero) return s;
        return new TransformedShape(s, PhysicsMath.ToJitter(_center * scale));
    }

    protected void Rebuild()
    {
        if (shape is not null) world?.RebuildShape(this);
    }

    private void Refresh()
    {
        if (attached is not null) attached.UpdateMass();
        else if (ownBody is not null)
        {
            ownBody.Friction = _friction;
            ownBody.Restitution = _bounciness;
        }
    }
}

/// <summary>A box; <see cref="Size"/> is its full extent on each local axis before scale.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Size { get => _size; set { _size = value; Rebuild(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        s = Vector3.Max(s, new Vector3(PhysicsMath.MinExtent));
        return Centered(new BoxShape(s.X, s.Y, s.Z), scale);
    }
}

/// <summary>A sphere; its radius takes the largest of the three scales.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; Rebuild(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = MathF.Max(MathF.Abs(_radius) * PhysicsMath.MaxAbs(scale), PhysicsMath.MinExtent);
        return Centered(new SphereShape(r), scale);
    }
}
