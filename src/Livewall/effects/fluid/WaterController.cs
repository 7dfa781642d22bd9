using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Water;
using Livewall.Media;

namespace Livewall.Effects;

/// <summary>
/// Sets up the water wallpaper around the liquid on its object: doubles the tilt gravity, restores the stored
/// background and liquid colour, and lets the user pick new ones through the host's dialogs. Both are stored per
/// scene the moment they are picked. A scene without a presenter object "BackgroundShow" still gets its colour; a
/// background picked there is stored all the same, as the other wallpapers do, and shown once a presenter exists.
/// </summary>
public sealed class WaterController : Component
{
    public const string BgPathSuffix = "bg_path";
    public const string ColorSuffix = "color";

    /// <summary>The tilt gravity factor of this wallpaper: the liquid falls twice as hard as a loose object would.</summary>
    public const float GravityScale = 2f;

    private DropletSpawner? mSpwaner;
    private BackgroundShow? mBackgroundShow;

    internal DropletSpawner? Spawner => mSpwaner;

    internal BackgroundShow? Presenter => mBackgroundShow;

    /// <summary>Opens the host's picture picker; the picked path becomes the background and is stored.</summary>
    public void SelectBackgroundImage() => AndroidMediaSelect.selectMedia(OnImagePicked);

    /// <summary>Opens the host's colour picker; the picked colour fills the liquid at once and is stored as answered.</summary>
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
            // An answer that is no colour string at all (a cancelled dialog) would turn the liquid white now and
            // give it the scene's colour at the next start; it changes nothing instead.
            if (!ColorUtils.TryParseArgb(color, out _)) return;
            ApplyColor(color);
            Settings.SetString(SceneKeys.For(ColorSuffix), color);
        });
    }

    protected override void Start()
    {
        Loom.Initialize();
        var gravity = GetComponent<GravityFollow>();
        if (gravity) gravity!.scale = GravityScale;
        mBackgroundShow = GameObject.Find(BackgroundShow.ObjectName)?.GetComponent<BackgroundShow>();
        mSpwaner = GetComponent<DropletSpawner>();
        loadConfig();
    }

    private void loadConfig()
    {
        var path = Settings.GetString(SceneKeys.For(BgPathSuffix), "");
        if (!string.IsNullOrEmpty(path) && mBackgroundShow) mBackgroundShow!.SetBgPath(path);
        var color = Settings.GetString(SceneKeys.For(ColorSuffix), "");
        // A damaged stored value is no colour; the scene's own stays.
        if (!string.IsNullOrEmpty(color) && ColorUtils.TryParseArgb(color, out _)) ApplyColor(color);
    }

    private void ApplyColor(string color)
    {
        if (!mSpwaner) return;
        var c = ColorUtils.ConverARGB(color);
        mSpwaner!.SetFillColor(c.R, c.G, c.B, c.A);
    }
}
