using System.Numerics;

namespace Livewall.Engine;

/// <summary>
/// What a physics world knows of one body or static collider's transform: the pose the solver has and the two step
/// poses a drawn frame lies between. The transform version it last saw is kept beside it on the owner, in the
/// owner's first fields, as the sync loop reads it for every body each step.
/// </summary>
internal struct PoseSync
{
    /// <summary>The pose last written to or read from the solver.</summary>
    public Vector3 Position;
    public Quaternion Rotation;

    /// <summary>The solver pose before the last step that moved the body; drawn frames interpolate from here.</summary>
    public Vector3 FromPosition;
    public Quaternion FromRotation;

    /// <summary>The last step moved the body from the From pose to the solver pose.</summary>
    public bool Moving;

    /// <summary>The transform shows an interpolated pose (written below), not the solver's.</summary>
    public bool Drawn;
    public Vector3 DrawnPosition;
    public Quaternion DrawnRotation;
}

/// <summary>A body or collider whose transform a physics world follows.</summary>
internal interface IPosed
{
    ref PoseSync Pose { get; }

    /// <summary>The transform's <see cref="Transform.Version"/> when the world last wrote or read it.</summary>
    ref int SeenVersion { get; }
}

/// <summary>
/// The sync skeleton both physics worlds share. One fixed step: transforms moved by code since this world last saw
/// them are pushed into the solver (shapes rebuilt when the world scale changed), the world-specific forces are
/// applied, the solver steps, and the poses of the bodies that moved go back to their transforms. Once per drawn
/// frame, <see cref="Interpolate"/> puts each moving body where it is at the frame's time, between its last two
/// step poses. The worlds fill in the solver calls.
/// </summary>
internal abstract class PhysicsSync<TBody, TCollider>
    where TBody : PhysicsBody
    where TCollider : Component, IPosed
{
    public readonly List<TBody> Bodies = new();
    public readonly List<TCollider> Statics = new();

    /// <summary>Rebuilds the shapes of the body's colliders built for another world scale.</summary>
    protected abstract void RebuildScaledShapes(TBody body, Vector3 scale);

    /// <summary>Rebuilds the static collider's shape when it was built for another world scale.</summary>
    protected abstract void RebuildScaledShape(TCollider collider, Vector3 scale);

    /// <summary>Whether a pose differs from the solver's in a way this world can see (the 2D world ignores depth).</summary>
    protected abstract bool Differs(Vector3 position, Quaternion rotation, Vector3 solverPosition, Quaternion solverRotation);

    protected abstract void PushBody(TBody body, Vector3 position, Quaternion rotation);

    protected abstract void PushStatic(TCollider collider, Vector3 position, Quaternion rotation);

    /// <summary>Gravity, pending forces and wake flags, after the push and before the solver.</summary>
    protected abstract void BeforeSolver(float step);

    protected abstract void RunSolver(float step);

    /// <summary>The body's pose after the step; false when the step did not move it.</summary>
    protected abstract bool ReadPose(TBody body, out Vector3 position, out Quaternion rotation);

    public void Step(float step)
    {
        SyncTransforms();
        BeforeSolver(step);
        RunSolver(step);
        PullPoses();
    }

    /// <summary>Pushes every transform changed since this world last saw it into its body or static collider.</summary>
    public void SyncTransforms()
    {
        var bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            if (t.Version == rb.seenVersion) continue;
            rb.seenVersion = t.Version;
            ref var p = ref rb.pose;
            RebuildScaledShapes(rb, t.LossyScale);
            var pos = t.Position;
            var rot = t.Rotation;
            // Code that wrote back the drawn pose it read (or only touched the scale) did not move the body.
            if (p.Drawn && pos == p.DrawnPosition && rot == p.DrawnRotation) continue;
            p.Drawn = false;
            p.Moving = false; // drawn where code put it from now on
            if (Differs(pos, rot, p.Position, p.Rotation)) PushBody(rb, pos, rot);
            p.Position = pos;
            p.Rotation = rot;
        }
        var statics = Statics;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            ref int seen = ref c.SeenVersion;
            if (t.Version == seen) continue;
            seen = t.Version;
            ref var p = ref c.Pose;
            RebuildScaledShape(c, t.LossyScale);
            var pos = t.Position;
            var rot = t.Rotation;
            if (Differs(pos, rot, p.Position, p.Rotation)) PushStatic(c, pos, rot);
            p.Position = pos;
            p.Rotation = rot;
        }
    }

    /// <summary>The solver's poses go to the transforms of the bodies the step moved, without being read back as moves.</summary>
    public void PullPoses()
    {
        var bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            ref var p = ref rb.pose;
            if (!ReadPose(rb, out var pos, out var rot))
            {
                p.Moving = false;
                if (p.Drawn) Write(rb, ref p, p.Position, p.Rotation);
                continue;
            }
            p.FromPosition = p.Position;
            p.FromRotation = p.Rotation;
            p.Position = pos;
            p.Rotation = rot;
            // A body resting in a pile creeps by far less than a pixel a step: drawn at its step pose, unwritten.
            p.Moving = Vector3.DistanceSquared(pos, p.FromPosition) > 1e-8f || MathF.Abs(Quaternion.Dot(rot, p.FromRotation)) < 0.9999999f;
            Write(rb, ref p, pos, rot);
        }
    }

    /// <summary>
    /// Draws every moving body at <paramref name="alpha"/> between its last two step poses (1: the newest). The
    /// solver keeps its own pose; the next step does not read the drawn one back as a move.
    /// </summary>
    public void Interpolate(float alpha)
    {
        var bodies = Bodies;
        bool atStep = alpha >= 0.9999f;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            ref var p = ref rb.pose;
            if (atStep || !p.Moving)
            {
                if (p.Drawn) Write(rb, ref p, p.Position, p.Rotation);
                continue;
            }
            var pos = Vector3.Lerp(p.FromPosition, p.Position, alpha);
            // A step turns a body by a few degrees at most: the normalised lerp matches the slerp there, for less.
            var rot = Quaternion.Lerp(p.FromRotation, p.Rotation, alpha);
            var t = rb.Transform;
            t.SetDrawnPose(pos, rot);
            rb.seenVersion = t.Version;
            p.Drawn = true;
            // What the transform reads back: a child's pose goes through its parent's matrices.
            p.DrawnPosition = t.Position;
            p.DrawnRotation = t.Rotation;
        }
    }

    private static void Write(TBody rb, ref PoseSync p, Vector3 pos, Quaternion rot)
    {
        var t = rb.Transform;
        t.SetPositionAndRotation(pos, rot);
        rb.seenVersion = t.Version;
        p.Drawn = false;
    }

    /// <summary>Starts following a body from its transform's pose (the solver body was just built there).</summary>
    public static void Begin(ref PoseSync p, ref int seenVersion, Transform t)
    {
        p = default;
        p.Position = t.Position;
        p.Rotation = t.Rotation;
        seenVersion = t.Version;
    }
}

/// <summary>
/// Base of <see cref="Rigidbody"/> and <see cref="Rigidbody2D"/>: the pose its world follows and the one pattern of
/// its properties (store the value, forward it to the solver body when there is one, wake that body).
/// </summary>
public abstract class PhysicsBody : Component, IPosed
{
    internal int seenVersion;
    internal PoseSync pose;

    ref PoseSync IPosed.Pose => ref pose;

    ref int IPosed.SeenVersion => ref seenVersion;

    /// <summary>True while the body takes part in the simulation (enabled on an active object).</summary>
    public abstract bool IsSimulated { get; }

    /// <summary>Wakes the solver body if there is one and it can move.</summary>
    public abstract void WakeUp();

    public abstract void Sleep();

    /// <summary>
    /// Stores a property's value, and says whether there is a solver body to forward it to. With
    /// <paramref name="wake"/> that body is woken first, so a resting body sees the change.
    /// </summary>
    private protected bool Store<T>(ref T field, T value, bool wake = false)
    {
        field = value;
        if (!IsSimulated) return false;
        if (wake) WakeUp();
        return true;
    }
}
