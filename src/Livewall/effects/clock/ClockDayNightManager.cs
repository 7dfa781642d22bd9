using System.Numerics;
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Livewall.Media;

namespace Livewall.Effects;

/// <summary>
/// Lights the clock wallpaper as day or night: by day the sun (a directional light) is on and turned along a sweep
/// that follows the time of day, by night the night lights are on with the user's colour and reach. The mode (follow
/// the clock, always day, always night), the reach and the colour are stored per scene under "mode", "range" and
/// "color". Every frame applies them anew, so a change shows at the next frame.
/// </summary>
public sealed class ClockDayNightManager : Component
{
    public const string RangeSuffix = "range";
    public const string ModeSuffix = "mode";
    public const string ColorSuffix = "color";

    /// <summary>The sun; active by day, inactive by night.</summary>
    public GameObject? directionalLight;

    /// <summary>Axis along which the sweep angle is added to the sun's start angles; normalised before use.</summary>
    public Vector3 directionalLightDir = new(0, 1, 0);

    private Vector3 directionalLightStart;

    /// <summary>Sweep angle at 06:00, degrees.</summary>
    public float startAngle;

    /// <summary>Sweep angle at 19:00, degrees.</summary>
    public float endAngle;

    /// <summary>The night lights: inactive by day, active by night.</summary>
    public List<GameObject?>? lights;

    public Color lightColor = new(0.9529412f, 0.50980395f, 0f, 1f);

    public Slider? lightRangeSlider;

    /// <summary>0 follows the clock, 1 is always day, 2 always night.</summary>
    public int dayMode;

    // Per night light, its editor reach relative to the editor's reach setting; index-aligned with lights.
    private List<float>? lightDefRnages;

    /// <summary>The user's reach setting, 0 to 1.</summary>
    public float lightRange = 0.5f;

    public float lightRangeSection = 20f;

    internal IReadOnlyList<float>? ReferenceRanges => lightDefRnages;

    public void DayButtonClick() => SaveMode(1);

    public void NightButtonClick() => SaveMode(2);

    public void FollowButtonClick() => SaveMode(0);

    /// <summary>Slider handler: the reach applies at the next frame and is stored.</summary>
    public void OnLightRangeValueChanged(float value)
    {
        lightRange = value;
        Settings.SetFloat(SceneKeys.For(RangeSuffix), value);
    }

    /// <summary>Asks the host for the lamps' colour; the answer is applied and stored on the main thread.</summary>
    public void LightColorButtonClick() =>
        AndroidMediaSelect.SelectColor(answer => Loom.QueueOnMainThread(() => ApplyPickedColor(answer)));

    internal void ApplyPickedColor(string answer)
    {
        // A dialog closed without a choice may answer nothing: the lamps keep their colour rather than turn white.
        if (string.IsNullOrEmpty(answer)) return;
        lightColor = ColorUtils.ConverARGB(answer);
        Settings.SetString(SceneKeys.For(ColorSuffix), answer);
    }

    private void SaveMode(int mode)
    {
        dayMode = mode;
        Settings.SetInt(SceneKeys.For(ModeSuffix), mode);
    }

    protected override void Start()
    {
        if (lights is not null)
        {
            lightDefRnages = new List<float>(lights.Count);
            float divisor = lightRangeSection * lightRange;
            // An editor reach of 0 would make every reference infinite; the editor ranges then stand for full reach.
            if (!(divisor > 0f) || float.IsInfinity(divisor)) divisor = lightRangeSection > 0f && float.IsFinite(lightRangeSection) ? lightRangeSection : 1f;
            for (int i = 0; i < lights.Count; i++)
            {
                var light = lights[i]?.GetComponent<Light>();
                lightDefRnages.Add(light is null ? 0f : light.Range / divisor);
            }
        }

        float stored = Settings.GetFloat(SceneKeys.For(RangeSuffix), lightRange);
        // The store may hold anything; the reach keeps its current value unless the stored one is a real 0 to 1.
        if (float.IsFinite(stored)) lightRange = Math.Clamp(stored, 0f, 1f);
        if (lightRangeSlider is not null) lightRangeSlider.Value = lightRange;

        dayMode = Settings.GetInt(SceneKeys.For(ModeSuffix), dayMode);

        string color = Settings.GetString(SceneKeys.For(ColorSuffix), "");
        if (!string.IsNullOrEmpty(color)) lightColor = ColorUtils.ConverARGB(color);

        if (directionalLight is not null) directionalLightStart = directionalLight.Transform.LocalEulerAngles;
    }

    protected override void Update()
    {
        var now = LocalTime.Now;
        int h = now.Hour, m = now.Minute, s = now.Second;

        if (dayMode == 0)
        {
            float t = h + m / 60f + s / 3600f;
            if (t >= 6f && t <= 19f)
            {
                enableDay(true);
                SetSun(getAngle((t - 6f) / 13f));
            }
            else enableDay(false);
        }

        if (dayMode == 2) enableDay(false);
        else if (dayMode == 1)
        {
            enableDay(true);
            SetSun(getAngle(0.5f));
        }
    }

    private void SetSun(Vector3 euler)
    {
        if (directionalLight is not null) directionalLight.Transform.LocalEulerAngles = euler;
    }

    /// <summary>Switches between the day set (the sun) and the night set (the night lights).</summary>
    private void enableDay(bool enable)
    {
        if (lights is not null)
        {
            float reach = lightRange * lightRangeSection;
            for (int i = 0; i < lights.Count; i++)
            {
                var go = lights[i];
                if (go is null) continue;
                var light = go.GetComponent<Light>();
                if (light is not null)
                {
                    float reference = lightDefRnages is not null && i < lightDefRnages.Count ? lightDefRnages[i] : 0f;
                    light.Range = reference * reach;
                    light.Color = lightColor;
                }
                go.SetActive(!enable);
            }
        }
        directionalLight?.SetActive(enable);
    }

    /// <summary>The sun's Euler angles at <paramref name="value"/> (0 at 06:00, 1 at 19:00) of the sweep.</summary>
    internal Vector3 getAngle(float value)
    {
        var d = directionalLightDir;
        float length = d.Length();
        d = length > 0.00001f ? d / length : Vector3.Zero;
        float a = startAngle + (endAngle - startAngle) * value;
        return directionalLightStart + d * a;
    }
}
