namespace Livewall.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel light along the object's forward (+Z).</summary>
    Directional,
    /// <summary>Light from the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>
/// A light source for lit shaders. It shines while the component is enabled and its object active; switching
/// either off takes it out of the scene's light list at once.
/// </summary>
public sealed class Light : Component
{
    private RenderState? _registeredIn;

    [SerializeField] private LightType _type = LightType.Directional;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private float _intensity = 1f;
    [SerializeField] private float _range = 10f;

    public LightType Type { get => _type; set => _type = value; }

    public Color Color { get => _color; set => _color = value; }

    public float Intensity { get => _intensity; set => _intensity = value; }

    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get => _range; set => _range = value; }

    /// <summary>Lights that shine now, in enabling order.</summary>
    public static IReadOnlyList<Light> AllEnabled => RenderState.Current.Lights;

    protected internal override void OnEnable()
    {
        _registeredIn = RenderState.Current;
        _registeredIn.Lights.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registeredIn?.Lights.Remove(this);
        _registeredIn = null;
    }
}

/// <summary>Scene-wide lighting values.</summary>
public static class RenderSettings
{
    /// <summary>Light added to every lit surface regardless of the lights.</summary>
    public static Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
}
