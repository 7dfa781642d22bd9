using System.Collections;
using Livewall.Engine;
using Livewall.Engine.UI;

namespace DefaultNamespace;

/// <summary>
/// The development scene's load button: downloads the bundle named in <see cref="resourceName"/>'s text input
/// from "/scene/" on the development server (<see cref="Server"/>) and switches to the scene named in
/// <see cref="gameName"/>'s. The downloaded bundle gets the same checks as one from disk, within the engine's
/// download size cap and time-out; a failed download is one log line and the current scene stays.
/// </summary>
public sealed class CommonUI : Component
{
    public const string DefaultServer = "http://127.0.0.1:8000";
    public const string ScenePath = "/scene/";
    public const string ResourceKey = "resource";
    public const string SceneKey = "scene";

    /// <summary>The development server, "http://host:port"; the desktop host sets it from its state file.</summary>
    public static string Server { get; set; } = DefaultServer;

    /// <summary>Carries the text input with the bundle's file name.</summary>
    public GameObject? resourceName;

    /// <summary>Carries the text input with the scene's name.</summary>
    public GameObject? gameName;

    /// <summary>Optional label that shows how the last load went.</summary>
    public Label? status;

    /// <summary>Optional label that names where bundles come from.</summary>
    public Label? serverLabel;

    protected override void Start()
    {
        if (serverLabel) serverLabel!.Text = "from " + Server + ScenePath;
    }

    /// <summary>Starts a load with the inputs' current texts; each click is a download of its own.</summary>
    public void OnLoadButtonClick() => DevelopmentLoads.Run(Load(TextOf(resourceName), TextOf(gameName)));

    /// <summary>
    /// The bundle's URL: the server's scheme, host and port, "/scene/" and the name escaped as one path segment,
    /// so "/", "?", "#" and "%" in a name stay part of it. Null, with the reason, for a server address that is not
    /// http(s) or a name that is only dots (a client drops "." and ".." segments whatever their escaping).
    /// </summary>
    public static string? BundleUrl(string? server, string resource, out string error)
    {
        if (!TryParseServer(server, out var origin))
        {
            error = $"the development server \"{server}\" is not an http:// or https:// address";
            return null;
        }
        resource ??= "";
        if (resource is "." or "..")
        {
            error = $"the bundle name \"{resource}\" would leave {ScenePath}";
            return null;
        }
        error = "";
        return origin + ScenePath + Uri.EscapeDataString(resource);
    }

    /// <summary>An absolute http or https address without query or fragment; <paramref name="origin"/> is its scheme, host and port.</summary>
    public static bool TryParseServer(string? text, out string origin)
    {
        origin = "";
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0 || uri.AbsolutePath != "/") return false;
        origin = uri.GetLeftPart(UriPartial.Authority);
        return true;
    }

    private static string TextOf(GameObject? carrier)
    {
        if (!carrier) return "";
        return carrier!.GetComponent<TextInput>()?.Text ?? carrier.GetComponentInChildren<TextInput>(true)?.Text ?? "";
    }

    private IEnumerator Load(string resource, string scene)
    {
        Settings.SetString(ResourceKey, resource);
        Settings.SetString(SceneKey, scene);
        var url = BundleUrl(Server, resource, out var error);
        if (url is null)
        {
            Fail("development load of \"" + resource + "\" refused: " + error + "; the current scene stays", "refused: " + error);
            yield break;
        }
        Log.Info("development load: " + url + ", scene " + scene);
        Show("loading " + resource + " ...");
        var request = Livewall.Engine.Engine.Current.SceneManager.DownloadBundle(url);
        while (!request.IsDone) yield return null;
        if (request.Bundle is null)
        {
            Fail("development load of " + url + " failed: " + request.Error + "; the current scene stays", "failed: " + request.Error);
            yield break;
        }
        // Replaces this scene on success; on failure the engine has logged why and this scene stays.
        if (!Livewall.Engine.Engine.Current.SceneManager.LoadScene(scene))
        {
            Fail("development load: bundle " + url + " has no usable scene \"" + scene + "\"; the current scene stays", "no usable scene \"" + scene + "\" in it");
            yield break;
        }
        KeepOnly(request.Bundle, scene);
    }

    // Every download is a bundle of its own in memory; trying one build after another would pile them up.
    // Once a downloaded bundle's scene is in place, the download before it is released (the scene that used
    // it is gone); the one now in use stays.
    private static Bundle? sLastDownload;

    private static void KeepOnly(Bundle loaded, string scene)
    {
        if (!loaded.HasScene(scene)) return;   // the scene came from another bundle: keep what is there
        var previous = sLastDownload;
        sLastDownload = loaded;
        if (previous is null || ReferenceEquals(previous, loaded) || !previous.IsLoaded) return;
        // Only a bundle of this engine (a test may have run another before it).
        var bundles = Livewall.Engine.Engine.Current.SceneManager.LoadedBundles;
        for (int i = 0; i < bundles.Count; i++)
            if (ReferenceEquals(bundles[i], previous))
            {
                previous.Unload();
                return;
            }
    }

    /// <summary>The downloaded bundle whose scene was loaded last; for tests.</summary>
    internal static Bundle? LastDownload => sLastDownload is { IsLoaded: true } b ? b : null;

    private void Fail(string line, string shortText)
    {
        Log.Error(line);
        Show(shortText);
    }

    private void Show(string text)
    {
        if (this && status) status!.Text = text;
    }
}

/// <summary>
/// Runs the development loads one step per frame on an object that outlives scene changes, so each of two
/// quick clicks ends with its own scene load even after the first one replaced the scene of the button.
/// </summary>
internal sealed class DevelopmentLoads : Component
{
    private static DevelopmentLoads? runner;
    private readonly List<IEnumerator> mRoutines = new();

    internal int Running => mRoutines.Count;

    internal static DevelopmentLoads? Current => runner ? runner : null;

    /// <summary>Takes the first step now and one step every frame after, until the routine ends.</summary>
    public static void Run(IEnumerator routine)
    {
        if (!runner)
        {
            var go = new GameObject("_DevelopmentLoads");
            DontDestroyOnLoad(go);
            runner = go.AddComponent<DevelopmentLoads>();
        }
        if (Step(routine)) runner!.mRoutines.Add(routine);
    }

    protected override void Update()
    {
        int n = mRoutines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = mRoutines[i];
            if (!Step(r)) mRoutines[i] = null!;
        }
        mRoutines.RemoveAll(static r => r is null);
    }

    /// <summary>One step; false once the routine ended or failed (the failure is logged).</summary>
    private static bool Step(IEnumerator routine)
    {
        try { return routine.MoveNext(); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }
}
