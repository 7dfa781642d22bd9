namespace Livewall.Effects;

/// <summary>One dot of the particle fluid: position, velocity, previous position and its size animation.</summary>
public sealed class ParticlePoint
{
    public float x, y;
    public float xv, yv;
    public float px, py;
    public float targetSize, currentSize;
    public float speedValue;
}
