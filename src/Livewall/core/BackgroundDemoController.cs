using Common;
using Livewall.Engine;
using Livewall.Media;

namespace DefaultNamespace;

/// <summary>
/// The demo wallpapers' controller: its controls pick a background picture or colour, which it hands to the
/// scene's presenters and keeps per scene, the picture under "bg_path" (read back by the presenters themselves)
/// and a colour under "color" (applied here at the next start; a later picture clears it).
/// </summary>
public sealed class BackgroundDemoController : Component
{
    public const string ColorSuffix = "color";

    public BackgroundShow? background;
    public TextureScale? quad;
    public BoxBackground? box;

    protected override void Awake() => Loom.Initialize();

    protected override void Start()
    {
        var colour = Settings.GetString(SceneKeys.For(ColorSuffix), "");
        if (!string.IsNullOrEmpty(colour))
        {
            background?.SetBgPath(colour);
            box?.SetBgPath(colour);
            return;
        }
        var picture = Settings.GetString(SceneKeys.For(BackgroundShow.BgPathSuffix), "");
        if (!string.IsNullOrEmpty(picture)) TryShow(() => box?.SetBgPath(picture));
    }

    /// <summary>Opens the host's picture picker for the background.</summary>
    public void SelectBackgroundImage() => AndroidMediaSelect.selectMedia(OnPicturePicked);

    /// <summary>Opens the host's colour picker for the background.</summary>
    public void SelectBackgroundColor() => AndroidMediaSelect.SelectColor(OnColourPicked);

    /// <summary>Picker answer on a host thread: captured and handed to the main thread.</summary>
    public void OnPicturePicked(string path) => Loom.QueueOnMainThread(() =>
    {
        if (!this) return;
        path ??= "";
        background?.SetBgPath(path);
        if (path.Length > 0)
        {
            TryShow(() => quad?.SetTexture(path));
            TryShow(() => box?.SetBgPath(path));
        }
        // An empty answer clears the stored picture, as the presenters' own pickers do.
        Settings.SetString(SceneKeys.For(BackgroundShow.BgPathSuffix), path);
        Settings.SetString(SceneKeys.For(ColorSuffix), "");
    });

    /// <summary>Colour picker answer on a host thread: captured and handed to the main thread.</summary>
    public void OnColourPicked(string colour) => Loom.QueueOnMainThread(() =>
    {
        if (!this) return;
        // Not a colour string: nothing changes and nothing is stored.
        if (!ColorUtils.TryParseArgb(colour, out _) || colour[0] != '#') return;
        background?.SetBgPath(colour);
        box?.SetBgPath(colour);
        Settings.SetString(SceneKeys.For(ColorSuffix), colour);
    });

    // A picture that cannot be read leaves that presenter as it was; the others still change.
    private static void TryShow(Action show)
    {
        try { show(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("Background picture not shown: " + ex.Message);
        }
    }
}
