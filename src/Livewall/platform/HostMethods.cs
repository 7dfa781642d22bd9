namespace Livewall.Platform;

/// <summary>
/// The host library's class and method names, written once: the system's wrappers call them and the desktop host
/// registers its stand-ins under them, so the two cannot drift apart.
/// </summary>
public static class HostMethods
{
    /// <summary>"lib.common.media.WallpaperConfig": the wallpaper's configuration and screen state.</summary>
    public static class WallpaperConfig
    {
        public const string Class = "lib.common.media.WallpaperConfig";
        public const string IsPreview = "isPreview";
        public const string IsLockScreen = "isLockScreen";
        public const string TargetFrameRate = "targetFrameRate";
        public const string IsDebug = "isDebug";
        public const string ShowAdjust = "showAdjust";
        public const string AsyncLoadScene = "asyncLoadScene";
        public const string SyncLoadSceneDelay = "syncLoadSceneDelay";
        public const string CurrentScene = "currentScene";
        public const string CurrentScenePath = "currentScenePath";
        public const string SetLoadSceneState = "setLoadSceneState";
        public const string SetWallpaperUpdateCallback = "setWallpaperUpdateCallback";
        public const string OnClickDeskThemeButton = "onClickDeskThemeButton";
        public const string GetThemeButton = "getThemeButton";
        public const string ShowThemeButton = "showThemeButton";
        public const string GetButtonWidth = "getButtonWidth";
        public const string GetButtonHeight = "getButtonHeight";
        public const string GetButtonTopPadding = "getButtonTopPadding";
        public const string GetButtonLeftPadding = "getButtonLeftPadding";
        public const string LoadAppsConfig = "loadAppsConfig";
    }

    /// <summary>"lib.common.media.MediaSelect": the picture dialog.</summary>
    public static class MediaSelect
    {
        public const string Class = "lib.common.media.MediaSelect";
        public const string SelectImage = "selectImage";
    }

    /// <summary>"lib.common.media.colorpick.ColorPickerDialog": the colour dialog.</summary>
    public static class ColorPickerDialog
    {
        public const string Class = "lib.common.media.colorpick.ColorPickerDialog";
        public const string SelectColor = "selectColor";
    }

    /// <summary>"lib.common.media.SelectAppsDialog": the launchers' app dialog.</summary>
    public static class SelectAppsDialog
    {
        public const string Class = "lib.common.media.SelectAppsDialog";
        public const string Show = "show";
        public const string OpenApplication = "openApplication";
    }

    /// <summary>"lib.common.media.ResultCallback": the interface of every answer the host sends back.</summary>
    public static class ResultCallback
    {
        public const string Interface = "lib.common.media.ResultCallback";
    }

    /// <summary>"android.util.Log": the platform's system log.</summary>
    public static class AndroidLog
    {
        public const string Class = "android.util.Log";
        public const string D = "d";
    }

    /// <summary>"livewall.analytics.Analytics": error events.</summary>
    public static class Analytics
    {
        public const string Class = "livewall.analytics.Analytics";
        public const string LogEvent = "logEvent";
    }

    /// <summary>"livewall.engine.Player": the player's activity.</summary>
    public static class Player
    {
        public const string Class = "livewall.engine.Player";
        public const string CurrentActivityField = "currentActivity";
    }
}
