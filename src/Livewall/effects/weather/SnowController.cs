namespace Livewall.Effects;

/// <summary>Snow: soft flakes of varied size, amount, fall speed and wind set by the three sliders.</summary>
public sealed class SnowController : WeatherParticles
{
    protected override float SizeFactor => 0.5f;
    protected override float SizeOffset => 0.02f;
    protected override float WindFactor => 1.8f;
    protected override float WindOffset => 0.02f;
}
