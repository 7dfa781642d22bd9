namespace Livewall.Platform;

/// <summary>The engine's Java player class: where the current Android activity is read from.</summary>
public static class JavaPlayer
{
    /// <summary>The current activity, read anew on every call; null when there is none.</summary>
    public static AndroidJavaObject? CurrentActivity() =>
        new AndroidJavaClass(JavaBridge.PlayerClassName).GetStatic<AndroidJavaObject>(JavaBridge.CurrentActivityField);
}
