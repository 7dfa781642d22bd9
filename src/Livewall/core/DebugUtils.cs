using Livewall.Engine;
using Livewall.Platform;

namespace DefaultNamespace;

/// <summary>The Android log operation of the development toolkit; the drawing operations are in diagnostics/.</summary>
public static partial class DebugUtils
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
