namespace Livewall.Engine.Particles;

public enum ForceFieldShape
{
    /// <summary>Between <see cref="ParticleSystemForceField.StartRange"/> and <see cref="ParticleSystemForceField.EndRange"/> from the centre.</summary>
    Sphere,
    /// <summary>Within <see cref="ParticleSystemForceField.EndRange"/> of the centre along each local axis.</summary>
    Box,
    /// <summary>Everywhere.</summary>
    Infinite,
}

/// <summary>
/// Pushes particles of every system with external forces on along its direction (in its own axes, units per
/// second squared) while they are inside its volume. The volume is in the field's local units, so the object's
/// scale stretches it. A direction random between two constants gives each particle its own fixed value.
/// </summary>
public sealed class ParticleSystemForceField : Component
{
    private static int _nextSalt;

    public ForceFieldShape Shape = ForceFieldShape.Sphere;
    public float StartRange;
    public float EndRange = 1f;
    public MinMax DirectionX;
    public MinMax DirectionY;
    public MinMax DirectionZ;

    private bool _registered;

    /// <summary>Keeps two fields from drawing the same random values for a particle.</summary>
    internal int Salt { get; } = Interlocked.Increment(ref _nextSalt) & 0xFFFF;

    protected internal override void OnEnable()
    {
        if (_registered) return;
        gameObject.engine.GetSystem<ParticleSimulation>().Register(this);
        _registered = true;
    }

    protected internal override void OnDisable()
    {
        if (_registered && !gameObject.engine.IsDisposed) gameObject.engine.FindSystem<ParticleSimulation>()?.Unregister(this);
        _registered = false;
    }
}
