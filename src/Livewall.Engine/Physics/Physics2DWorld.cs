using System.Numerics;
using Livewall.Engine.Rendering;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Livewall.Engine;

/// <summary>
/// The 2D physics world of an engine (Aether.Physics2D underneath). Each fixed step runs the shared sync skeleton:
/// transforms that code moved since this world last saw them are pushed into their bodies, the world steps once by
/// the fixed step, and the solver's poses are written back to the transforms. Each drawn frame the moving bodies
/// are drawn between their last two step poses. Also the 2D pointer picker. Obtain it with
/// <c>engine.GetSystem&lt;Physics2DWorld&gt;()</c> or use <see cref="Physics2D"/>.
/// </summary>
public sealed class Physics2DWorld : IFixedStepSystem, IFixedStepInterpolator, IPointerPicker, IDisposable
{
    private readonly World _world;
    private readonly Sync _sync;
    private readonly List<Rigidbody2D> _bodies;
    private readonly List<Collider2D> _statics;
    private readonly List<Collider2D> _scratch = new();
    private readonly QueryReportFixtureDelegate _overlapCallback;
    private Vector2 _gravity = new(0, -9.81f);
    private Vector2 _appliedGravity;
    private AVec2 _queryPoint;
    private Collider2D? _queryHit;

    public Physics2DWorld()
    {
        // Discrete contacts, as a fresh 2D body has by default elsewhere: the time-of-impact pass allocates about
        // 4 KB per step for 300 bodies, and walls thicker than a step's travel need no sweeping. Process-wide.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        _world = new World(PhysicsMath.ToAether(_gravity));
        _appliedGravity = _gravity;
        _sync = new Sync(this);
        _bodies = _sync.Bodies;
        _statics = _sync.Statics;
        // One delegate for the life of the world, so point queries allocate nothing.
        _overlapCallback = OverlapCallback;
    }

    /// <summary>The engine this world belongs to; set when it is added.</summary>
    public Engine? Engine { get; private set; }

    void IEngineSystem.OnAdded(Engine engine) => Engine = engine;

    /// <summary>World gravity in units per second squared; read by every step.</summary>
    public Vector2 Gravity { get => _gravity; set => _gravity = value; }

    /// <summary>Bodies in the solver, static collider bodies included.</summary>
    public int BodyCount => _world.BodyList.Count;

    /// <summary>Rigid bodies that are simulated now.</summary>
    public IReadOnlyList<Rigidbody2D> Rigidbodies => _bodies;

    internal World NativeWorld => _world;

    public void FixedStep(float step) => _sync.Step(step);

    public void InterpolatePoses(float alpha) => _sync.Interpolate(alpha);

    /// <summary>Transforms moved by code reach their bodies; gravity and per-body gravity scales are applied.</summary>
    internal void PreStep()
    {
        _sync.SyncTransforms();
        ApplyGravity();
    }

    /// <summary>The solver's poses go back to the transforms of the bodies that moved.</summary>
    internal void PostStep() => _sync.PullPoses();

    /// <summary>Pushes every transform changed by code into its body or static collider now (queries call this).</summary>
    public void SyncTransforms() => _sync.SyncTransforms();

    private void ApplyGravity()
    {
        bool gravityChanged = _gravity != _appliedGravity;
        if (gravityChanged)
        {
            _world.Gravity = PhysicsMath.ToAether(_gravity);
            _appliedGravity = _gravity;
        }
        var g = PhysicsMath.ToAether(_gravity);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.body!;
            // Sleeping bodies would miss a tilt of the device.
            if (gravityChanged && b.BodyType == AetherBodyType.Dynamic) b.Awake = true;
            rb.awakeBeforeStep = b.Awake;
            float scale = rb.GravityScale;
            if (scale != 1f && scale != 0f && b.Awake && b.BodyType == AetherBodyType.Dynamic)
            {
                var f = new AVec2(g.X * scale * b.Mass, g.Y * scale * b.Mass);
                b.ApplyForce(ref f);
            }
        }
    }

    /// <summary>The solver calls of the shared skeleton.</summary>
    private sealed class Sync : PhysicsSync<Rigidbody2D, Collider2D>
    {
        private readonly Physics2DWorld _w;

        public Sync(Physics2DWorld w) => _w = w;

        protected override void RebuildScaledShapes(Rigidbody2D body, Vector3 scale)
        {
            var cs = body.colliders;
            for (int k = 0; k < cs.Count; k++)
                if (cs[k].builtScale != scale) _w.RebuildShape(cs[k]);
        }

        protected override void RebuildScaledShape(Collider2D collider, Vector3 scale)
        {
            if (collider.builtScale != scale) _w.RebuildShape(collider);
        }

        // Depth is not the 2D world's: a move along Z alone leaves the body be.
        protected override bool Differs(Vector3 pos, Quaternion rot, Vector3 oldPos, Quaternion oldRot) =>
            pos.X != oldPos.X || pos.Y != oldPos.Y || rot != oldRot;

        protected override void PushBody(Rigidbody2D rb, Vector3 pos, Quaternion rot)
        {
            var b = rb.body!;
            b.SetTransform(new AVec2(pos.X, pos.Y), PhysicsMath.AngleZ(rot));
            if (b.BodyType != AetherBodyType.Static) b.Awake = true;
        }

        protected override void PushStatic(Collider2D c, Vector3 pos, Quaternion rot) =>
            c.ownBody!.SetTransform(new AVec2(pos.X, pos.Y), PhysicsMath.AngleZ(rot));

        protected override void BeforeSolver(float step) => _w.ApplyGravity();

        protected override void RunSolver(float step) => _w._world.Step(step);

        protected override bool ReadPose(Rigidbody2D rb, out Vector3 position, out Quaternion rotation)
        {
            var b = rb.body!;
            if (b.BodyType == AetherBodyType.Static || !rb.awakeBeforeStep)
            {
                position = default;
                rotation = default;
                return false;
            }
            var p = b.Position;
            position = new Vector3(p.X, p.Y, rb.pose.Position.Z);
            rotation = PhysicsMath.WithAngleZ(rb.pose.Rotation, b.Rotation);
            return true;
        }
    }

    /// <summary>The first collider containing the world point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        SyncTransforms();
        _queryPoint = PhysicsMath.ToAether(point);
        _queryHit = null;
        var box = new AABB(new AVec2(point.X - 1e-4f, point.Y - 1e-4f), new AVec2(point.X + 1e-4f, point.Y + 1e-4f));
        _world.QueryAABB(_overlapCallback, ref box);
        var hit = _queryHit;
        _queryHit = null;
        return hit;
    }

    private bool OverlapCallback(Fixture f)
    {
        if (!f.TestPoint(ref _queryPoint)) return true;
        _queryHit = f.Tag as Collider2D;
        return _queryHit is null;
    }

    /// <summary>
    /// The object whose 2D collider lies under the screen point, seen through the main camera: the camera ray is
    /// met at each collider's own depth (its object's world z), and the hit nearest the camera wins.
    /// </summary>
    public GameObject? Pick(Vector2 screenPoint) => PickCollider(screenPoint)?.GameObject;

    public Collider2D? PickCollider(Vector2 screenPoint)
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        SyncTransforms();
        var ray = cam.ScreenPointToRay(new Vector3(screenPoint.X, screenPoint.Y, 0));
        if (MathF.Abs(ray.Direction.Z) < 1e-6f) return null;
        Collider2D? best = null;
        float bestT = float.PositiveInfinity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            for (int k = 0; k < rb.colliders.Count; k++)
                TryPick(rb.colliders[k], rb.pose.Position.Z, ray, ref best, ref bestT);
        }
        for (int i = 0; i < _statics.Count; i++)
            TryPick(_statics[i], _statics[i].pose.Position.Z, ray, ref best, ref bestT);
        return best;
    }

    private static void TryPick(Collider2D c, float z, Ray ray, ref Collider2D? best, ref float bestT)
    {
        float t = (z - ray.Origin.Z) / ray.Direction.Z;
        if (t < 0 || t >= bestT || c.fixture is null) return;
        var p = ray.GetPoint(t);
        var ap = new AVec2(p.X, p.Y);
        if (!c.fixture.TestPoint(ref ap)) return;
        best = c;
        bestT = t;
    }

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.body is not null) return;
        var t = rb.Transform;
        rb.body = rb.CreateBody(_world, t.Position, t.Rotation);
        _bodies.Add(rb);
        _scratch.Clear();
        rb.GameObject.GetComponents(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (c.fixture is null || c.attached is not null) continue;
            DropStatic(c);
            Attach(c, rb);
        }
        _scratch.Clear();
        rb.UpdateMass();
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        if (rb.body is null) return;
        _bodies.Remove(rb);
        _world.Remove(rb.body);
        rb.body = null;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            c.attached = null;
            c.fixture = null;
            // A collider that stays on loses its body and becomes a static one.
            if (c.enabled && c.onEnableCalled && !c.destroyed && !c.GameObject.pendingDestroy && c.GameObject.ActiveInHierarchy)
                MakeStatic(c);
        }
        rb.colliders.Clear();
    }

    internal void AddCollider(Collider2D c)
    {
        if (c.fixture is not null) return;
        var rb = c.GameObject.GetComponent<Rigidbody2D>();
        if (rb is not null && rb.body is not null)
        {
            Attach(c, rb);
            rb.UpdateMass();
        }
        else MakeStatic(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c.attached is { } rb)
        {
            if (rb.body is not null && c.fixture is not null) rb.body.Remove(c.fixture);
            rb.colliders.Remove(c);
            c.attached = null;
            c.fixture = null;
            rb.UpdateMass();
        }
        else DropStatic(c);
    }

    internal void RebuildShape(Collider2D c)
    {
        var body = c.attached?.body ?? c.ownBody;
        if (body is null || c.fixture is null) return;
        body.Remove(c.fixture);
        c.fixture = c.CreateFixture(body, c.Transform.LossyScale);
        c.attached?.UpdateMass();
    }

    private void Attach(Collider2D c, Rigidbody2D rb)
    {
        c.attached = rb;
        c.fixture = c.CreateFixture(rb.body!, c.Transform.LossyScale);
        rb.colliders.Add(c);
    }

    private void MakeStatic(Collider2D c)
    {
        var t = c.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var b = _world.CreateBody(new AVec2(pos.X, pos.Y), PhysicsMath.AngleZ(rot), AetherBodyType.Static);
        b.Tag = c;
        c.ownBody = b;
        c.fixture = c.CreateFixture(b, t.LossyScale);
        PhysicsSync<Rigidbody2D, Collider2D>.Begin(ref c.pose, ref c.seenVersion, t);
        _statics.Add(c);
    }

    private void DropStatic(Collider2D c)
    {
        if (c.ownBody is null) return;
        _statics.Remove(c);
        _world.Remove(c.ownBody);
        c.ownBody = null;
        c.fixture = null;
    }

    public void Dispose()
    {
        _bodies.Clear();
        _statics.Clear();
        _world.Clear();
    }
}

/// <summary>The 2D physics of the running engine.</summary>
public static class Physics2D
{
    private static Physics2DWorld W => Engine.Current.GetSystem<Physics2DWorld>();

    /// <summary>Gravity of the 2D world, units per second squared; default (0, -9.81).</summary>
    public static Vector2 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>The first 2D collider containing the world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point) => W.OverlapPoint(point);

    /// <summary>Pushes transform changes into the bodies now instead of at the next step.</summary>
    public static void SyncTransforms() => W.SyncTransforms();
}
