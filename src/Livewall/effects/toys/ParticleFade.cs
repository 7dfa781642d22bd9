using Livewall.Engine;
using Livewall.Engine.Particles;

namespace Common;

/// <summary>
/// Fades the particles of the system on its object in after their birth and out before their death, so they
/// appear and vanish softly instead of popping. Works on the live particles in place, once a frame.
/// </summary>
public sealed class ParticleFade : Component
{
    /// <summary>Share of the lifetime spent fading in.</summary>
    public float fadeIn = 0.15f;

    /// <summary>Share of the lifetime spent fading out.</summary>
    public float fadeOut = 0.3f;

    private ParticleSystem? mParticles;
    private Particle[] mBuffer = Array.Empty<Particle>();

    protected override void Start() => mParticles = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (!mParticles) return;
        var ps = mParticles!;
        int n = ps.ParticleCount;
        if (n == 0) return;
        if (mBuffer.Length < n) mBuffer = new Particle[Math.Max(n, mBuffer.Length * 2)];
        n = ps.GetParticles(mBuffer);
        float fin = Math.Max(1e-3f, fadeIn), fout = Math.Max(1e-3f, fadeOut);
        byte baseAlpha = ((Color32)ps.StartColor).A;
        for (int i = 0; i < n; i++)
        {
            float age = mBuffer[i].NormalizedAge;
            float k = Math.Min(Math.Clamp(age / fin, 0f, 1f), Math.Clamp((1f - age) / fout, 0f, 1f));
            mBuffer[i].Color.A = (byte)(baseAlpha * k * k * (3f - 2f * k));
        }
        ps.SetParticles(mBuffer, n);
    }
}
