using System.Numerics;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Livewall.Media;

namespace Common;

/// <summary>
/// Drives the living-particles wallpaper: a particle system over a background picture whose particles drift and
/// answer the finger. The answer itself is the particles' shader's: every frame this component hands it the touch
/// point as "_Affector" (x, y, depth, 0), the depth easing to 0 while the screen is touched and sinking towards −10
/// after release, and the user's tint as "_ColorTint". Speed, number, background and tint are stored per scene.
/// </summary>
public sealed class LivingController : Component
{
    public const string BgPathSuffix = "bg_path";
    public const string ColorSuffix = "color";
    public const string SpeedSuffix = "speed";
    public const string NumberSuffix = "number";
    public const string AffectorProperty = "_Affector";
    public const string ColorTintProperty = "_ColorTint";

    /// <summary>Depth the touch point sinks to after release.</summary>
    public const float RestDepth = -10f;

    private ParticleSystemRenderer? psr;
    private ParticleSystem? mParticles;

    /// <summary>Depth the touch point moves to while the screen is touched.</summary>
    private float z = 0f;

    private Vector3 touchPos;
    private BackgroundShow? mBackgroundShow;

    public Slider? mSpeedSlider;

    public Slider? mNumberSlider;

    /// <summary>Particles per second at number setting 1.</summary>
    public float maxNumber = 300f;

    /// <summary>True: the gravity modifier is negative and the particles rise.</summary>
    public bool reversal = true;

    /// <summary>Duration and lifetime at speed setting 1, seconds.</summary>
    public float minDuration = 1f;

    /// <summary>Duration and lifetime at speed setting 0, seconds.</summary>
    public float maxDuration = 10f;

    /// <summary>Gravity modifier magnitude at speed setting 0.</summary>
    public float minGravity;

    /// <summary>Gravity modifier magnitude at speed setting 1.</summary>
    public float maxGravity = 0.02f;

    /// <summary>Default speed setting, 0 to 1.</summary>
    public float speed = 0.4f;

    /// <summary>Default number setting, 0 to 1.</summary>
    public float number = 0.4f;

    /// <summary>The point handed to the shader: x, y where the finger is (or left), z its depth.</summary>
    internal Vector3 TouchPos => touchPos;

    internal ParticleSystem? Particles => mParticles;

    internal ParticleSystemRenderer? ParticleRenderer => psr;

    /// <summary>Applies the speed setting 0 to 1: a restart from empty with the gravity, duration and lifetime it gives.</summary>
    public void OnSpeedChanged(float value)
    {
        if (mParticles)
        {
            var ps = mParticles!;
            ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            float g = minGravity + (maxGravity - minGravity) * value;
            ps.GravityModifier = reversal ? -g : g;
            float duration = minDuration + (1f - value) * (maxDuration - minDuration);
            ps.Duration = duration;
            ps.StartLifetime = duration;
            ps.Clear();
            ps.Play();
        }
        Settings.SetFloat(SceneKeys.For(SpeedSuffix), value);
    }

    /// <summary>Applies the number setting 0 to 1: the emission rate, from empty.</summary>
    public void OnNumberChanged(float value)
    {
        if (mParticles)
        {
            var ps = mParticles!;
            ps.EmissionRateOverTime = maxNumber * value;
            ps.Clear();
            ps.Play();
        }
        Settings.SetFloat(SceneKeys.For(NumberSuffix), value);
    }

    /// <summary>Opens the host's picture picker; the picked path becomes the background and is stored.</summary>
    public void SelectBackgroundImage() => AndroidMediaSelect.selectMedia(OnImagePicked);

    /// <summary>Opens the host's colour picker; the picked colour tints the particles and is stored as answered.</summary>
    public void SelectColor() => AndroidMediaSelect.SelectColor(OnColorPicked);

    /// <summary>The picture picker's answer, on a host thread: only handed to the main thread.</summary>
    public void OnImagePicked(string path)
    {
        Loom.QueueOnMainThread(() =>
        {
            // The picker may answer after the scene has gone; its key is no longer ours then.
            if (!this) return;
            if (mBackgroundShow) mBackgroundShow!.SetBgPath(path);
            Settings.SetString(SceneKeys.For(BgPathSuffix), path ?? "");
        });
    }

    /// <summary>The colour picker's answer, on a host thread: only handed to the main thread.</summary>
    public void OnColorPicked(string color)
    {
        Loom.QueueOnMainThread(() =>
        {
            if (!this) return;
            // No colour string at all (a cancelled dialog): it would tint white now and not be restored; nothing changes.
            if (!ColorUtils.TryParseArgb(color, out _)) return;
            SetTint(color);
            Settings.SetString(SceneKeys.For(ColorSuffix), color);
        });
    }

    protected override void Start()
    {
        Loom.Initialize();
        mBackgroundShow = GameObject.Find(BackgroundShow.ObjectName)?.GetComponent<BackgroundShow>();
        psr = GetComponent<ParticleSystemRenderer>();
        mParticles = GetComponent<ParticleSystem>();
        loadConfig();
    }

    private void loadConfig()
    {
        var path = Settings.GetString(SceneKeys.For(BgPathSuffix), "");
        if (!string.IsNullOrEmpty(path) && mBackgroundShow) mBackgroundShow!.SetBgPath(path);
        var color = Settings.GetString(SceneKeys.For(ColorSuffix), "");
        // A damaged stored value is no colour; the scene's own tint stays.
        if (!string.IsNullOrEmpty(color) && ColorUtils.TryParseArgb(color, out _)) SetTint(color);

        float s = Sane(Settings.GetFloat(SceneKeys.For(SpeedSuffix), speed), speed);
        OnSpeedChanged(s);
        if (mSpeedSlider) mSpeedSlider!.Value = s;
        float n = Sane(Settings.GetFloat(SceneKeys.For(NumberSuffix), number), number);
        OnNumberChanged(n);
        if (mNumberSlider) mNumberSlider!.Value = n;
    }

    /// <summary>A stored setting outside 0 to 1 (a damaged store) would give negative lifetimes or rates; it is bounded.</summary>
    private static float Sane(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    private void SetTint(string color)
    {
        var m = psr ? psr!.Material : null;
        m?.SetColor(ColorTintProperty, ColorUtils.ConverARGB(color));
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!Input.GetPointer(0) || Input.PointerOverControl)
        {
            float f = Math.Clamp(2f * dt, 0f, 1f);
            touchPos.Z += (RestDepth - touchPos.Z) * f;
        }
        else
        {
            float f = Math.Clamp(6f * dt, 0f, 1f);
            float newZ = touchPos.Z + (z - touchPos.Z) * f;
            var cam = Camera.Main;
            if (cam is not null)
            {
                var own = Transform.Position;
                float depth = cam.WorldToScreenPoint(new Vector3(own.X, own.Y, newZ)).Z;
                var pointer = Input.PointerPosition;
                var world = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth));
                touchPos = new Vector3(world.X, world.Y, newZ);
            }
            else touchPos.Z = newZ;
        }
        var m = psr ? psr!.Material : null;
        m?.SetVector(AffectorProperty, new Vector4(touchPos.X, touchPos.Y, touchPos.Z, 0f));
        // The shader pushes each corner of a mote by its own distance to the finger, which stretches the motes
        // near it; a point sprite has one corner and would stay round. Points only once the pull has faded (its
        // square under a ten-thousandth: the push is then far under a pixel), quads while it acts.
        if (psr) psr!.AllowPointSprites = Pull(touchPos.Z) < PointPullLimit;
    }

    internal const float PointPullLimit = 1e-4f;

    /// <summary>The shader's pull of the touch point at <paramref name="depth"/>: full at 0, none from −10.</summary>
    internal static float Pull(float depth)
    {
        float reach = Math.Clamp(1f + depth / -RestDepth, 0f, 1f);
        return reach * reach;
    }
}
