using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Livewall.Engine;

public enum RigidbodyType2D
{
    /// <summary>Gravity, forces and collisions move it.</summary>
    Dynamic,

    /// <summary>Moves only by its velocity or by code; pushes dynamic bodies, nothing pushes it.</summary>
    Kinematic,

    /// <summary>The solver leaves it where code puts it.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>A force acting over the next physics step: Δv = F × step / mass.</summary>
    Force,

    /// <summary>An instant push: Δv = J / mass.</summary>
    Impulse,
}

/// <summary>
/// A 2D rigid body on this object. The body lives in the X-Y plane of the transform and turns about Z.
/// Its colliders are the <see cref="Collider2D"/>s on the same object. The native body is built from the stored
/// fields when the component is enabled and removed when it is disabled or destroyed.
/// </summary>
public sealed class Rigidbody2D : PhysicsBody
{
    [SerializeField] private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _gravityScale = 1f;
    [SerializeField] private float _linearDrag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _freezeRotation;

    internal Body? body;
    internal Physics2DWorld? world;
    internal readonly List<Collider2D> colliders = new(1);
    internal bool awakeBeforeStep;
    private Vector2 _velocity;
    private float _angularVelocity;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (body is null) return;
            body.BodyType = ToAether(value);
            UpdateMass();
            if (value != RigidbodyType2D.Static) body.Awake = true;
        }
    }

    public bool IsKinematic { get => _bodyType == RigidbodyType2D.Kinematic; set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }

    /// <summary>Mass in kilograms; the colliders' density follows so that their total mass is this.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "A body's mass must be positive.");
            _mass = value;
            UpdateMass();
        }
    }

    /// <summary>Multiplies the world's gravity for this body (0: weightless).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (Store(ref _gravityScale, value)) body!.IgnoreGravity = value != 1f;
        }
    }

    /// <summary>Linear damping, per second.</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            if (Store(ref _linearDrag, value)) body!.LinearDamping = value;
        }
    }

    /// <summary>Angular damping, per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (Store(ref _angularDrag, value)) body!.AngularDamping = value;
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (Store(ref _freezeRotation, value)) body!.FixedRotation = value;
        }
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => body is null ? _velocity : PhysicsMath.FromAether(body.LinearVelocity);
        set
        {
            // A static body keeps the value for when it turns dynamic; WakeUp leaves it asleep.
            if (Store(ref _velocity, value, wake: true) && _bodyType != RigidbodyType2D.Static) body!.LinearVelocity = PhysicsMath.ToAether(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise seen from the camera.</summary>
    public float AngularVelocity
    {
        get => body is null ? _angularVelocity : body.AngularVelocity * MathX.Rad2Deg;
        set
        {
            if (Store(ref _angularVelocity, value, wake: true) && _bodyType != RigidbodyType2D.Static) body!.AngularVelocity = value * MathX.Deg2Rad;
        }
    }

    /// <summary>The body's position as the solver has it (the transform's X and Y after a step).</summary>
    public Vector2 Position => body is null ? new Vector2(Transform.Position.X, Transform.Position.Y) : PhysicsMath.FromAether(body.Position);

    /// <summary>The body's turn about Z in degrees.</summary>
    public float Rotation => body is null ? PhysicsMath.AngleZ(Transform.Rotation) * MathX.Rad2Deg : body.Rotation * MathX.Rad2Deg;

    /// <summary>True while the body takes part in the simulation.</summary>
    public override bool IsSimulated => body is not null;

    public bool IsAwake => body is not null && body.Awake;

    public IReadOnlyList<Collider2D> AttachedColliders => colliders;

    /// <summary>Adds a force at the centre of mass; static bodies ignore it.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        var f = PhysicsMath.ToAether(force);
        body.Awake = true;
        if (mode == ForceMode2D.Force) body.ApplyForce(ref f);
        else body.ApplyLinearImpulse(ref f);
    }

    /// <summary>Adds a torque (Force: over the next step; Impulse: at once), counter-clockwise positive.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        body.Awake = true;
        if (mode == ForceMode2D.Force) body.ApplyTorque(torque);
        else body.ApplyAngularImpulse(torque);
    }

    public override void WakeUp()
    {
        if (body is not null && _bodyType != RigidbodyType2D.Static) body.Awake = true;
    }

    public override void Sleep()
    {
        if (body is not null) body.Awake = false;
    }

    protected internal override void OnEnable()
    {
        world = gameObject.engine.GetSystem<Physics2DWorld>();
        world.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        if (body is not null)
        {
            _velocity = PhysicsMath.FromAether(body.LinearVelocity);
            _angularVelocity = body.AngularVelocity * MathX.Rad2Deg;
        }
        world?.RemoveBody(this);
    }

    internal Body CreateBody(World w, Vector3 position, Quaternion rotation)
    {
        var b = w.CreateBody(new AVec2(position.X, position.Y), PhysicsMath.AngleZ(rotation), ToAether(_bodyType));
        b.Tag = this;
        b.IgnoreGravity = _gravityScale != 1f;
        b.LinearDamping = _linearDrag;
        b.AngularDamping = _angularDrag;
        b.FixedRotation = _freezeRotation;
        if (_bodyType != RigidbodyType2D.Static)
        {
            b.LinearVelocity = PhysicsMath.ToAether(_velocity);
            b.AngularVelocity = _angularVelocity * MathX.Deg2Rad;
        }
        PhysicsSync<Rigidbody2D, Collider2D>.Begin(ref pose, ref seenVersion, Transform);
        return b;
    }

    /// <summary>Spreads the body's mass over its colliders by area, so the solver's inertia matches their shapes.</summary>
    internal void UpdateMass()
    {
        if (body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        float area = 0;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].fixture is { } f) area += ShapeArea(f);
        // A mass of 0 or less from a scene file counts as 1, as the solver cannot take it.
        float mass = _mass > 0 ? _mass : 1f;
        if (area > 1e-12f)
        {
            float density = mass / area;
            for (int i = 0; i < colliders.Count; i++)
                if (colliders[i].fixture is { } f) f.Shape.Density = density;
            body.ResetMassData();
        }
        else
        {
            body.ResetMassData();
            body.Mass = mass;
        }
    }

    private static float ShapeArea(Fixture f) => f.Shape.MassData.Area;

    internal static AetherBodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Static => AetherBodyType.Static,
        RigidbodyType2D.Kinematic => AetherBodyType.Kinematic,
        _ => AetherBodyType.Dynamic,
    };
}
