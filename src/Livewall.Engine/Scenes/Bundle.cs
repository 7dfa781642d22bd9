using Livewall.Engine.Rendering;

namespace Livewall.Engine;

/// <summary>
/// A loaded scene bundle: the entries of one bundle folder, held in memory. Scenes are the entries named
/// "*.scene.json" (scene name = file name without that suffix); assets and templates are imported on first use
/// and kept while the bundle is loaded.
/// </summary>
public sealed class Bundle
{
    public const string SceneSuffix = ".scene.json";
    private const string AssetErrorKey = "livewall.asset";

    private readonly Dictionary<string, byte[]> _entries;
    private readonly Dictionary<string, string> _scenes = new(StringComparer.Ordinal);
    private readonly List<string> _sceneNames = new();
    private readonly Dictionary<(string, Type), object> _assets = new();
    private readonly HashSet<(string, Type)> _importing = new();
    internal readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    internal readonly HashSet<string> templatesBuilding = new(StringComparer.Ordinal);
    private readonly SceneManager _owner;
    private Scene? _templateScene;
    private GameObject? _templateHolder;

    internal Bundle(SceneManager owner, string path, string name, Dictionary<string, byte[]> entries)
    {
        _owner = owner;
        Path = path;
        Name = name;
        _entries = entries;
        var names = new List<string>(entries.Keys);
        names.Sort(StringComparer.Ordinal);
        foreach (var entry in names)
        {
            if (!entry.EndsWith(SceneSuffix, StringComparison.Ordinal)) continue;
            var file = entry[(entry.LastIndexOf('/') + 1)..];
            var scene = file[..^SceneSuffix.Length];
            if (scene.Length == 0) continue;
            if (_scenes.TryGetValue(scene, out var first))
            {
                Log.Error($"Bundle {name}: scene \"{scene}\" is in both {first} and {entry}; {first} is used");
                continue;
            }
            _scenes[scene] = entry;
            _sceneNames.Add(scene);
        }
    }

    /// <summary>Full path of the bundle file (or folder); "memory:" and a name for bundles loaded from bytes.</summary>
    public string Path { get; }

    /// <summary>File name without ".bundle".</summary>
    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<string> SceneNames => _sceneNames;

    public IReadOnlyCollection<string> EntryNames => _entries.Keys;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    public bool Contains(string entry) => _entries.ContainsKey(NormalizePath(entry));

    /// <summary>The raw bytes of an entry, or null.</summary>
    public byte[]? GetBytes(string entry) => _entries.TryGetValue(NormalizePath(entry), out var b) ? b : null;

    internal string? SceneEntry(string sceneName) => _scenes.TryGetValue(sceneName, out var e) ? e : null;

    /// <summary>An asset of this bundle as T (see <see cref="AssetImporters"/>); null and an error in the log when it fails.</summary>
    public T? LoadAsset<T>(string path) where T : class
    {
        try { return (T)LoadAssetOrThrow(NormalizePath(path), typeof(T)); }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or IOException)
        {
            Log.Error($"Bundle {Name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The template object of a template file, built once and kept inactive outside every scene; copy it with Instantiate.</summary>
    public GameObject? LoadTemplate(string path)
    {
        var errors = new List<string>();
        var t = SceneReader.LoadTemplate(this, NormalizePath(path), errors);
        foreach (var e in errors) Log.Error(e);
        return t;
    }

    /// <summary>Releases the bundle: its scenes can no longer be loaded, its templates are destroyed. Objects already loaded keep their assets.</summary>
    public void Unload()
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        _owner.Forget(this);
        if (_templateHolder is not null && !_owner.Engine.IsDisposed) _owner.Engine.DestroyNow(_templateHolder);
        templates.Clear();
        _assets.Clear();
    }

    /// <summary>Imports (or returns the cached) asset; throws <see cref="InvalidDataException"/> naming the entry when it fails.</summary>
    internal object LoadAssetOrThrow(string path, Type type)
    {
        if (!_entries.TryGetValue(path, out var bytes)) throw new InvalidDataException($"no asset \"{path}\" in bundle {Name}");
        var importer = AssetImporters.Find(type, path, out var target) ?? throw new InvalidDataException($"no importer makes a {type.Name} from \"{path}\"");
        // Keyed by what the importer makes, so a Texture field and a Texture2D field share one import.
        var key = (path, target!);
        if (_assets.TryGetValue(key, out var cached) && cached is not EngineObject { IsDestroyed: true }) return cached;
        if (!_importing.Add(key)) throw new InvalidDataException($"asset \"{path}\" depends on itself");
        object result;
        try
        {
            var ctx = new AssetImportContext(this, path, bytes, type, LoadAssetOrThrow);
            try { result = importer(ctx); }
            catch (InvalidDataException ex) when (ex.Data.Contains(AssetErrorKey)) { throw; }
            catch (Exception ex)
            {
                var wrapped = new InvalidDataException($"asset \"{path}\" could not be imported as {type.Name}: {ex.Message}", ex);
                wrapped.Data[AssetErrorKey] = path; // a dependency's error is passed up unchanged
                throw wrapped;
            }
            if (result is null || !type.IsInstanceOfType(result))
                throw new InvalidDataException($"asset \"{path}\" did not import as {type.Name}");
        }
        finally { _importing.Remove(key); }
        if (result is EngineObject eo && eo.Name.Length == 0) eo.Name = System.IO.Path.GetFileNameWithoutExtension(path);
        _assets[key] = result;
        return result;
    }

    /// <summary>Shaders of the bundle are found by name once it is loaded.</summary>
    internal void RegisterShaders()
    {
        foreach (var entry in _entries.Keys)
        {
            if (!entry.EndsWith(".shader.json", StringComparison.OrdinalIgnoreCase) && !entry.EndsWith(".shader", StringComparison.OrdinalIgnoreCase)) continue;
            try
            {
                var shader = (Shader)LoadAssetOrThrow(entry, typeof(Shader));
                Shader.Register(shader);
                if (_owner.Engine.Renderer is IGraphicsDevice device) device.PrepareShader(shader);
            }
            catch (InvalidDataException ex) { Log.Error($"Bundle {Name}: {ex.Message}"); }
        }
    }

    /// <summary>Inactive holder of this bundle's templates, in a scene no search sees, so templates get no hooks.</summary>
    internal GameObject TemplateHolder
    {
        get
        {
            if (_templateHolder is null || _templateHolder.IsDestroyed)
            {
                _templateScene ??= new Scene(_owner.Engine, "templates:" + Name);
                _templateHolder = new GameObject("Templates", _templateScene) { activeSelf = false };
            }
            return _templateHolder;
        }
    }

    internal static string NormalizePath(string path) => path.StartsWith('/') ? path[1..] : path;

    public override string ToString() => $"{Name} ({Path})";
}

/// <summary>A bundle load running across frames: <see cref="Progress"/> climbs from 0 to 1 as entries are inflated.</summary>
public sealed class BundleLoadRequest
{
    internal BundleArchiveReader? reader;
    internal string path = "";
    internal string name = "";

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>The bundle once done; null when the load failed (the reason is in the log).</summary>
    public Bundle? Bundle { get; internal set; }

    public string Path => path;
}
