using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Livewall.Engine;
using EngineLog = Livewall.Engine.Log;

namespace Vexa.Log;

/// <summary>
/// Log capture and remote debug: once <see cref="RemoteDebug"/> ran, every engine log message is sent as one
/// JSON datagram to <see cref="Destination"/> and errors and exceptions are appended to a daily file under the
/// data folder's "/Debug/". Main thread only (the engine delivers log messages there).
/// </summary>
public sealed class DebugManager : MonoSingleton<DebugManager>
{
    private const string ClassName = "Vexa.Log.DebugManager";
    internal const string SendFailedWarning = ClassName + "/SedLogData() send debug errror!";

    private static Socket? socket;
    private static IPEndPoint? iPEndPoint;

    private byte[] data = [];
    private bool mHandlerRegistered;

    /// <summary>
    /// Where the records go; by default the limited broadcast address on <see cref="DebugDefine.UTP_PORT"/>.
    /// Takes effect at the next <see cref="InitSocket"/>. Tests and scripted runs point it at loopback.
    /// </summary>
    public static IPEndPoint Destination { get; set; } = DefaultDestination;

    /// <summary>Loopback: records stay on this machine unless the user names another destination.</summary>
    public static IPEndPoint DefaultDestination => new(IPAddress.Loopback, DebugDefine.UTP_PORT);

    /// <summary>
    /// The host's debug flag. Capture and sending run only while it is on, whoever asks: a control event bound in
    /// scene data must not be able to send the user's log lines off the machine.
    /// </summary>
    internal static Func<bool> HostDebugOn = DefaultNamespace.AndroidWallpaperConfig.IsDebug;

    /// <summary>Local clock of the time stamps and file names; replaceable so a test can stand at midnight.</summary>
    internal static Func<DateTime> LocalNow = () => LocalTime.Now;

    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    /// <summary>The bytes of the last record sent.</summary>
    internal byte[] LastData => data;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void OnDestroy()
    {
        if (mHandlerRegistered) EngineLog.MessageReceived -= HandleLog;
        mHandlerRegistered = false;
    }

    public void OpenDebug()
    {
        if (Refused(nameof(OpenDebug))) return;
        EngineLog.Enabled = true;
    }

    private static bool Refused(string what)
    {
        if (HostDebugOn()) return false;
        EngineLog.Warning(ClassName + "/" + what + "() refused: the host's debug flag is off");
        return true;
    }

    public void CloseDebug() => EngineLog.Enabled = false;

    /// <summary>Starts capturing. Safe to call again: the handler stays registered once and the socket is renewed.</summary>
    public void RemoteDebug()
    {
        if (Refused(nameof(RemoteDebug))) return;
        if (!mHandlerRegistered)
        {
            EngineLog.MessageReceived += HandleLog;
            mHandlerRegistered = true;
        }
        InitSocket();
        EngineLog.Info(ClassName + "Awake()/ open RemoteDebug, outPath:" + Application.PersistentDataPath + "/Debug/");
    }

    public void HandleLog(string condition, string stackTrace, LogType type)
    {
        condition ??= "";
        stackTrace ??= "";
        string t = LocalNow().ToString("yyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        if (type is LogType.Error or LogType.Exception)
            SaveErrorLog(string.Format(CultureInfo.InvariantCulture, "Error:{0}\nTime:{1}\n{2}", condition, t, stackTrace));
        var record = new DebugData
        {
            Count = 1,
            ID = stackTrace + GetTimeStamp(false).ToString(CultureInfo.InvariantCulture),
            Condition = condition,
            StackTrace = stackTrace,
            Type = type,
            Tiem = t,
        };
        SedLogData(record);
    }

    /// <summary>Appends to today's error file; an entry that cannot be written is lost.</summary>
    public static void SaveErrorLog(string message)
    {
        try
        {
            string folder = Application.PersistentDataPath + "/Debug/";
            Directory.CreateDirectory(folder);
            string path = folder + LocalNow().ToString("yyy-MM-dd", CultureInfo.InvariantCulture) + ".txt";
            // An error repeated every frame would fill the disk; a day's file stops at the cap with one line saying so.
            var info = new FileInfo(path);
            long length = info.Exists ? info.Length : 0;
            if (length >= MaxDailyBytes) return;
            WriteData(path, message);
            if (length + Encoding.UTF8.GetByteCount(message) + 2 >= MaxDailyBytes)
                WriteData(path, "Error:the day's error file is full; later errors of the day are not filed");
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Most bytes filed in one day's error file.</summary>
    public static long MaxDailyBytes = 8L << 20;

    public static void WriteData(string textPath, string message)
    {
        if (string.IsNullOrEmpty(textPath) || string.IsNullOrEmpty(message)) return;
        using var writer = new StreamWriter(Livewall.Engine.Util.RegularFile.OpenAppend(textPath));
        writer.WriteLine(message + "\n");
    }

    /// <summary>Creates the datagram socket and destination, closing the previous socket.</summary>
    public static void InitSocket()
    {
        iPEndPoint = Destination;
        var previous = socket;
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Broadcast, true);
        socket = s;
        previous?.Dispose();
    }

    /// <summary>
    /// Sends one record. A failure logs one warning; that warning comes back here as a record of its own, and a
    /// failure to send that one stays silent, so a dead network cannot feed the log from itself.
    /// </summary>
    public void SedLogData(DebugData debugData)
    {
        try
        {
            data = Encoding.UTF8.GetBytes(debugData.ToJson());
            if (socket is null || iPEndPoint is null) throw new InvalidOperationException("no socket");
            socket.SendTo(data, SocketFlags.None, iPEndPoint);
        }
        catch (Exception)
        {
            if (debugData.Condition != SendFailedWarning) EngineLog.Warning(SendFailedWarning);
        }
    }

    /// <summary>Time since 1970-01-01 UTC in seconds (true) or milliseconds (false), rounded half to even.</summary>
    public static long GetTimeStamp(bool bflag)
    {
        var span = UtcNow() - DateTime.UnixEpoch;
        double value = bflag ? span.TotalSeconds : span.TotalMilliseconds;
        return (long)Math.Round(value, MidpointRounding.ToEven);
    }

    /// <summary>Closes the socket and restores the default destination; for tests.</summary>
    internal static void ResetForTests()
    {
        socket?.Dispose();
        socket = null;
        iPEndPoint = null;
        Destination = DefaultDestination;
        LocalNow = () => LocalTime.Now;
        UtcNow = () => DateTime.UtcNow;
    }
}
