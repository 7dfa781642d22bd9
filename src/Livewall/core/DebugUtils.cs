using Livewall.Engine;
using Livewall.Platform;

namespace DefaultNamespace;

public static class DebugUtils
{
    public const string AndroidLogClass = HostMethods.AndroidLog.Class;

    private static readonly AndroidJavaClass LogClass = new(AndroidLogClass);

    /// <summary>Writes to the engine log, then to the Android system log as a debug line. Any thread.</summary>
    public static void AndroidLog(string msg, string tag)
    {
        Log.Info(msg);
        LogClass.CallStatic<int>(HostMethods.AndroidLog.D, tag, msg);
    }
}
