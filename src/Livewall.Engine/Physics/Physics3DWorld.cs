using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Livewall.Engine.Rendering;
using JVec = Jitter2.LinearMath.JVector;
using JWorld = Jitter2.World;

namespace Livewall.Engine;

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;
}

/// <summary>
/// The 3D physics world of an engine (Jitter2 underneath). Each fixed step runs the shared sync skeleton:
/// transforms that code moved since this world last saw them are pushed into their bodies, pending forces become
/// velocity changes, the world steps once by the fixed step, and the solver's poses are written back to the
/// transforms. Each drawn frame the moving bodies are drawn between their last two step poses. Also the 3D
/// pointer picker. Use it through <see cref="Physics"/>.
/// </summary>
public sealed class Physics3DWorld : IFixedStepSystem, IFixedStepInterpolator, IPointerPicker, IDisposable
{
    private JWorld? _native;
    private readonly Sync _sync;
    private readonly List<Rigidbody> _bodies;
    private readonly List<Collider> _statics;
    private readonly List<Collider> _scratch = new();
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private Vector3 _gravity = new(0, -9.81f, 0);
    private Vector3 _appliedGravity;

    public Physics3DWorld()
    {
        _appliedGravity = _gravity;
        _sync = new Sync(this);
        _bodies = _sync.Bodies;
        _statics = _sync.Statics;
    }

    /// <summary>The engine this world belongs to; set when it is added.</summary>
    public Engine? Engine { get; private set; }

    void IEngineSystem.OnAdded(Engine engine) => Engine = engine;

    /// <summary>
    /// The solver world, made with the first body: 2D scenes read and write the 3D gravity too, and should not
    /// pay for an empty world.
    /// </summary>
    private JWorld SolverWorld
    {
        get
        {
            if (_native is not null) return _native;
            // Gravity is applied here in each step: the solver's own would reach the velocity only a step later.
            _native = new JWorld { Gravity = JVec.Zero };
            return _native;
        }
    }

    /// <summary>World gravity in units per second squared; read by every step.</summary>
    public Vector3 Gravity { get => _gravity; set => _gravity = value; }

    /// <summary>Bodies in the solver, static collider bodies included.</summary>
    public int BodyCount => _native?.RigidBodies.Count ?? 0;

    public IReadOnlyList<Rigidbody> Rigidbodies => _bodies;

    internal JWorld NativeWorld => SolverWorld;

    public void FixedStep(float step)
    {
        if (_native is null) return;
        _sync.Step(step);
    }

    public void InterpolatePoses(float alpha) => _sync.Interpolate(alpha);

    internal void PreStep(float step)
    {
        _sync.SyncTransforms();
        ApplyForces(step);
    }

    internal void PostStep() => _sync.PullPoses();

    /// <summary>Pushes every transform changed by code into its body or static collider now (queries call this).</summary>
    public void SyncTransforms() => _sync.SyncTransforms();

    private void ApplyForces(float step)
    {
        bool gravityChanged = _gravity != _appliedGravity;
        _appliedGravity = _gravity;
        var gravityDv = _gravity * step;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.body!;
            if (rb.dampingStep != step) rb.UpdateDamping(step);
            bool dynamic = b.MotionType == MotionType.Dynamic;
            if (!dynamic)
            {
                rb.pendingForce = rb.pendingAcceleration = Vector3.Zero;
                rb.activeBeforeStep = b.IsActive;
                continue;
            }
            var dv = Vector3.Zero;
            bool wake = gravityChanged && rb.UseGravity; // sleeping bodies would miss a tilt of the device
            if (rb.pendingForce != Vector3.Zero || rb.pendingAcceleration != Vector3.Zero)
            {
                // Applied here rather than through the solver's force, which it would only use a step later.
                dv = (rb.pendingForce / rb.EffectiveMass + rb.pendingAcceleration) * step;
                rb.pendingForce = rb.pendingAcceleration = Vector3.Zero;
                wake = true;
            }
            if (wake) b.SetActivationState(true);
            // A body woken here turns active only inside the step.
            bool awake = wake || b.IsActive;
            if (awake && rb.UseGravity) dv += gravityDv;
            if (awake && dv != Vector3.Zero)
            {
                // Written to the solver's data directly: the property would keep resting bodies from sleeping.
                ref var data = ref b.Data;
                data.Velocity += PhysicsMath.ToJitter(dv);
            }
            rb.activeBeforeStep = awake;
        }
    }

    /// <summary>The solver calls of the shared skeleton.</summary>
    private sealed class Sync : PhysicsSync<Rigidbody, Collider>
    {
        private readonly Physics3DWorld _w;

        public Sync(Physics3DWorld w) => _w = w;

        protected override void RebuildScaledShapes(Rigidbody body, Vector3 scale)
        {
            var cs = body.colliders;
            for (int k = 0; k < cs.Count; k++)
                if (cs[k].builtScale != scale) _w.RebuildShape(cs[k]);
        }

        protected override void RebuildScaledShape(Collider collider, Vector3 scale)
        {
            if (collider.builtScale != scale) _w.RebuildShape(collider);
        }

        protected override bool Differs(Vector3 pos, Quaternion rot, Vector3 oldPos, Quaternion oldRot) =>
            pos != oldPos || rot != oldRot;

        protected override void PushBody(Rigidbody rb, Vector3 pos, Quaternion rot)
        {
            var b = rb.body!;
            b.Position = PhysicsMath.ToJitter(pos);
            b.Orientation = PhysicsMath.ToJitter(rot);
            b.SetActivationState(true);
        }

        protected override void PushStatic(Collider c, Vector3 pos, Quaternion rot)
        {
            c.ownBody!.Position = PhysicsMath.ToJitter(pos);
            c.ownBody.Orientation = PhysicsMath.ToJitter(rot);
        }

        protected override void BeforeSolver(float step) => _w.ApplyForces(step);

        protected override void RunSolver(float step) => _w._native!.Step(step, false);

        protected override bool ReadPose(Rigidbody rb, out Vector3 position, out Quaternion rotation)
        {
            var b = rb.body!;
            if (!rb.activeBeforeStep && !b.IsActive)
            {
                position = default;
                rotation = default;
                return false;
            }
            if (!b.IsActive)
            {
                // Fell asleep in this step: it rests, whatever was added before the step.
                ref var data = ref b.Data;
                data.Velocity = JVec.Zero;
                data.AngularVelocity = JVec.Zero;
            }
            position = PhysicsMath.FromJitter(b.Position);
            rotation = PhysicsMath.FromJitter(b.Orientation);
            return true;
        }
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (_native is null || direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        SyncTransforms();
        var dir = Vector3.Normalize(direction);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? SolverWorld.DynamicTree.RayCast(PhysicsMath.ToJitter(origin), PhysicsMath.ToJitter(dir), null, null, out var proxy, out var normal, out var lambda)
            : SolverWorld.DynamicTree.RayCast(PhysicsMath.ToJitter(origin), PhysicsMath.ToJitter(dir), maxDistance, null, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape s || !_shapeOwners.TryGetValue(s, out var collider)) return false;
        hit = new RaycastHit(origin + dir * lambda, PhysicsMath.FromJitter(normal), lambda, collider);
        return true;
    }

    /// <summary>The object whose 3D collider is first along the main camera's ray through the screen point.</summary>
    public GameObject? Pick(Vector2 screenPoint)
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(new Vector3(screenPoint.X, screenPoint.Y, 0));
        return Raycast(ray.Origin, ray.Direction, out var hit, cam.FarClipPlane) ? hit.Collider.GameObject : null;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.body is not null) return;
        var t = rb.Transform;
        rb.body = rb.CreateBody(SolverWorld, t.Position, t.Rotation);
        _bodies.Add(rb);
        _scratch.Clear();
        rb.GameObject.GetComponents(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (c.shape is null || c.attached is not null) continue;
            DropStatic(c);
            Attach(c, rb);
        }
        _scratch.Clear();
        rb.UpdateMass();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.body is null) return;
        _bodies.Remove(rb);
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            _shapeOwners.Remove(c.shape!);
            c.attached = null;
            c.shape = null;
        }
        SolverWorld.Remove(rb.body);
        rb.body = null;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            // A collider that stays on loses its body and becomes a static one.
            if (c.enabled && c.onEnableCalled && !c.destroyed && !c.GameObject.pendingDestroy && c.GameObject.ActiveInHierarchy)
                MakeStatic(c);
        }
        rb.colliders.Clear();
    }

    internal void AddCollider(Collider c)
    {
        if (c.shape is not null) return;
        var rb = c.GameObject.GetComponent<Rigidbody>();
        if (rb is not null && rb.body is not null)
        {
            Attach(c, rb);
            rb.UpdateMass();
        }
        else MakeStatic(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.attached is { } rb)
        {
            if (c.shape is not null)
            {
                _shapeOwners.Remove(c.shape);
                rb.body?.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            }
            rb.colliders.Remove(c);
            c.attached = null;
            c.shape = null;
            rb.UpdateMass();
        }
        else DropStatic(c);
    }

    internal void RebuildShape(Collider c)
    {
        var body = c.attached?.body ?? c.ownBody;
        if (body is null || c.shape is null) return;
        _shapeOwners.Remove(c.shape);
        body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        c.shape = AddShape(c, body);
        c.attached?.UpdateMass();
    }

    private RigidBodyShape AddShape(Collider c, RigidBody body)
    {
        var scale = c.Transform.LossyScale;
        c.builtScale = scale;
        var s = c.CreateShape(scale);
        body.AddShape(s, MassInertiaUpdateMode.Preserve);
        _shapeOwners[s] = c;
        return s;
    }

    private void Attach(Collider c, Rigidbody rb)
    {
        c.attached = rb;
        rb.colliders.Add(c);
        c.shape = AddShape(c, rb.body!);
    }

    private void MakeStatic(Collider c)
    {
        var t = c.Transform;
        var b = SolverWorld.CreateRigidBody();
        b.Tag = c;
        b.MotionType = MotionType.Static;
        b.Position = PhysicsMath.ToJitter(t.Position);
        b.Orientation = PhysicsMath.ToJitter(t.Rotation);
        b.Friction = c.Friction;
        b.Restitution = c.Bounciness;
        c.ownBody = b;
        PhysicsSync<Rigidbody, Collider>.Begin(ref c.pose, ref c.seenVersion, t);
        c.shape = AddShape(c, b);
        _statics.Add(c);
    }

    private void DropStatic(Collider c)
    {
        if (c.ownBody is null) return;
        _statics.Remove(c);
        if (c.shape is not null) _shapeOwners.Remove(c.shape);
        SolverWorld.Remove(c.ownBody);
        c.ownBody = null;
        c.shape = null;
    }

    public void Dispose()
    {
        _bodies.Clear();
        _statics.Clear();
        _shapeOwners.Clear();
        _native?.Dispose();
        _native = null;
    }
}

/// <summary>The 3D physics of the running engine.</summary>
public static class Physics
{
    private static Physics3DWorld W => Engine.Current.GetSystem<Physics3DWorld>();

    /// <summary>Gravity of the 3D world, units per second squared; default (0, -9.81, 0).</summary>
    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        W.Raycast(ray.Origin, ray.Direction, out hit, maxDistance);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        W.Raycast(origin, direction, out hit, maxDistance);

    /// <summary>Pushes transform changes into the bodies now instead of at the next step.</summary>
    public static void SyncTransforms() => W.SyncTransforms();
}
