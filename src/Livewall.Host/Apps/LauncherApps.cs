using Livewall.Engine;

namespace Livewall.Host.Apps;

/// <summary>
/// The host's side of the launcher wallpapers: the installed applications (scanned off the main thread at start and
/// again whenever the app dialog opens), the apps configuration of each launcher (kept in the host state, keyed by
/// the is3d flag both "loadAppsConfig" and "show" carry) and app launching. Callers on the host thread may wait
/// for a scan; the main thread never does.
/// </summary>
public sealed class LauncherApps
{
    public static readonly TimeSpan ScanWait = TimeSpan.FromSeconds(30);

    /// <summary>How many apps a launcher shows before the user has chosen.</summary>
    public const int FirstSelectionCount = 12;

    // The first selection takes one app of each of these kinds, in this order, then fills up by name.
    private static readonly string[][] CommonKinds =
    [
        ["WebBrowser"], ["FileManager"], ["TerminalEmulator"], ["TextEditor"], ["Email"], ["Calculator"],
        ["Settings", "DesktopSettings"], ["Music", "Audio", "Player"], ["Video"], ["Viewer", "Photography", "RasterGraphics"],
        ["Office", "WordProcessor"], ["Calendar"], ["Monitor", "System"], ["Game"],
    ];

    private readonly object _gate = new();
    private readonly Func<bool, string?> _stored;
    private readonly Action<bool, string> _store;
    private Task<AppCatalog> _scan;
    private AppCatalog? _latest;

    internal LauncherApps(XdgEnvironment env, string dataDirectory, Func<bool, string?> stored, Action<bool, string> store)
    {
        Environment = env;
        IconFolder = Path.Combine(dataDirectory, IconCache.FolderName);
        _stored = stored;
        _store = store;
        _scan = StartScan();
    }

    public XdgEnvironment Environment { get; }

    /// <summary>The data folder's folder of icon pictures, which every "spriteFile" names.</summary>
    public string IconFolder { get; }

    /// <summary>The last finished scan; null before the first one is in.</summary>
    public AppCatalog? Latest { get { lock (_gate) return _latest; } }

    /// <summary>The scan in progress, or the last one.</summary>
    public Task<AppCatalog> Scanning { get { lock (_gate) return _scan; } }

    /// <summary>Scans again unless a scan is running.</summary>
    public Task<AppCatalog> Rescan()
    {
        lock (_gate)
        {
            if (!_scan.IsCompleted) return _scan;
            return _scan = StartScan();
        }
    }

    private Task<AppCatalog> StartScan() => Task.Run(() =>
    {
        AppCatalog catalog;
        try
        {
            var scanner = new AppScanner(Environment, IconFolder);
            catalog = scanner.Scan(StoredPictures());
            Log.Info("host: " + catalog.Apps.Count + " applications in " + (int)catalog.Took.TotalMilliseconds + " ms (" + catalog.FilesRead
                + " entries read, " + scanner.Skipped.Count + " left out, " + catalog.IconsDrawn + " icons drawn)");
        }
        catch (Exception ex)
        {
            Log.Warning("host: the application scan failed: " + ex.Message);
            catalog = _latest ?? AppCatalog.Empty;
        }
        lock (_gate) _latest = catalog;
        return catalog;
    });

    // Icon pictures the stored choices name: kept in the cache even while their app is not installed.
    private HashSet<string> StoredPictures()
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (bool is3d in new[] { false, true })
            if (_stored(is3d) is { } text && AppsConfigDocument.TryParse(text, is3d, out _) is { } doc)
                foreach (var a in doc.Apps) keep.Add(a.SpriteFile);
        return keep;
    }

    /// <summary>The latest catalog, waiting for a running scan (not on the main thread).</summary>
    public AppCatalog WaitCatalog()
    {
        var scan = Scanning;
        try
        {
            if (scan.Wait(ScanWait)) return scan.Result;
        }
        catch (AggregateException) { }
        Log.Warning("host: the application scan takes longer than " + ScanWait.TotalSeconds + " s; answering with what is known");
        return Latest ?? AppCatalog.Empty;
    }

    /// <summary>The stored choice of a launcher, null when there is none (or it is damaged, which is logged).</summary>
    public AppsConfigDocument? Stored(bool is3d)
    {
        var text = _stored(is3d);
        if (text is null) return null;
        var doc = AppsConfigDocument.TryParse(text, is3d, out var error);
        if (doc is null) Log.Warning("host: the stored apps configuration of the " + Name(is3d) + " launcher is damaged (" + error + "); using the first selection");
        return doc;
    }

    /// <summary>
    /// What "loadAppsConfig" answers: the stored choice, each installed app with its current name and icon and an
    /// app that is not installed (any more) as it was stored, so nothing the user chose is lost while it is away;
    /// without a stored choice, the first selection and no options.
    /// </summary>
    public string ConfigFor(bool is3d)
    {
        var catalog = WaitCatalog();
        var stored = Stored(is3d);
        var doc = new AppsConfigDocument { Options = stored?.Options };
        if (stored is null)
            foreach (var app in FirstSelection(catalog)) doc.Apps.Add(new ConfiguredApp(app.Id, app.Name, app.IconFile));
        else
            foreach (var a in stored.Apps)
                doc.Apps.Add(catalog.Find(a.PackageName) is { } app ? new ConfiguredApp(app.Id, app.Name, app.IconFile) : a);
        return doc.ToJson();
    }

    /// <summary>Keeps a launcher's configuration (the dialog's OK); text that is not one is not kept.</summary>
    public bool Store(bool is3d, string json)
    {
        if (AppsConfigDocument.TryParse(json, is3d, out var error) is null)
        {
            Log.Warning("host: the answer is not an apps configuration (" + error + "); the " + Name(is3d) + " launcher's choice is kept");
            return false;
        }
        _store(is3d, json);
        return true;
    }

    /// <summary>A new dialog's state over a fresh scan: the stored choice, or the first selection.</summary>
    public AppSelection NewSelection(bool is3d) =>
        new(is3d, Rescan(), Stored(is3d), c => FirstSelection(c).Select(a => a.Id));

    /// <summary>Up to <see cref="FirstSelectionCount"/> apps: one of each common kind (browser, files, terminal...), then the rest by name.</summary>
    public static List<InstalledApp> FirstSelection(AppCatalog catalog)
    {
        var picked = new List<InstalledApp>();
        foreach (var kinds in CommonKinds)
        {
            if (picked.Count >= FirstSelectionCount) break;
            foreach (var app in catalog.Apps)
            {
                if (picked.Contains(app) || !HasAny(app, kinds)) continue;
                picked.Add(app);
                break;
            }
        }
        foreach (var app in catalog.Apps)
        {
            if (picked.Count >= FirstSelectionCount) break;
            if (!picked.Contains(app)) picked.Add(app);
        }
        return picked;
    }

    private static bool HasAny(InstalledApp app, string[] kinds)
    {
        foreach (var k in kinds)
            if (app.Categories.Contains(k)) return true;
        return false;
    }

    /// <summary>Starts the installed app with this desktop file ID; false (logged) for an unknown ID or a broken entry. Host thread.</summary>
    public bool Open(string? id)
    {
        var catalog = WaitCatalog();
        var app = catalog.Find(id);
        if (app is null)
        {
            Log.Warning("host: cannot open application \"" + id + "\": it is not installed");
            return false;
        }
        int pid = AppLauncher.Start(app, Environment, out var error);
        if (pid <= 0)
        {
            Log.Warning("host: cannot open application \"" + id + "\": " + error);
            return false;
        }
        Log.Info("host: opened " + app.Name + " (" + id + "), process " + pid);
        return true;
    }

    internal static string Name(bool is3d) => is3d ? "3D" : "2D";
}
