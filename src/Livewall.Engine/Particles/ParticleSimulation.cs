using System.Runtime.InteropServices;

namespace Livewall.Engine.Particles;

/// <summary>Steps every enabled particle system after the per-frame hooks, so hooks see last frame's particles.</summary>
public sealed class ParticleSimulation : ILateFrameSystem
{
    private readonly List<ParticleSystem> _systems = new();
    private readonly List<ParticleSystemForceField> _fields = new();

    /// <summary>Enabled systems in the order they were enabled; the render helper draws from these.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    public IReadOnlyList<ParticleSystemForceField> ForceFieldList => _fields;

    internal ReadOnlySpan<ParticleSystemForceField> ForceFields => CollectionsMarshal.AsSpan(_fields);

    internal void Register(ParticleSystem ps)
    {
        if (!_systems.Contains(ps)) _systems.Add(ps);
    }

    internal void Unregister(ParticleSystem ps) => _systems.Remove(ps);

    internal void Register(ParticleSystemForceField f)
    {
        if (!_fields.Contains(f)) _fields.Add(f);
    }

    internal void Unregister(ParticleSystemForceField f) => _fields.Remove(f);

    public void LateFrame(float deltaTime)
    {
        var fields = ForceFields;
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].Step(deltaTime, fields); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
