using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Media;

namespace Livewall.Effects;

/// <summary>
/// Rain over a picture: the three sliders drive the drops and the wind, and the speed also drives the ripples
/// of the <see cref="water"/> quad and the streams of the <see cref="flow"/> quad. The picture behind is
/// picked through the host and stored per scene. The water quad's shader draws the streams as well, so it
/// gets "_FlowRange" too.
/// </summary>
public sealed class RainController : WeatherParticles
{
    public const string BgPathSuffix = "bg_path";
    public const string RippleProperty = "_Ripple";
    public const string FlowRangeProperty = "_FlowRange";

    /// <summary>Carries a <see cref="TextureScale"/> and a mesh renderer whose material has "_Ripple".</summary>
    public GameObject? water;

    /// <summary>Carries a <see cref="TextureScale"/> and a mesh renderer whose material has "_FlowRange".</summary>
    public GameObject? flow;

    protected override float SizeFactor => 0.05f;
    protected override float SizeOffset => 0.01f;
    protected override float WindFactor => 0.01f;
    protected override float WindOffset => 0.01f;

    /// <summary>Asks the host for the picture behind the rain; shown on both quads, then stored.</summary>
    public void SelectBackgroundImage() => AndroidMediaSelect.selectMedia(OnImagePicked);

    /// <summary>The picker's answer, on a host thread: only captures the path and queues the work.</summary>
    public void OnImagePicked(string path)
    {
        Loom.QueueOnMainThread(() =>
        {
            if (!this) return;
            // A picture that cannot be shown is not stored, so the last good choice comes back at the next start.
            if (!TryShow(path)) return;
            Settings.SetString(SceneKeys.For(BgPathSuffix), path ?? "");
        });
    }

    protected override void Awake() => Loom.Initialize();

    protected override void AfterSpeed(float value)
    {
        Quad(water)?.SetFloat(RippleProperty, MathF.Min(value * 0.9f + 0.1f, 1f));
        float range = MathF.Min(value * 0.4f + 0.1f, 1f);
        Quad(flow)?.SetFloat(FlowRangeProperty, range);
        // The water quad draws the streams too, in the same pass as the rings (the flow quad's own pass is off).
        Quad(water)?.SetFloat(FlowRangeProperty, range);
    }

    protected override void AfterSetUp()
    {
        var path = Settings.GetString(SceneKeys.For(BgPathSuffix), "");
        if (path.Length > 0) TryShow(path);
    }

    private bool TryShow(string? path)
    {
        try
        {
            Scaler(water)?.SetTexture(path);
            Scaler(flow)?.SetTexture(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"RainController: picture \"{path}\" cannot be shown ({ex.Message})");
            return false;
        }
    }

    private static TextureScale? Scaler(GameObject? go) => go ? go!.GetComponent<TextureScale>() : null;

    private static Material? Quad(GameObject? go) => go ? go!.GetComponent<MeshRenderer>()?.Material : null;
}
