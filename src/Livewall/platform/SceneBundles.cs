using Livewall.Engine;

namespace Livewall.Platform;

/// <summary>A bundle load running across frames.</summary>
public interface IBundleRequest
{
    /// <summary>0 to 1.</summary>
    float Progress { get; }

    bool IsDone { get; }
}

/// <summary>The engine's scene bundle operations as the scene loader uses them.</summary>
public interface ISceneBundles
{
    /// <summary>Loads a bundle file at once; false when it failed (the engine logs why).</summary>
    bool LoadBundleFromFile(string path);

    IBundleRequest LoadBundleFromFileAsync(string path);

    /// <summary>Loads a scene by name from any loaded bundle, replacing all scenes; false when none holds it.</summary>
    bool LoadScene(string name);
}

/// <summary>Where the system reaches scene bundles: the running engine unless a test put another in.</summary>
public static class SceneBundles
{
    private static ISceneBundles? _override;

    public static ISceneBundles Current => _override ?? EngineSceneBundles.Instance;

    /// <summary>Replaces the engine's bundles (null restores them); for tests.</summary>
    public static void Override(ISceneBundles? bundles) => _override = bundles;
}

internal sealed class EngineSceneBundles : ISceneBundles
{
    public static readonly EngineSceneBundles Instance = new();

    public bool LoadBundleFromFile(string path)
    {
        var sm = Livewall.Engine.Engine.Current.SceneManager;
        // Going back to a wallpaper shown earlier is normal: its bundle stays loaded and the scene comes from it.
        // The load still counts as not done, as the engine's own would, but it does not read as an error.
        if (!string.IsNullOrEmpty(path) && sm.FindBundle(path) is not null)
        {
            Log.Info("bundle " + path + " is loaded already; its scenes come from the copy in memory");
            return false;
        }
        return sm.LoadBundleFromFile(path) is not null;
    }

    public IBundleRequest LoadBundleFromFileAsync(string path) => new Request(Livewall.Engine.Engine.Current.SceneManager.LoadBundleFromFileAsync(path));

    public bool LoadScene(string name) => Livewall.Engine.Engine.Current.SceneManager.LoadScene(name);

    private sealed class Request(BundleLoadRequest inner) : IBundleRequest
    {
        public float Progress => inner.Progress;

        public bool IsDone => inner.IsDone;
    }
}
