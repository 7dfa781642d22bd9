using System.Numerics;

namespace Livewall.Engine.Particles;

/// <summary>
/// One live particle. Position and velocity are in the system's simulation space (its local space, or the world).
/// <see cref="Velocity"/> is the particle's own velocity (start speed, gravity, forces); velocity over lifetime
/// is added on top each step and not stored.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color32 Color;
    /// <summary>Seconds left; a particle at or below 0 dies in the next step.</summary>
    public float RemainingLifetime;
    public float StartLifetime;
    /// <summary>Picks this particle's values of the random-between-two-constants settings.</summary>
    public uint RandomSeed;

    /// <summary>Age as a fraction of the lifetime, 0 new, 1 about to die.</summary>
    public readonly float NormalizedAge => StartLifetime <= 0 ? 1f : MathX.Clamp01(1f - RemainingLifetime / StartLifetime);
}

/// <summary>Small deterministic random helpers: a xorshift stream and a per-particle hash.</summary>
internal static class ParticleRandom
{
    public static uint Next(ref uint state)
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public static float NextFloat(ref uint state) => (Next(ref state) >> 8) * (1f / 16777216f);

    /// <summary>A stable uniform value in [0, 1) for a particle seed and a channel (which setting, which axis).</summary>
    public static float Hash01(uint seed, uint channel)
    {
        uint h = seed ^ (channel * 0x9E3779B9u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }

    public static uint SeedState(int seed)
    {
        uint s = (uint)seed * 0x9E3779B9u + 0x6A09E667u;
        return s == 0 ? 0x6A09E667u : s;
    }
}
