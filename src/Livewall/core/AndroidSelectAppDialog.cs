using Common;
using Livewall.Platform;

namespace DefaultNamespace;

/// <summary>The host's app selection dialog and app launching, for the launcher wallpapers.</summary>
public class AndroidSelectAppDialog
{
    public const string HostClass = HostMethods.SelectAppsDialog.Class;

    /// <summary>Opens the app selection; the answer (on a host thread) is the apps configuration as JSON text.</summary>
    public static void SelectApps(bool is3d, Action<string> action)
    {
        var host = new AndroidJavaClass(HostClass);
        var activity = JavaPlayer.CurrentActivity();
        var callback = new ResultCallback { OnResult = action };
        // The host reads a Java int here, never a boolean.
        host.CallStatic(HostMethods.SelectAppsDialog.Show, activity, is3d ? 1 : 0, callback);
    }

    /// <summary>Asks the host to start the app with this package name; nothing comes back.</summary>
    public static void OpenApplication(string packageName)
    {
        var activity = JavaPlayer.CurrentActivity();
        var host = new AndroidJavaClass(HostClass);
        host.CallStatic(HostMethods.SelectAppsDialog.OpenApplication, activity, packageName);
    }
}
