namespace Livewall.Engine;

/// <summary>Loaded scenes, the active scene and scene replacement. Bundle loading lives in SceneManager.Bundles.cs.</summary>
public sealed partial class SceneManager
{
    private readonly Engine _engine;
    private readonly List<Scene> _loaded = new();
    private Scene? _active;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        PersistentScene = new Scene(engine, "DontDestroyOnLoad", persistent: true);
    }

    /// <summary>The engine whose scenes these are.</summary>
    public Engine Engine => _engine;

    /// <summary>Objects marked to survive scene changes live here.</summary>
    public Scene PersistentScene { get; }

    public Scene? ActiveScene => _active;

    /// <summary>Name of the active scene, "" before one exists; per-scene settings keys start with it.</summary>
    public string ActiveSceneName => _active?.Name ?? "";

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    internal Scene ActiveSceneOrDefault => _active ?? CreateScene("Untitled");

    /// <summary>Creates an empty scene next to the loaded ones; the first one becomes active.</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(_engine, name);
        _loaded.Add(s);
        _active ??= s;
        return s;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) throw new ArgumentException($"Scene {scene.Name} is not loaded", nameof(scene));
        _active = scene;
    }

    /// <summary>
    /// Destroys every loaded scene (objects marked to survive stay) and makes <paramref name="next"/> the only
    /// and active scene. Destruction is immediate so the new scene never sees the old one's objects.
    /// </summary>
    public void ReplaceAllScenes(Scene next)
    {
        var old = _loaded.ToArray();
        _loaded.Clear();
        _loaded.Add(next);
        _active = next;
        foreach (var scene in old)
        {
            if (ReferenceEquals(scene, next)) continue;
            for (int i = scene.roots.Count - 1; i >= 0; i--)
            {
                if (i >= scene.roots.Count) continue;
                _engine.DestroyNow(scene.roots[i].GameObject);
            }
            scene.roots.Clear();
            scene.IsLoaded = false;
        }
    }

    /// <summary>Iterates the persistent scene first, then the loaded scenes in load order.</summary>
    internal IEnumerable<Scene> AllScenes()
    {
        yield return PersistentScene;
        for (int i = 0; i < _loaded.Count; i++) yield return _loaded[i];
    }
}
