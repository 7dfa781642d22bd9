using System.Numerics;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Livewall.Engine;

public enum ForceMode
{
    /// <summary>A force acting over the next physics step: Δv = F × step / mass.</summary>
    Force,

    /// <summary>An acceleration over the next step, whatever the mass: Δv = a × step.</summary>
    Acceleration,

    /// <summary>An instant push: Δv = J / mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A 3D rigid body on this object; its colliders are the <see cref="Collider"/>s on the same object. The native
/// body is built from the stored fields when the component is enabled and removed when it is disabled or destroyed.
/// </summary>
public sealed class Rigidbody : PhysicsBody
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private bool _freezeRotation;
    [SerializeField] private bool _continuousCollision;

    internal RigidBody? body;
    internal Physics3DWorld? world;
    internal readonly List<Collider> colliders = new(1);
    internal Vector3 pendingForce;
    internal Vector3 pendingAcceleration;
    internal float dampingStep;
    internal bool activeBeforeStep;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Mass in kilograms; the inertia follows the colliders' shapes.</summary>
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

    /// <summary>A mass of 0 or less from a scene file counts as 1, as the solver cannot take it.</summary>
    internal float EffectiveMass => _mass > 0 ? _mass : 1f;

    /// <summary>Linear damping per second: each step the velocity is divided by (1 + step × drag).</summary>
    public float Drag { get => _drag; set { _drag = value; dampingStep = 0; } }

    public float AngularDrag { get => _angularDrag; set { _angularDrag = value; dampingStep = 0; } }

    /// <summary>Whether the world's gravity acts on this body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            Store(ref _useGravity, value, wake: true);
        }
    }

    /// <summary>A kinematic body moves only where code puts it or by its velocity; forces and contacts leave it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (body is null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) body.Velocity = Jitter2.LinearMath.JVector.Zero;
            UpdateMass();
            body.SetActivationState(true);
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (Store(ref _freezeRotation, value)) body!.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>
    /// Sweeps fast bodies so that they do not sink into or pass a thin wall within one step. Off by default: it
    /// costs the solver about three times the step time.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            if (Store(ref _continuousCollision, value)) body!.EnableCcd = value;
        }
    }

    /// <summary>World units per second.</summary>
    public Vector3 Velocity
    {
        get => body is null ? _velocity : PhysicsMath.FromJitter(body.Velocity);
        set
        {
            if (Store(ref _velocity, value, wake: true)) body!.Velocity = PhysicsMath.ToJitter(value);
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body is null ? _angularVelocity : PhysicsMath.FromJitter(body.AngularVelocity);
        set
        {
            if (Store(ref _angularVelocity, value, wake: true)) body!.AngularVelocity = PhysicsMath.ToJitter(value);
        }
    }

    /// <summary>The body's position as the solver has it.</summary>
    public Vector3 Position => body is null ? Transform.Position : PhysicsMath.FromJitter(body.Position);

    public Quaternion Rotation => body is null ? Transform.Rotation : PhysicsMath.FromJitter(body.Orientation);

    public override bool IsSimulated => body is not null;

    public bool IsSleeping => body is not null && !body.IsActive;

    public IReadOnlyList<Collider> AttachedColliders => colliders;

    /// <summary>Adds a force at the centre of mass; kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body is null || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                break;
            case ForceMode.Acceleration:
                pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / EffectiveMass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
        body.SetActivationState(true);
    }

    public override void WakeUp() => body?.SetActivationState(true);

    public override void Sleep() => body?.SetActivationState(false);

    protected internal override void OnEnable()
    {
        world = gameObject.engine.GetSystem<Physics3DWorld>();
        world.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        if (body is not null)
        {
            _velocity = PhysicsMath.FromJitter(body.Velocity);
            _angularVelocity = PhysicsMath.FromJitter(body.AngularVelocity);
        }
        pendingForce = pendingAcceleration = Vector3.Zero;
        world?.RemoveBody(this);
    }

    internal RigidBody CreateBody(JWorld w, Vector3 position, Quaternion rotation)
    {
        var b = w.CreateRigidBody();
        b.Tag = this;
        b.Position = PhysicsMath.ToJitter(position);
        b.Orientation = PhysicsMath.ToJitter(rotation);
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = false; // the world applies gravity itself
        b.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        b.EnableCcd = _continuousCollision;
        b.Velocity = PhysicsMath.ToJitter(_velocity);
        b.AngularVelocity = PhysicsMath.ToJitter(_angularVelocity);
        PhysicsSync<Rigidbody, Collider>.Begin(ref pose, ref seenVersion, Transform);
        dampingStep = 0;
        return b;
    }

    internal void UpdateMass()
    {
        if (body is null) return;
        body.SetMassInertia(EffectiveMass);
        var first = colliders.Count > 0 ? colliders[0] : null;
        body.Friction = first?.Friction ?? 0.6f;
        body.Restitution = first?.Bounciness ?? 0f;
    }

    /// <summary>Per-step damping factors for the solver from the per-second drags.</summary>
    internal void UpdateDamping(float step)
    {
        dampingStep = step;
        float lin = step * _drag, ang = step * _angularDrag;
        body!.Damping = (MathX.Clamp01(lin / (1f + lin)), MathX.Clamp01(ang / (1f + ang)));
    }
}
