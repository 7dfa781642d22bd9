using Common;
using Livewall.Engine;
using Livewall.Platform;

namespace DefaultNamespace;

/// <summary>
/// The system's door to the host's configuration class "lib.common.media.WallpaperConfig": one operation per host
/// method, no answer cached. In host-less mode (<see cref="isEditor"/>) the queries answer with fixed defaults and
/// the commands do nothing; the string queries and <see cref="LoadAppsConfig"/> always ask the host.
/// Bridge errors are not caught here.
/// </summary>
public static class AndroidWallpaperConfig
{
    public const string HostClassName = HostMethods.WallpaperConfig.Class;

    private static readonly AndroidJavaClass _AndroidClass;

    public static bool isEditor;

    private static bool isInited;

    private static ResultCallback? updateCallback;

    static AndroidWallpaperConfig()
    {
        _AndroidClass = new AndroidJavaClass(HostClassName);
        isEditor = false;
    }

    internal static bool IsInited => isInited;

    internal static ResultCallback? UpdateCallback => updateCallback;

    /// <summary>Forgets the registration so a test can start over; the process itself inits once.</summary>
    internal static void ResetForTests()
    {
        isInited = false;
        updateCallback = null;
        isEditor = false;
    }

    /// <summary>Registers the wallpaper-change callback with the host and applies its frame rate; once per process.</summary>
    public static void Init(ResultCallback wallpaperUpdateCallback)
    {
        if (isInited) return;
        updateCallback = wallpaperUpdateCallback;
        if (!IsPreview())
        {
            int rate = targetFrameRate();
            if (rate >= 1) Application.TargetFrameRate = rate;
        }
        if (_AndroidClass is not null) _AndroidClass.CallStatic(HostMethods.WallpaperConfig.SetWallpaperUpdateCallback, updateCallback);
        isInited = true;
    }

    public static bool IsPreview() => isEditor || _AndroidClass.CallStatic<bool>(HostMethods.WallpaperConfig.IsPreview);

    public static int targetFrameRate() => isEditor ? -1 : _AndroidClass.CallStatic<int>(HostMethods.WallpaperConfig.TargetFrameRate);

    public static bool IsDebug() => !isEditor && _AndroidClass.CallStatic<bool>(HostMethods.WallpaperConfig.IsDebug);

    public static bool showAdjust() => isEditor || _AndroidClass.CallStatic<bool>(HostMethods.WallpaperConfig.ShowAdjust);

    public static bool AsyncLoadScene() => !isEditor && _AndroidClass.CallStatic<bool>(HostMethods.WallpaperConfig.AsyncLoadScene);

    public static float SyncLoadSceneDelay() => isEditor ? 0f : _AndroidClass.CallStatic<float>(HostMethods.WallpaperConfig.SyncLoadSceneDelay);

    public static string? CurrentScene() => _AndroidClass.CallStatic<string>(HostMethods.WallpaperConfig.CurrentScene);

    public static string? GetScenePath() => _AndroidClass.CallStatic<string>(HostMethods.WallpaperConfig.CurrentScenePath);

    public static bool isLockScreen() => isEditor || _AndroidClass.CallStatic<bool>(HostMethods.WallpaperConfig.IsLockScreen);

    public static void SetLoadSceneState(int state)
    {
        if (isEditor) return;
        _AndroidClass.CallStatic(HostMethods.WallpaperConfig.SetLoadSceneState, state);
    }

    public static void OnClickDeskThemeButton()
    {
        if (isEditor) return;
        _AndroidClass.CallStatic(HostMethods.WallpaperConfig.OnClickDeskThemeButton);
    }

    public static string? getThemeButton() => _AndroidClass.CallStatic<string>(HostMethods.WallpaperConfig.GetThemeButton);

    public static bool showThemeButton() => isEditor || _AndroidClass.CallStatic<bool>(HostMethods.WallpaperConfig.ShowThemeButton);

    public static int getButtonWidth() => isEditor ? 160 : _AndroidClass.CallStatic<int>(HostMethods.WallpaperConfig.GetButtonWidth);

    public static int getButtonHeight() => isEditor ? 160 : _AndroidClass.CallStatic<int>(HostMethods.WallpaperConfig.GetButtonHeight);

    public static int getButtonTopPadding() =>
        isEditor ? (int)(Screen.Height * 0.68) : _AndroidClass.CallStatic<int>(HostMethods.WallpaperConfig.GetButtonTopPadding);

    public static int getButtonLeftPadding() =>
        isEditor ? (int)(Screen.Width * 0.8) : _AndroidClass.CallStatic<int>(HostMethods.WallpaperConfig.GetButtonLeftPadding);

    /// <summary>Asks the host for a launcher's app list; the JSON answer arrives in <paramref name="action"/> on a host thread.</summary>
    public static void LoadAppsConfig(bool is3d, Action<string> action)
    {
        var config = new AndroidJavaClass(HostClassName);
        var activity = JavaPlayer.CurrentActivity();
        Log.Info("当前Activity " + (activity?.ToString() ?? ""));
        var callback = new ResultCallback { OnResult = action };
        config.CallStatic(HostMethods.WallpaperConfig.LoadAppsConfig, activity, is3d ? 1 : 0, callback);
    }
}
