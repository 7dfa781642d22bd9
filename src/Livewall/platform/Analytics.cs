namespace Livewall.Platform;

/// <summary>The analytics client, reached through the bridge like every host facility.</summary>
public static class Analytics
{
    public const string ClassName = HostMethods.Analytics.Class;

    public const string SeverityError = "error";

    /// <summary>Sends one error event: "logEvent"(severity, message).</summary>
    public static void SendError(string message) =>
        new AndroidJavaClass(ClassName).CallStatic(HostMethods.Analytics.LogEvent, SeverityError, message);
}
