using System.Numerics;

namespace Livewall.Engine.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles live in the system's local space and move with its object.</summary>
    Local,
    /// <summary>Particles live in world space; moving the object leaves them behind.</summary>
    World,
}

public enum ParticleShapeType
{
    /// <summary>A unit box scaled by the shape scale; particles start along the shape's +Z.</summary>
    Box,
    /// <summary>A unit sphere scaled by radius and shape scale; particles start outward.</summary>
    Sphere,
}

public enum ParticleSystemStopBehavior
{
    StopEmitting,
    StopEmittingAndClear,
}

/// <summary>
/// A particle emitter and its particles. The settings are plain fields (scene files set them); the particles are
/// simulated after the per-frame hooks by <see cref="ParticleSimulation"/>. Changes of start settings apply to
/// particles emitted afterwards.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    /// <summary>World gravity used when <see cref="GravitySource"/> is not set.</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Where the gravity modifier's gravity comes from; physics points this at its 3D gravity.</summary>
    public static Func<Vector3>? GravitySource { get; set; }

    public static Vector3 CurrentGravity => GravitySource?.Invoke() ?? DefaultGravity;

    /// <summary>Most particles one system may hold; a guard against absurd scene values.</summary>
    public const int ParticleLimit = 1_000_000;

    // Main settings.
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;
    public bool Looping = true;
    /// <summary>A looping system starts as if it had run one cycle already.</summary>
    public bool Prewarm;
    /// <summary>Start playing when the component is enabled.</summary>
    public bool PlayOnAwake = true;
    public MinMax StartLifetime = 5f;
    public MinMax StartSpeed = 5f;
    public MinMax StartSize = 1f;
    public Color StartColor = Color.White;
    /// <summary>Scales <see cref="CurrentGravity"/>; negative makes particles rise.</summary>
    public MinMax GravityModifier = 0f;
    [SceneRange(0, ParticleLimit)] public int MaxParticles = 1000;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    public bool UseAutoRandomSeed = true;
    /// <summary>Random seed applied at each start from stopped (at its first draw) when <see cref="UseAutoRandomSeed"/> is off.</summary>
    public int Seed;

    // Emission.
    public bool EmissionEnabled = true;
    /// <summary>Particles per second of system time.</summary>
    public MinMax EmissionRateOverTime = 10f;

    // Shape (emitter volume), relative to the object.
    public bool ShapeEnabled = true;
    public ParticleShapeType ShapeType = ParticleShapeType.Sphere;
    public Vector3 ShapePosition;
    /// <summary>Euler degrees.</summary>
    public Vector3 ShapeRotation;
    /// <summary>Box size, or the sphere's per-axis stretch.</summary>
    public Vector3 ShapeScale = Vector3.One;
    public float ShapeRadius = 1f;
    /// <summary>0 emits from the sphere's surface, 1 from its whole volume.</summary>
    public float ShapeRadiusThickness = 1f;

    // Velocity over lifetime: added to the particle's own velocity while moving it.
    public bool VelocityOverLifetimeEnabled;
    public MinMax VelocityOverLifetimeX;
    public MinMax VelocityOverLifetimeY;
    public MinMax VelocityOverLifetimeZ;
    public ParticleSimulationSpace VelocityOverLifetimeSpace = ParticleSimulationSpace.Local;

    // External forces (force fields).
    public bool ExternalForcesEnabled = true;
    public float ExternalForcesMultiplier = 1f;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private float _time;
    private float _emitAccumulator;
    private uint _rng = 1;
    private bool _seeded;
    private bool _registered;

    [ThreadStatic] private static List<ParticleSystem>? t_scratch;

    // Per thread: engines on different threads (parallel tests) must not share it.
    private static List<ParticleSystem> Scratch => t_scratch ??= new();
    private static int _autoSeedCounter;

    /// <summary>Live particles, oldest first; valid until the next step or change of the system.</summary>
    public ReadOnlySpan<Particle> LiveParticles => new(_particles, 0, _count);

    public int ParticleCount => _count;

    /// <summary>Playing: time runs and the system emits (until the cycle ends when not looping).</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _playing && _emitting;

    public bool IsPaused => _paused;

    public bool IsStopped => !_playing && !_paused && _count == 0;

    /// <summary>Emitting or holding live particles.</summary>
    public bool IsAliveOrEmitting => IsEmitting || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => _time;

    /// <summary>Maps simulation-space positions to the world (the object's transform for local space).</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    protected internal override void OnEnable()
    {
        if (!_registered)
        {
            gameObject.engine.GetSystem<ParticleSimulation>().Register(this);
            _registered = true;
        }
        if (PlayOnAwake && !_playing) Play(withChildren: false);
    }

    protected internal override void OnDisable()
    {
        if (_registered && !gameObject.engine.IsDisposed) gameObject.engine.FindSystem<ParticleSimulation>()?.Unregister(this);
        _registered = false;
    }

    /// <summary>Starts (or resumes) playing; a stopped system starts a new cycle at time 0.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static ps => ps.PlaySelf());
    }

    public void Pause(bool withChildren = true)
    {
        ForEach(withChildren, static ps =>
        {
            if (!ps._playing) return;
            ps._playing = false;
            ps._paused = true;
        });
    }

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> the live particles go too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            ForEach(withChildren, static ps => { ps.StopSelf(); ps._count = 0; });
        else
            ForEach(withChildren, static ps => ps.StopSelf());
    }

    /// <summary>Removes every live particle; playing systems go on emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        ForEach(withChildren, static ps => ps._count = 0);
    }

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not (bounded by <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        EnsureSeeded();
        EmitParticles(count);
    }

    /// <summary>
    /// Advances the system by <paramref name="seconds"/> now, in steps of at most 1/30 s; with <paramref name="restart"/>
    /// it first clears and starts a new cycle.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = false)
    {
        Scratch.Clear();
        CollectTargets(withChildren, Scratch);
        var targets = Scratch.ToArray();
        Scratch.Clear();
        var sim = gameObject.engine.GetSystem<ParticleSimulation>();
        foreach (var ps in targets)
        {
            if (restart)
            {
                ps._count = 0;
                ps.StopSelf();
                ps.PlaySelf(prewarm: false);
            }
            ps.Advance(seconds, sim);
        }
    }

    /// <summary>Copies up to <c>buffer.Length</c> live particles into <paramref name="buffer"/>; returns how many.</summary>
    public int GetParticles(Particle[] buffer) => GetParticles(buffer.AsSpan());

    public int GetParticles(Span<Particle> buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        new ReadOnlySpan<Particle>(_particles, 0, n).CopyTo(buffer);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of <paramref name="buffer"/> (at most <see cref="MaxParticles"/>).</summary>
    public void SetParticles(Particle[] buffer, int size) => SetParticles(new ReadOnlySpan<Particle>(buffer, 0, Math.Clamp(size, 0, buffer.Length)));

    public void SetParticles(Particle[] buffer) => SetParticles(buffer.AsSpan());

    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        int n = Math.Min(particles.Length, ClampedMax);
        EnsureCapacity(n);
        particles[..n].CopyTo(_particles);
        _count = n;
    }

    private int ClampedMax => Math.Clamp(MaxParticles, 0, ParticleLimit);

    private void PlaySelf(bool prewarm = true)
    {
        if (_playing) return;
        bool resume = _paused;
        _paused = false;
        _playing = true;
        _emitting = true;
        if (resume) return;
        _time = 0;
        _emitAccumulator = 0;
        // Seeded at the first draw, so a seed set right after an auto-play on enable still counts.
        _seeded = false;
        if (prewarm && Prewarm && Looping && Duration > 0 && gameObject is not null)
            Advance(Duration, gameObject.engine.GetSystem<ParticleSimulation>());
    }

    private void StopSelf()
    {
        _playing = false;
        _paused = false;
        _emitting = false;
    }

    private void Reseed()
    {
        _rng = UseAutoRandomSeed
            ? ParticleRandom.SeedState(Environment.TickCount ^ Interlocked.Increment(ref _autoSeedCounter) * 7919)
            : ParticleRandom.SeedState(Seed);
        _seeded = true;
    }

    private void EnsureSeeded()
    {
        if (!_seeded) Reseed();
    }

    private void Advance(float seconds, ParticleSimulation sim)
    {
        const float maxStep = 1f / 30f;
        while (seconds > 1e-6f)
        {
            float dt = Math.Min(seconds, maxStep);
            Step(dt, sim.ForceFields);
            seconds -= dt;
        }
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }
        // Collected first, so an action that touches the hierarchy cannot upset the walk.
        var list = new List<ParticleSystem>();
        CollectTargets(true, list);
        foreach (var ps in list) action(ps);
    }

    private void CollectTargets(bool withChildren, List<ParticleSystem> into)
    {
        if (!withChildren || GameObject is null)
        {
            into.Add(this);
            return;
        }
        GameObject.GetComponentsInChildren(into, includeInactive: true);
        if (!into.Contains(this)) into.Insert(0, this);
    }

    private void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        int cap = Math.Max(n, Math.Min(ClampedMax, Math.Max(64, _particles.Length * 2)));
        Array.Resize(ref _particles, cap);
    }
}
