using Livewall.Host;

namespace Livewall.App;

/// <summary>The desktop host in the player: its state file in the data folder, the command line on top for this run.</summary>
internal sealed class DesktopPlayerHost : IPlayerHost
{
    private DesktopHost? _host;

    public void Start(Engine.Engine engine, PlayerOptions options)
    {
        if (options.BundlePath is { } bundle && options.SceneName is { } scene) CheckWallpaper(engine, bundle, scene);
        _host = HostRuntime.Start(engine, new DesktopHostOptions
        {
            DataDirectory = engine.DataDirectory,
            // A fresh data folder opens on the GPU stable fluid.
            DefaultBundle = "fluid.bundle",
            DefaultScene = "Fluid",
            Overrides = new HostOverrides
            {
                BundlePath = options.BundlePath,
                Scene = options.SceneName,
                Mode = options.Mode switch
                {
                    ScreenMode.Preview => Host.ScreenMode.Preview,
                    ScreenMode.Lock => Host.ScreenMode.Lock,
                    ScreenMode.Home => Host.ScreenMode.Home,
                    _ => null,
                },
                Debug = options.Debug ? true : null,
            },
        });
    }

    /// <summary>
    /// A wallpaper named on the command line must be one that can start: a scene bundle, not the boot bundle,
    /// holding that scene. Anything else ends the run with the reason instead of a black window.
    /// </summary>
    internal static void CheckWallpaper(Engine.Engine engine, string bundle, string scene)
    {
        CheckWallpaperFile(bundle, scene);
        // The engine's own checks (sizes, entries, the scene's file); the boot scene then finds it loaded.
        var sm = engine.SceneManager;
        if (sm.FindBundle(bundle) is null && sm.LoadBundleFromFile(bundle) is null)
            throw new PlayerStartupException($"{bundle} could not be loaded as a scene bundle");
    }

    /// <summary>What can be told from the file alone, before a window opens.</summary>
    internal static void CheckWallpaperFile(string bundle, string scene)
    {
        var name = Path.GetFileName(bundle);
        if (name == HostRuntime.BootBundle)
            throw new PlayerStartupException($"{name} is the player's boot bundle, not a wallpaper (the chooser, F2, lists the wallpapers)");
        List<string> scenes;
        try { scenes = BundleCatalog.ScenesOf(bundle); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new PlayerStartupException($"{bundle} is not a scene bundle ({ex.Message.ReplaceLineEndings(" ").Trim()})", ex);
        }
        if (!scenes.Contains(scene))
        {
            scenes.Sort(StringComparer.Ordinal);
            throw new PlayerStartupException(scenes.Count == 0
                ? $"{name} holds no scenes, so scene {scene} cannot start"
                : $"{name} has no scene {scene}; it holds {string.Join(", ", scenes)}");
        }
    }

    public void Dispose() => _host?.Dispose();
}
