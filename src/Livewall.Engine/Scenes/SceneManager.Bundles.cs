namespace Livewall.Engine;

public sealed partial class SceneManager
{
    private readonly List<Bundle> _bundles = new();
    private int _memoryBundles;

    /// <summary>Bounds applied to every bundle loaded from now on.</summary>
    public BundleLimits BundleLimits { get; set; } = BundleLimits.Default;

    /// <summary>Loaded bundles in load order.</summary>
    public IReadOnlyList<Bundle> LoadedBundles => _bundles;

    /// <summary>Loads a bundle file at once; null (and an error in the log) when it fails or is loaded already.</summary>
    public Bundle? LoadBundleFromFile(string path)
    {
        var full = FullPathOrNull(path);
        if (full is null || !CheckNotLoaded(full)) return null;
        var reader = OpenArchive(full);
        if (reader is null) return null;
        using (reader)
        {
            if (!reader.Step(long.MaxValue, out var error))
            {
                Log.Error($"Bundle {path} could not be loaded: {error}");
                return null;
            }
            return AddBundle(full, BundleName(full), reader.Entries);
        }
    }

    /// <summary>Starts loading a bundle over the next frames; the request reports progress 0 to 1 and completion.</summary>
    public BundleLoadRequest LoadBundleFromFileAsync(string path)
    {
        var request = new BundleLoadRequest();
        var full = FullPathOrNull(path);
        request.path = full ?? path ?? "";
        if (full is null || !CheckNotLoaded(full))
        {
            Finish(request, null);
            return request;
        }
        request.name = BundleName(full);
        request.reader = OpenArchive(full);
        if (request.reader is null)
        {
            Finish(request, null);
            return request;
        }
        _engine.GetSystem<BundleLoadSystem>().Add(request);
        return request;
    }

    /// <summary>
    /// Loads a bundle from bytes (a download). Each call loads a separate bundle, named "memory:" + name; its
    /// scenes then take precedence over those of bundles loaded earlier.
    /// </summary>
    public Bundle? LoadBundleFromMemory(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var reader = BundleArchiveReader.Open(new MemoryStream(data, writable: false), name, BundleLimits, out var error);
        if (reader is null)
        {
            Log.Error($"Bundle {name} could not be loaded: {error}");
            return null;
        }
        using (reader)
        {
            if (!reader.Step(long.MaxValue, out error))
            {
                Log.Error($"Bundle {name} could not be loaded: {error}");
                return null;
            }
            return AddBundle($"memory:{name}#{++_memoryBundles}", name, reader.Entries);
        }
    }

    /// <summary>
    /// Starts fetching a bundle over HTTP (http or https only, no redirects); the bundle loads from the bytes at the
    /// start of the frame after they arrived. A failed download ends with no bundle and the reason in the log.
    /// </summary>
    public BundleDownloadRequest DownloadBundle(string url)
    {
        Uri? uri = null;
        bool ok = Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        var request = new BundleDownloadRequest(url ?? "", ok ? BundleDownloader.NameOf(uri!) : "");
        if (!ok)
        {
            request.Error = "not an http or https URL";
            Log.Error($"Bundle download {url} failed: {request.Error}");
            request.IsDone = true;
            return request;
        }
        var limits = BundleLimits;
        request.cancel = new CancellationTokenSource(limits.DownloadTimeout);
        request.task = Task.Run(() => BundleDownloader.FetchAsync(request, limits.MaxDownloadBytes, request.cancel.Token));
        _engine.GetSystem<BundleLoadSystem>().Add(request);
        return request;
    }

    /// <summary>Main thread, once the bytes are in (or the fetch failed): loads the bundle and ends the request.</summary>
    internal void FinishDownload(BundleDownloadRequest request)
    {
        var task = request.task!;
        request.cancel?.Dispose();
        if (task.IsCompletedSuccessfully)
        {
            request.Bundle = LoadBundleFromMemory(task.Result, request.Name);
            if (request.Bundle is null) request.Error = "the downloaded bundle could not be loaded";
        }
        else
        {
            var ex = task.Exception?.GetBaseException();
            request.Error = ex switch
            {
                null or OperationCanceledException => "timed out",
                _ => ex.Message,
            };
            Log.Error($"Bundle download {request.Url} failed: {request.Error}");
        }
        request.task = null;
        request.IsDone = true;
    }

    /// <summary>
    /// Loads a bundle straight from a bundle source folder (development and tests), with the same name and size
    /// checks as a bundle file.
    /// </summary>
    public Bundle? LoadBundleFromDirectory(string directory)
    {
        var full = FullPathOrNull(directory)?.TrimEnd(Path.DirectorySeparatorChar);
        if (full is null || !CheckNotLoaded(full)) return null;
        if (!Directory.Exists(full))
        {
            Log.Error($"Bundle folder {directory} does not exist");
            return null;
        }
        var limits = BundleLimits;
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        long total = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
            {
                var name = Path.GetRelativePath(full, file).Replace(Path.DirectorySeparatorChar, '/');
                var bad = BundleNames.Check(name, limits.MaxNameLength);
                string? error = bad ?? (Util.RegularFile.Problem(file) is { } kind ? $"entry \"{name}\" is {kind}" : null);
                long length = new FileInfo(file).Length;
                if (error is null && entries.Count >= limits.MaxEntries) error = $"more than {limits.MaxEntries} entries";
                if (error is null && length > limits.MaxEntryBytes) error = $"entry \"{name}\" has {length} bytes, more than the limit of {limits.MaxEntryBytes}";
                if (error is null && (total += length) > limits.MaxTotalBytes) error = $"entries exceed the limit of {limits.MaxTotalBytes} bytes";
                if (error is not null)
                {
                    Log.Error($"Bundle {directory} could not be loaded: {error}");
                    return null;
                }
                entries[name] = File.ReadAllBytes(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Bundle {directory} could not be loaded: {ex.Message}");
            return null;
        }
        return AddBundle(full, Path.GetFileName(full), entries);
    }

    /// <summary>
    /// Loads a scene by name from a loaded bundle (the latest loaded that holds it), replacing all scenes but the
    /// persistent objects. False, with the reasons in the log, when no bundle holds it or its file has errors;
    /// the current scenes then stay.
    /// </summary>
    public bool LoadScene(string name)
    {
        Bundle? bundle = null;
        for (int i = _bundles.Count - 1; i >= 0 && bundle is null; i--)
            if (_bundles[i].HasScene(name ?? "")) bundle = _bundles[i];
        if (bundle is null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not in any loaded bundle");
            return false;
        }
        var entry = bundle.SceneEntry(name!)!;
        var scene = new Scene(_engine, name!);
        var errors = new List<string>();
        _engine.BeginDeferredActivation();
        try
        {
            if (!SceneReader.BuildScene(bundle, entry, scene, errors))
            {
                foreach (var e in errors) Log.Error(e);
                Log.Error($"Scene '{name}' of bundle {bundle.Name} was not loaded: its file has errors");
                return false;
            }
            foreach (var e in errors) Log.Error(e);
            ReplaceAllScenes(scene);
        }
        finally { _engine.EndDeferredActivation(); }
        return true;
    }

    /// <summary>Finds a loaded bundle by its full path.</summary>
    public Bundle? FindBundle(string path)
    {
        var full = FullPathOrNull(path);
        foreach (var b in _bundles)
            if (b.Path == full || b.Path == path) return b;
        return null;
    }

    internal void Forget(Bundle bundle) => _bundles.Remove(bundle);

    internal void Finish(BundleLoadRequest request, Bundle? bundle)
    {
        request.reader?.Dispose();
        request.reader = null;
        request.Bundle = bundle;
        if (bundle is not null) request.Progress = 1f;
        request.IsDone = true;
    }

    /// <summary>One frame of a load across frames: inflates within the byte budget; true when the request finished.</summary>
    internal bool StepAsync(BundleLoadRequest request, long budget)
    {
        var reader = request.reader;
        if (reader is null)
        {
            Finish(request, null);
            return true;
        }
        if (!reader.Step(budget, out var error))
        {
            Log.Error($"Bundle {request.path} could not be loaded: {error}");
            Finish(request, null);
            return true;
        }
        if (!reader.IsComplete)
        {
            // Stays below 1 until the bundle is in place.
            request.Progress = MathF.Max(request.Progress, MathF.Min(reader.Progress, 0.999f));
            return false;
        }
        var bundle = CheckNotLoaded(request.path, ignore: request) ? AddBundle(request.path, request.name, reader.Entries) : null;
        Finish(request, bundle);
        return true;
    }

    private Bundle AddBundle(string path, string name, Dictionary<string, byte[]> entries)
    {
        var bundle = new Bundle(this, path, name, entries);
        _bundles.Add(bundle);
        bundle.RegisterShaders();
        return bundle;
    }

    private BundleArchiveReader? OpenArchive(string full)
    {
        FileStream stream;
        try { stream = Util.RegularFile.OpenRead(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Bundle {full} could not be loaded: {ex.Message}");
            return null;
        }
        var reader = BundleArchiveReader.Open(stream, full, BundleLimits, out var error);
        if (reader is null) Log.Error($"Bundle {full} could not be loaded: {error}");
        return reader;
    }

    private bool CheckNotLoaded(string full, BundleLoadRequest? ignore = null)
    {
        bool loaded = false;
        foreach (var b in _bundles) loaded |= b.Path == full;
        var system = _engine.FindSystem<BundleLoadSystem>();
        if (system is not null)
            foreach (var r in system.Requests) loaded |= !ReferenceEquals(r, ignore) && r.path == full;
        if (loaded) Log.Error($"Bundle {full} could not be loaded: a bundle from that file is already loaded");
        return !loaded;
    }

    private static string? FullPathOrNull(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("Bundle could not be loaded: empty path");
            return null;
        }
        try { return Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"Bundle {path} could not be loaded: {ex.Message}");
            return null;
        }
    }

    private static string BundleName(string full)
    {
        var file = Path.GetFileName(full);
        return file.EndsWith(".bundle", StringComparison.OrdinalIgnoreCase) ? file[..^".bundle".Length] : file;
    }
}

/// <summary>Runs bundle loads across frames, inflating within a byte budget each frame before any hook runs.</summary>
internal sealed class BundleLoadSystem : IEarlyFrameSystem, IDisposable
{
    private readonly List<BundleLoadRequest> _requests = new();
    private readonly List<BundleDownloadRequest> _downloads = new();
    private Engine? _engine;

    void IEngineSystem.OnAdded(Engine engine) => _engine = engine;

    private SceneManager Manager => (_engine ?? Engine.Current).SceneManager;

    public IReadOnlyList<BundleLoadRequest> Requests => _requests;

    public void Add(BundleLoadRequest request) => _requests.Add(request);

    public void Add(BundleDownloadRequest request) => _downloads.Add(request);

    public void EarlyFrame()
    {
        if (_downloads.Count > 0)
        {
            var sm = Manager;
            for (int i = 0; i < _downloads.Count; i++)
            {
                if (!_downloads[i].task!.IsCompleted) continue;
                var d = _downloads[i];
                _downloads.RemoveAt(i--);
                sm.FinishDownload(d);
            }
        }
        if (_requests.Count == 0) return;
        var manager = Manager;
        long budget = Math.Max(1, manager.BundleLimits.AsyncBytesPerFrame);
        // Oldest first; one request per frame keeps each frame's work within the budget.
        var r = _requests[0];
        if (manager.StepAsync(r, budget)) _requests.RemoveAt(0);
    }

    public void Dispose()
    {
        foreach (var r in _requests) r.reader?.Dispose();
        _requests.Clear();
        foreach (var d in _downloads) d.cancel?.Cancel();
        _downloads.Clear();
    }
}
