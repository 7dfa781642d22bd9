using Common;
using Livewall.Engine;
using Livewall.Engine.Particles;
using Livewall.Engine.UI;
using Livewall.Media;

namespace Livewall.Effects;

/// <summary>
/// What rain and snow share: three sliders in [0, 1] mapped onto the particle system on the same object and
/// onto the wind field, each value stored per scene. The subclasses give the size and wind coefficients.
/// </summary>
public abstract class WeatherParticles : BaseController
{
    public const string NumberSuffix = "number";
    public const string SpeedSuffix = "speed";
    public const string SizeSuffix = "size";
    public const float DefaultValue = 0.5f;

    public ParticleSystemForceField? _forceField;
    public Slider? numberSlider;
    public Slider? speedSlider;
    public Slider? sizeSlider;

    protected ParticleSystem? _particleSystem;

    /// <summary>Start size is random between s and 2.6 s with s = value × this + <see cref="SizeOffset"/>.</summary>
    protected abstract float SizeFactor { get; }

    protected abstract float SizeOffset { get; }

    /// <summary>Wind along X is random between b and −b with b = value × this + <see cref="WindOffset"/>.</summary>
    protected abstract float WindFactor { get; }

    protected abstract float WindOffset { get; }

    // A slider may move before the first frame (a test, a message by name); the system is found then.
    private ParticleSystem? System => _particleSystem ??= GetComponent<ParticleSystem>();

    public void OnSizeSlider(float value)
    {
        float s = value * SizeFactor + SizeOffset;
        var ps = System;
        if (ps is not null) ps.StartSize = new MinMax(s, s * 2.6f);
        Settings.SetFloat(SceneKeys.For(SizeSuffix), value);
    }

    public void OnNumberSlider(float value)
    {
        var ps = System;
        if (ps is not null) ps.EmissionRateOverTime = value * 600f + 50f;
        Settings.SetFloat(SceneKeys.For(NumberSuffix), value);
    }

    public void OnSpeedSlider(float value)
    {
        var ps = System;
        if (ps is not null)
        {
            float a = -10f * value - 1f;
            ps.VelocityOverLifetimeY = new MinMax(a, 2f * a);
            ps.StartLifetime = (1f - 0.8f * value) * 20f;
        }
        if (_forceField)
        {
            float b = value * WindFactor + WindOffset;
            _forceField!.DirectionX = new MinMax(b, -b);
        }
        Settings.SetFloat(SceneKeys.For(SpeedSuffix), value);
        AfterSpeed(value);
    }

    /// <summary>Runs after the speed value is stored.</summary>
    protected virtual void AfterSpeed(float value)
    {
    }

    protected override void Start()
    {
        _particleSystem = GetComponent<ParticleSystem>();
        float number = Settings.GetFloat(SceneKeys.For(NumberSuffix), DefaultValue);
        float speed = Settings.GetFloat(SceneKeys.For(SpeedSuffix), DefaultValue);
        float size = Settings.GetFloat(SceneKeys.For(SizeSuffix), DefaultValue);
        // A slider already showing the stored value fires nothing: the scene's own settings stay for it.
        if (sizeSlider) sizeSlider!.Value = size;
        if (numberSlider) numberSlider!.Value = number;
        if (speedSlider) speedSlider!.Value = speed;
        AfterSetUp();
    }

    protected virtual void AfterSetUp()
    {
    }
}
