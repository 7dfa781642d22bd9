using System.Collections;
using System.Globalization;
using Common;
using Livewall.Engine;
using Livewall.Engine.UI;
using Livewall.Platform;
using Vexa.Log;

namespace DefaultNamespace;

/// <summary>
/// Boots the system and switches wallpapers: registers for the host's change notice, loads the current wallpaper,
/// and reports each load to the host (1 when it starts, 0 when the scene is in place). One instance per process.
/// </summary>
public sealed class App
{
    private const string Tag = "Wallpaper";

    private static App instance = new();

    private ResultCallback? resultCallback;
    private string lastAssetPath = "";
    private string lastScene = "";

    internal static App Instance => instance;

    internal string LastAssetPath => lastAssetPath;

    internal string LastScene => lastScene;

    /// <summary>A fresh instance for a test; the process keeps one for its life.</summary>
    internal static void ResetForTests() => instance = new App();

    public static void initApp() => instance.Start();

    private void Start()
    {
        if (AndroidWallpaperConfig.IsDebug())
        {
            DebugManager.Instance.OpenDebug();
            DebugManager.Instance.RemoteDebug();
        }
        Loom.Initialize();
        AddClass("VideoClip");
        AddClass("AudioClip");
        AddClass("AudioSource");
        AddClass("VideoPlayer");
        AddClass("Animation");
        AddClass("AnimationClip");
        AddClass("Animator");
        resultCallback = new ResultCallback { OnResult = OnWallpaperChanged };
        AndroidWallpaperConfig.Init(resultCallback);
        lastAssetPath = AndroidWallpaperConfig.GetScenePath() ?? "";
        lastScene = AndroidWallpaperConfig.CurrentScene() ?? "";
        DebugUtils.AndroidLog("wallpaper init " + lastAssetPath + ",scene " + lastScene, Tag);
        if (lastAssetPath.Length > 0 && lastScene.Length > 0) LoadNextLevel(lastAssetPath, lastScene);
    }

    /// <summary>Names the content kinds bundles may hold; the media ones are logged.</summary>
    private static void AddClass(string kind)
    {
        switch (kind)
        {
            case "VideoClip":
            case "AudioClip":
            case "AudioSource":
            case "VideoPlayer":
                Log.Info("add class " + kind);
                break;
        }
    }

    /// <summary>The change handler: reads the host on its thread, switches on the main thread.</summary>
    private void OnWallpaperChanged(string ignored)
    {
        string path = AndroidWallpaperConfig.GetScenePath() ?? "";
        string scene = AndroidWallpaperConfig.CurrentScene() ?? "";
        DebugUtils.AndroidLog("wallpaper changed " + path + ",scene " + scene, Tag);
        Loom.QueueOnMainThread(() =>
        {
            if (scene.Length == 0 || path.Length == 0) return;
            lastScene = scene;
            lastAssetPath = path;
            LoadNextLevel(path, scene);
        });
    }

    /// <summary>Loads scene <paramref name="name"/> from the bundle file <paramref name="path"/>, replacing all scenes.</summary>
    public void LoadNextLevel(string path, string name)
    {
        Log.Info("加载资源");
        AndroidWallpaperConfig.SetLoadSceneState(1);
        if (AndroidWallpaperConfig.AsyncLoadScene())
        {
            var boot = StartGameObject.instance;
            if (EngineObject.IsAlive(boot) && EngineObject.IsAlive(boot!.loadProgress))
            {
                boot.StartRoutine(LoadLevel(path, name, boot.loadProgress!));
                return;
            }
        }
        float delay = AndroidWallpaperConfig.SyncLoadSceneDelay();
        Log.Info("延迟加载 " + delay.ToString(CultureInfo.InvariantCulture));
        if (delay > 0)
        {
            Loom.QueueOnMainThread(() =>
            {
                LoadBundle(path);
                LoadScene(name);
                Log.Info("加载资源完成1");
                AndroidWallpaperConfig.SetLoadSceneState(0);
            }, delay);
            return;
        }
        LoadBundle(path);
        LoadScene(name);
        Log.Info("加载资源完成2");
        AndroidWallpaperConfig.SetLoadSceneState(0);
    }

    /// <summary>The step-wise load: one step per frame on the boot component, the percentage in <paramref name="text"/>.</summary>
    private IEnumerator LoadLevel(string path, string name, Label text)
    {
        text.Text = "";
        var request = StartBundleRequest(path);
        while (true)
        {
            if (request is null || request.IsDone)
            {
                LoadScene(name);
                AndroidWallpaperConfig.SetLoadSceneState(0);
                Log.Info("加载资源完成3");
                yield break;
            }
            float progress = request.Progress;
            text.Text = ((int)(progress * 100)).ToString(CultureInfo.InvariantCulture) + "%";
            if (progress >= 0.89f) text.Text = "100%";
            yield return null;
        }
    }

    // The bundle load's result is not used: a failed load (already loaded, missing, damaged) still lets the
    // scene load by name from whatever bundle holds it. An error escaping the loader must not cost the host
    // its report 0, so it is logged here.
    private static void LoadBundle(string path)
    {
        try { SceneBundles.Current.LoadBundleFromFile(path); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static IBundleRequest? StartBundleRequest(string path)
    {
        try { return SceneBundles.Current.LoadBundleFromFileAsync(path); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return null;
        }
    }

    private static void LoadScene(string name)
    {
        try { SceneBundles.Current.LoadScene(name); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
