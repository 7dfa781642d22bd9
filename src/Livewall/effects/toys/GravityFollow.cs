using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.UI;
using Livewall.Media;

namespace Common;

/// <summary>
/// Makes both physics gravities follow the way the device is held: every physics step the accelerometer reading
/// (in g, screen axes) times 9.8 times a factor becomes the 3D and the 2D gravity. The factor is <see cref="scale"/>,
/// or with <see cref="useParams"/> the user's setting stored per scene under "gravity_params" and shown on
/// <see cref="slider"/>.
/// </summary>
public sealed class GravityFollow : Component
{
    public const string ParamsSuffix = "gravity_params";
    private const float G = 9.8f;

    [SerializeField] private float _scale = 1f;

    /// <summary>Last reading with z negated; its x and y feed the 2D gravity.</summary>
    public Vector3 editAccleration = new(0, -1, 0);

    public Slider? slider;

    /// <summary>True: the factor is <see cref="defValue"/> (the user's setting); false: <see cref="scale"/>.</summary>
    public bool useParams;

    /// <summary>Before the first frame the setting's default (0 to 1); from then on the effective factor.</summary>
    public float defValue = 0.5f;

    public float min;

    public float max = 1f;

    /// <summary>Factor used when <see cref="useParams"/> is false; other controllers of the scene set it.</summary>
    public float scale { get => _scale; set => _scale = value; }

    /// <summary>Slider handler: the setting 0 to 1 becomes the factor and is stored.</summary>
    public void OnChangGravityParams(float value)
    {
        defValue = min + (max - min) * value;
        Settings.SetFloat(SceneKeys.For(ParamsSuffix), value);
    }

    protected override void Start()
    {
        // A stored setting runs 0 to 1 like its slider; anything else (damaged, planted) is held to that.
        string key = SceneKeys.For(ParamsSuffix);
        float a = defValue;
        if (Settings.HasKey(key))
        {
            float stored = Settings.GetFloat(key, defValue);
            a = float.IsFinite(stored) ? Math.Clamp(stored, 0f, 1f) : defValue;
        }
        defValue = min + a * (max - min);
        if (slider) slider!.Value = a;
    }

    protected override void FixedUpdate()
    {
        var acc = Input.Acceleration;
        editAccleration = new Vector3(acc.X, acc.Y, -acc.Z);
        float f = useParams ? defValue : _scale;
        Physics.Gravity = new Vector3(acc.X * G * f, acc.Y * G * f, acc.Z * -G * f);
        Physics2D.Gravity = new Vector2(editAccleration.X * G * f, editAccleration.Y * G * f);
    }
}
