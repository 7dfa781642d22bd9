using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Livewall.Engine;

/// <summary>
/// A 2D collision shape in the X-Y plane of its object, sized by the object's world (lossy) scale. It joins the
/// <see cref="Rigidbody2D"/> on the same object; without one it is static (a wall).
/// </summary>
public abstract class Collider2D : Component, IPosed
{
    [SerializeField] private Vector2 _offset;
    [SerializeField] private bool _isTrigger;
    [SerializeField] private float _friction = 0.4f;
    [SerializeField] private float _bounciness;

    internal Fixture? fixture;
    /// <summary>The static body of a collider without a rigid body.</summary>
    internal Body? ownBody;
    internal Rigidbody2D? attached;
    internal Physics2DWorld? world;
    internal Vector3 builtScale;
    internal int seenVersion;
    internal PoseSync pose;

    ref PoseSync IPosed.Pose => ref pose;

    ref int IPosed.SeenVersion => ref seenVersion;

    /// <summary>Centre of the shape in the object's local X-Y, before scale.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; Rebuild(); } }

    /// <summary>Overlaps but does not push (a sensor); still found by picking and point queries.</summary>
    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; if (fixture is not null) fixture.IsSensor = value; } }

    public float Friction { get => _friction; set { _friction = value; if (fixture is not null) fixture.Friction = value; } }

    public float Bounciness { get => _bounciness; set { _bounciness = value; if (fixture is not null) fixture.Restitution = value; } }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => attached;

    /// <summary>True while the shape is in the world.</summary>
    public bool IsInWorld => fixture is not null;

    /// <summary>Whether the world point lies inside the shape as the solver has it now.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (fixture is null) return false;
        world?.SyncTransforms();
        var p = PhysicsMath.ToAether(point);
        return fixture.TestPoint(ref p);
    }

    protected internal override void OnEnable()
    {
        world = gameObject.engine.GetSystem<Physics2DWorld>();
        world.AddCollider(this);
    }

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>The shape in body space for the given world scale, with density 1 (the body sets its own).</summary>
    internal abstract Shape CreateShape(Vector3 scale);

    internal AVec2 ScaledOffset(Vector3 scale) => new(_offset.X * scale.X, _offset.Y * scale.Y);

    internal Fixture CreateFixture(Body body, Vector3 scale)
    {
        builtScale = scale;
        var f = body.CreateFixture(CreateShape(scale));
        f.Tag = this;
        f.IsSensor = _isTrigger;
        f.Friction = _friction;
        f.Restitution = _bounciness;
        return f;
    }

    /// <summary>Rebuilds the shape after a change of size, offset or scale.</summary>
    protected void Rebuild()
    {
        if (fixture is not null) world?.RebuildShape(this);
    }
}

/// <summary>A box; <see cref="Size"/> is its full width and height before scale.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set { _size = value; Rebuild(); } }

    internal override Shape CreateShape(Vector3 scale)
    {
        float w = MathF.Max(MathF.Abs(_size.X * scale.X), PhysicsMath.MinExtent);
        float h = MathF.Max(MathF.Abs(_size.Y * scale.Y), PhysicsMath.MinExtent);
        var verts = PolygonTools.CreateRectangle(w * 0.5f, h * 0.5f, ScaledOffset(scale), 0f);
        return new PolygonShape(verts, 1f);
    }
}

/// <summary>A circle; its radius takes the larger of the X and Y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; Rebuild(); } }

    internal override Shape CreateShape(Vector3 scale)
    {
        float r = MathF.Max(MathF.Abs(_radius) * PhysicsMath.MaxAbs(scale.X, scale.Y), PhysicsMath.MinExtent);
        return new CircleShape(r, 1f) { Position = ScaledOffset(scale) };
    }
}
