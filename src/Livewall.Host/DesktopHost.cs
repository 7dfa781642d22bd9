using System.Net;
using Common;
using DefaultNamespace;
using Livewall.Host.Apps;
using Livewall.Engine;
using Livewall.Platform;
using Vexa.Log;

namespace Livewall.Host;

public sealed class DesktopHostOptions
{
    /// <summary>The player's data folder; the state file lives here.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Installed bundles; null: "bundles" beside the player.</summary>
    public string? BundlesDirectory { get; init; }

    public HostOverrides Overrides { get; init; } = new();

    /// <summary>The wallpaper of a fresh data folder: this bundle file name in the bundles folder and this scene.</summary>
    public string DefaultBundle { get; init; } = "demo.bundle";

    public string DefaultScene { get; init; } = "Demo";

    /// <summary>Where the installed applications are looked for (XDG folders, PATH, locale); null: the process environment.</summary>
    public Livewall.Host.Apps.XdgEnvironment? AppsEnvironment { get; init; }
}

/// <summary>
/// The desktop stand-in of the Android host library: answers the system's calls to
/// "lib.common.media.WallpaperConfig" from its state file (command-line overrides on top), runs every callback
/// on a host thread of its own, and lets the user pick the wallpaper and the screen mode.
/// Queries may come from any thread; the chooser is used on the main thread.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string SystemLogFile = "system-log.txt";
    public const string AnalyticsClass = Analytics.ClassName;
    private const long SystemLogLimit = 1 << 20;

    private readonly object _gate = new();
    private readonly HostState _state;
    private HostOverrides _overrides;
    private AndroidJavaProxy? _updateCallback;
    private int _loadState = -1;
    private bool _disposed;

    public DesktopHost(DesktopHostOptions options)
    {
        DataDirectory = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(DataDirectory);
        Catalog = new BundleCatalog(options.BundlesDirectory ?? Path.Combine(AppContext.BaseDirectory, "bundles"), HostRuntime.BootBundle);
        StatePath = Path.Combine(DataDirectory, HostState.FileName);
        bool fresh = !File.Exists(StatePath);
        _state = HostState.Load(StatePath, out var problem);
        if (problem is not null)
        {
            Log.Warning("host: state file " + StatePath + " is damaged (" + problem + "); what reads is kept, the rest takes its defaults");
            KeepDamagedCopy(StatePath);
        }
        if (fresh || problem is not null)
        {
            if (fresh || _state.BundlePath.Length == 0 || _state.Scene.Length == 0)
            {
                _state.BundlePath = options.DefaultBundle;
                _state.Scene = options.DefaultScene;
            }
            TrySave();
        }
        if ((_state.BundlePath != options.DefaultBundle || _state.Scene != options.DefaultScene) && StoredWallpaperProblem() is { } gone)
        {
            // A moved clone or a cleaned build: a black screen helps nobody, the default wallpaper does.
            Log.Warning("host: the stored wallpaper " + _state.Scene + " cannot be shown (" + gone + "); opening " + options.DefaultScene + " instead");
            _state.BundlePath = options.DefaultBundle;
            _state.Scene = options.DefaultScene;
            TrySave();
        }
        _overrides = Resolve(options.Overrides);
        Chooser = new WallpaperChooser(this);
        Dialogs = new HostDialogs(this);
        Thread = new HostThread();
        Apps = new LauncherApps(options.AppsEnvironment ?? XdgEnvironment.Process, DataDirectory, StoredAppsConfig, StoreAppsConfig);
    }

    /// <summary>The installed applications and the launchers' app lists.</summary>
    public LauncherApps Apps { get; }

    private string? StoredAppsConfig(bool is3d)
    {
        lock (_gate)
        {
            var own = is3d ? _state.AppsConfig3d : _state.AppsConfig2d;
            if (own is not null) return own;
            var legacy = _state.AppsConfig;
            if (string.IsNullOrWhiteSpace(legacy)) return null;
            var doc = AppsConfigDocument.TryParse(legacy, is3d, out _);
            return doc is not null && doc.Apps.Count > 0 ? legacy : null;
        }
    }

    private void StoreAppsConfig(bool is3d, string json)
    {
        lock (_gate)
        {
            if (is3d) _state.AppsConfig3d = json;
            else _state.AppsConfig2d = json;
        }
        TrySave();
        Log.Info("host: the " + LauncherApps.Name(is3d) + " launcher's apps configuration is stored");
    }

    /// <summary>Damaged state files kept beside it: the newest as ".bad", older ones as ".bad.1" and up.</summary>
    public const int MaxDamagedCopies = 5;

    /// <summary>Moves the damaged file aside under the next ".bad" name, the older copies one step on.</summary>
    internal static void KeepDamagedCopy(string path)
    {
        try
        {
            // Renames only: they move names, never write through a link planted at one.
            string Name(int i) => i == 0 ? path + ".bad" : path + ".bad." + i;
            File.Delete(Name(MaxDamagedCopies - 1));
            for (int i = MaxDamagedCopies - 2; i >= 0; i--)
                if (File.Exists(Name(i)) || new FileInfo(Name(i)).LinkTarget is not null) File.Move(Name(i), Name(i + 1));
            File.Move(path, Name(0));
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public string DataDirectory { get; }

    public string StatePath { get; }

    public BundleCatalog Catalog { get; }

    public HostThread Thread { get; }

    /// <summary>The wallpaper picker; main thread.</summary>
    public WallpaperChooser Chooser { get; }

    /// <summary>The picture and colour dialogs the system opens.</summary>
    public HostDialogs Dialogs { get; }

    /// <summary>Whether the picture picker asks the desktop portal first.</summary>
    public bool UsePortal { get { lock (_gate) return _state.UsePortal; } }

    public string BundlePath { get { lock (_gate) return _overrides.BundlePath ?? ResolveBundle(_state.BundlePath); } }

    /// <summary>
    /// A stored bundle path as a full path: a relative one lies in the bundles folder; a full one that is gone
    /// but whose file name is installed (the player moved) is the installed one.
    /// </summary>
    private string ResolveBundle(string stored)
    {
        if (string.IsNullOrEmpty(stored)) return stored;
        try
        {
            if (!Path.IsPathRooted(stored)) return Path.GetFullPath(Path.Combine(Catalog.BundlesDirectory, stored));
            if (File.Exists(stored)) return stored;
            var installed = Path.Combine(Catalog.BundlesDirectory, Path.GetFileName(stored));
            return File.Exists(installed) ? installed : stored;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return stored;
        }
    }

    /// <summary>How an installed bundle is stored: its path inside the bundles folder, so a moved player still finds it.</summary>
    private string StoredForm(string fullPath)
    {
        var rel = Path.GetRelativePath(Catalog.BundlesDirectory, fullPath);
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? fullPath : rel;
    }

    /// <summary>Why the stored wallpaper cannot be shown, or null.</summary>
    private string? StoredWallpaperProblem()
    {
        if (string.IsNullOrEmpty(_state.BundlePath) || string.IsNullOrEmpty(_state.Scene)) return null;
        var full = ResolveBundle(_state.BundlePath);
        if (IsBootBundle(full)) return "it is the player's boot bundle";
        return File.Exists(full) ? null : "its bundle " + full + " is gone";
    }

    /// <summary>The player's own boot bundle, which holds no wallpaper.</summary>
    public bool IsBootBundle(string path)
    {
        try
        {
            return Path.GetFullPath(path) == Path.Combine(Catalog.BundlesDirectory, HostRuntime.BootBundle);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    public string Scene { get { lock (_gate) return _overrides.Scene ?? _state.Scene; } }

    public ScreenMode Mode
    {
        get
        {
            lock (_gate)
            {
                if (_overrides.Mode is { } m) return m;
                HostState.TryParseMode(_state.Mode, out var mode);
                return mode;
            }
        }
    }

    public bool Debug { get { lock (_gate) return _overrides.Debug ?? _state.Debug; } }

    public IPEndPoint DebugDestination
    {
        get
        {
            string text;
            lock (_gate) text = _overrides.DebugDestination ?? _state.DebugDestination;
            return HostState.TryParseDestination(text, out var ep) ? ep : DebugManager.DefaultDestination;
        }
    }

    /// <summary>The last load state the system reported: 1 loading, 0 done, -1 none yet.</summary>
    public int LoadState => Volatile.Read(ref _loadState);

    /// <summary>Raised on the reporting thread with each load state.</summary>
    public event Action<int>? LoadStateChanged;

    public bool HasUpdateCallback { get { lock (_gate) return _updateCallback is not null; } }

    /// <summary>A copy of the stored state (without the overrides).</summary>
    public HostState StoredState { get { lock (_gate) return _state.Clone(); } }

    private HostOverrides Resolve(HostOverrides o)
    {
        string? bundle = string.IsNullOrEmpty(o.BundlePath) ? null : Path.GetFullPath(o.BundlePath);
        if (bundle is null && !string.IsNullOrEmpty(o.Scene))
        {
            bundle = Catalog.BundleOf(o.Scene);
            if (bundle is null) Log.Warning("host: no installed bundle holds scene " + o.Scene);
        }
        if (o.DebugDestination is not null && !HostState.TryParseDestination(o.DebugDestination, out _))
            Log.Warning("host: debug destination \"" + o.DebugDestination + "\" is not an IPv4 address:port; using the stored one");
        return new HostOverrides
        {
            BundlePath = bundle,
            Scene = string.IsNullOrEmpty(o.Scene) ? null : o.Scene,
            Mode = o.Mode,
            Debug = o.Debug,
            DebugDestination = o.DebugDestination is not null && HostState.TryParseDestination(o.DebugDestination, out _) ? o.DebugDestination : null,
        };
    }

    /// <summary>Registers the host's classes with the bridge and points the debug records at the configured destination.</summary>
    public void Register()
    {
        DebugManager.Destination = DebugDestination;
        CommonUI.Server = Read(s => s.DevServer);
        var config = new JavaClass(AndroidWallpaperConfig.HostClassName)
            .Method(HostMethods.WallpaperConfig.IsPreview, _ => Boxed(Mode == ScreenMode.Preview))
            .Method(HostMethods.WallpaperConfig.IsLockScreen, _ => Boxed(Mode == ScreenMode.Lock))
            .Method(HostMethods.WallpaperConfig.TargetFrameRate, _ => Read(s => s.FrameRate))
            .Method(HostMethods.WallpaperConfig.IsDebug, _ => Debug)
            .Method(HostMethods.WallpaperConfig.ShowAdjust, _ => Boxed(Read(s => s.ShowAdjust)))
            .Method(HostMethods.WallpaperConfig.AsyncLoadScene, _ => Read(s => s.AsyncLoadScene))
            .Method(HostMethods.WallpaperConfig.SyncLoadSceneDelay, _ => Read(s => s.LoadDelay))
            .Method(HostMethods.WallpaperConfig.CurrentScene, _ => Scene)
            .Method(HostMethods.WallpaperConfig.CurrentScenePath, _ => BundlePath)
            .Method(HostMethods.WallpaperConfig.GetThemeButton, _ => ThemeButtonPicture())
            .Method(HostMethods.WallpaperConfig.ShowThemeButton, _ => Boxed(Read(s => s.ShowThemeButton)))
            .Method(HostMethods.WallpaperConfig.GetButtonWidth, _ => Read(s => s.ButtonWidth) is var w && w >= 0 ? w : ScaledButtonSize())
            .Method(HostMethods.WallpaperConfig.GetButtonHeight, _ => Read(s => s.ButtonHeight) is var h && h >= 0 ? h : ScaledButtonSize())
            .Method(HostMethods.WallpaperConfig.GetButtonTopPadding, _ => Read(s => s.ButtonTopPadding) is var v && v >= 0 ? v : (int)(Livewall.Engine.Screen.Height * 0.68))
            .Method(HostMethods.WallpaperConfig.GetButtonLeftPadding, _ => Read(s => s.ButtonLeftPadding) is var v && v >= 0 ? v : (int)(Livewall.Engine.Screen.Width * 0.8))
            .Command(HostMethods.WallpaperConfig.SetLoadSceneState, a => SetLoadState(Arg<int>(a, 0, HostMethods.WallpaperConfig.SetLoadSceneState)))
            .Command(HostMethods.WallpaperConfig.OnClickDeskThemeButton, _ => OnThemeButton())
            .Command(HostMethods.WallpaperConfig.SetWallpaperUpdateCallback, a =>
            {
                var cb = Callback(a, 0, HostMethods.WallpaperConfig.SetWallpaperUpdateCallback);
                lock (_gate) _updateCallback = cb;
            })
            .Command(HostMethods.WallpaperConfig.LoadAppsConfig, a =>
            {
                int is3d = Arg<int>(a, 1, HostMethods.WallpaperConfig.LoadAppsConfig);
                var cb = Callback(a, 2, HostMethods.WallpaperConfig.LoadAppsConfig);
                Log.Info("host: apps configuration asked, is3d " + is3d);
                // The answer may wait for the application scan: on the host thread, never the main one.
                Thread.Post(() => cb.Invoke("onResult", [Apps.ConfigFor(is3d != 0)]));
            });
        JavaBridge.Register(config);
        Dialogs.Register();
        JavaBridge.Register(new JavaClass(DebugUtils.AndroidLogClass).Method(HostMethods.AndroidLog.D, a =>
        {
            WriteSystemLog("D", Arg<string>(a, 0, HostMethods.AndroidLog.D), Arg<string>(a, 1, HostMethods.AndroidLog.D));
            return 0;
        }));
        var activity = new AndroidJavaObject("livewall.host.DesktopActivity", "livewall.host.DesktopActivity@desktop");
        JavaBridge.Register(new JavaClass(JavaBridge.PlayerClassName).StaticField(JavaBridge.CurrentActivityField, () => activity));
        // Local only: analytics events go to the log, never over the network.
        JavaBridge.Register(new JavaClass(AnalyticsClass).Command(HostMethods.Analytics.LogEvent, a =>
            Log.Info("analytics " + Arg<string>(a, 0, HostMethods.Analytics.LogEvent) + ": " + Arg<string>(a, 1, HostMethods.Analytics.LogEvent))));
    }

    /// <summary>The theme button's picture: the configured file, else one the host draws once into its data folder.</summary>
    private string ThemeButtonPicture()
    {
        var configured = Read(s => s.ThemeButton);
        if (!string.IsNullOrEmpty(configured)) return configured;
        var path = Path.Combine(DataDirectory, ThemeButtonArt.FileName);
        lock (_gate)
        {
            try
            {
                if (!File.Exists(path)) ThemeButtonArt.Write(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("host: cannot write the theme button picture " + path + ": " + ex.Message);
            }
        }
        return path;
    }

    // The overlay asks some of these every frame in preview: answer with shared boxes.
    private static readonly object BoxedTrue = true, BoxedFalse = false;

    private static object Boxed(bool value) => value ? BoxedTrue : BoxedFalse;

    private T Read<T>(Func<HostState, T> get)
    {
        lock (_gate) return get(_state);
    }

    private static T Arg<T>(object?[] a, int i, string method)
    {
        if (i < a.Length && a[i] is T v) return v;
        throw new JavaBridgeException($"{method}: argument {i} is {(i < a.Length ? a[i]?.GetType().Name ?? "null" : "missing")}, not {typeof(T).Name}");
    }

    private static AndroidJavaProxy Callback(object?[] a, int i, string method)
    {
        var cb = Arg<AndroidJavaProxy>(a, i, method);
        if (cb.JavaInterface != ResultCallback.JavaInterfaceName)
            throw new JavaBridgeException($"{method}: the callback implements {cb.JavaInterface}, not {ResultCallback.JavaInterfaceName}");
        return cb;
    }

    private void SetLoadState(int state)
    {
        Volatile.Write(ref _loadState, state);
        LoadStateChanged?.Invoke(state);
    }

    private void OnThemeButton()
    {
        Log.Info("host: theme button tapped");
        if (Livewall.Engine.Engine.HasCurrent && Livewall.Engine.Engine.Current.IsMainThread) Chooser.Open();
    }

    /// <summary>Makes the wallpaper current, stores it and sends the change notice on the host thread. Empty values change nothing.</summary>
    public bool SetWallpaper(string bundlePath, string scene)
    {
        if (string.IsNullOrEmpty(bundlePath) || string.IsNullOrEmpty(scene))
        {
            Log.Warning("host: a wallpaper needs a bundle and a scene");
            return false;
        }
        if (IsBootBundle(bundlePath))
        {
            Log.Warning("host: " + HostRuntime.BootBundle + " is the player's boot bundle, not a wallpaper");
            return false;
        }
        lock (_gate)
        {
            _state.BundlePath = StoredForm(Path.GetFullPath(bundlePath));
            _state.Scene = scene;
            _overrides = new HostOverrides
            {
                Mode = _overrides.Mode,
                Debug = _overrides.Debug,
                DebugDestination = _overrides.DebugDestination,
            };
        }
        TrySave();
        Log.Info("host: wallpaper " + scene + " of " + bundlePath);
        NotifyWallpaperChanged();
        return true;
    }

    /// <summary>Makes <paramref name="scene"/> current, from the installed bundle that holds it; false (logged) when none does.</summary>
    public bool SetScene(string scene)
    {
        if (string.IsNullOrEmpty(scene)) return SetWallpaper("", "");
        var bundle = Catalog.BundleOf(scene);
        if (bundle is null)
        {
            Log.Warning("host: no installed bundle holds scene " + scene);
            return false;
        }
        return SetWallpaper(bundle, scene);
    }

    /// <summary>
    /// Switches where the wallpaper is shown. On the phone the settings preview is a separate wallpaper instance,
    /// so entering or leaving preview starts the wallpaper again (the change notice); home and lock are the same
    /// instance, told through the overlay's message from the Android side.
    /// </summary>
    public void SetMode(ScreenMode mode)
    {
        bool wasPreview = Mode == ScreenMode.Preview;
        lock (_gate)
        {
            _state.Mode = HostState.ModeName(mode);
            _overrides = new HostOverrides
            {
                BundlePath = _overrides.BundlePath,
                Scene = _overrides.Scene,
                Debug = _overrides.Debug,
                DebugDestination = _overrides.DebugDestination,
            };
        }
        TrySave();
        Log.Info("host: mode " + HostState.ModeName(mode));
        if (wasPreview != (mode == ScreenMode.Preview)) NotifyWallpaperChanged();
        else TellOverlay();
    }

    // What the Android side's message channel does: address the overlay's handler by name.
    private static void TellOverlay()
    {
        if (!Livewall.Engine.Engine.HasCurrent || !Livewall.Engine.Engine.Current.IsMainThread) return;
        var planes = new List<UIPlane>();
        EngineObject.FindObjectsOfType(planes);
        foreach (var p in planes) p.OnFromAndroidMessage("screen state changed");
    }

    private const int MaxRememberedColours = 256;

    /// <summary>The last colour answered for <paramref name="scene"/>, or null; a stored value that is no colour string is ignored.</summary>
    public string? LastColour(string scene)
    {
        lock (_gate)
            return _state.LastColours is { } d && d.TryGetValue(scene, out var c) && HostDialogs.IsColourString(c) ? c : null;
    }

    internal void RememberColour(string scene, string colour)
    {
        if (string.IsNullOrEmpty(scene) || !HostDialogs.IsColourString(colour)) return;
        lock (_gate)
        {
            var d = _state.LastColours ??= new Dictionary<string, string>(StringComparer.Ordinal);
            if (!d.ContainsKey(scene) && d.Count >= MaxRememberedColours) return;
            d[scene] = colour;
        }
        TrySave();
    }

    /// <summary>Calls the registered change callback on the host thread; nothing when none is registered.</summary>
    public void NotifyWallpaperChanged()
    {
        AndroidJavaProxy? cb;
        lock (_gate) cb = _updateCallback;
        if (cb is null) return;
        Thread.Post(() => cb.Invoke("onResult", [""]));
    }

    public bool WaitIdle(TimeSpan timeout) => Thread.WaitIdle(timeout);

    private void TrySave()
    {
        try
        {
            HostState copy;
            lock (_gate) copy = _state.Clone();
            copy.Save(StatePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("host: cannot write " + StatePath + ": " + ex.Message);
        }
    }

    private void WriteSystemLog(string level, string tag, string msg)
    {
        var path = Path.Combine(DataDirectory, SystemLogFile);
        lock (_gate)
        {
            try
            {
                var info = new FileInfo(path);
                if (info.Exists && info.Length > SystemLogLimit) File.Move(path, path + ".1", overwrite: true);
                using var log = Livewall.Engine.Util.RegularFile.OpenAppend(path);
                log.Write(System.Text.Encoding.UTF8.GetBytes(DateTime.Now.ToString("MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + level + "/" + tag + ": " + msg + "\n"));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Thread.Dispose();
    }

    // A phone's 160-pixel button on a 1080-wide screen; a desktop window is narrower, so the button follows its width
    // and stays inside it at the default padding (0.8 of the width from the left).
    private static int ScaledButtonSize() => Math.Max(48, (int)MathF.Round(160f * Livewall.Engine.Screen.Width / 1080f));

}
