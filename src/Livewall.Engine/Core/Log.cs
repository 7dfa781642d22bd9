using System.Diagnostics;
using System.Text;

namespace Livewall.Engine;

/// <summary>Kinds of log message, with the codes the system stores.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>(text, stack trace, kind) of one message, delivered on the main thread.</summary>
public delegate void LogCallback(string message, string stackTrace, LogType type);

/// <summary>
/// The engine log. Any thread may write; standard error gets the line at once, the message callbacks get it on
/// the main thread (at once there, at the next frame from other threads; with no engine running, at once on the
/// writing thread). A callback that logs has its message delivered after the current one, and a chain of such
/// messages stops at <see cref="MaxNestedDeliveries"/>.
/// </summary>
public static class Log
{
    public const int MaxNestedDeliveries = 8;

    /// <summary>Messages from other threads kept for the next frame; beyond this they are counted and dropped.</summary>
    public const int MaxPending = 10_000;

    private static readonly object Gate = new();
    private static readonly object DirectGate = new();
    private static readonly Queue<(string Text, string Stack, LogType Type)> Pending = new();
    private static readonly Queue<(string Text, string Stack, LogType Type)> Nested = new();
    private static int _mainThreadId = -1;
    private static int _droppedPending;
    private static bool _delivering;
    private static volatile bool _enabled = true;

    /// <summary>Receives every message (text, stack trace, kind) on the main thread.</summary>
    public static event LogCallback? MessageReceived;

    /// <summary>Off: messages go nowhere (neither standard error nor the callbacks).</summary>
    public static bool Enabled { get => _enabled; set => _enabled = value; }

    /// <summary>Write lines to standard error as well (on by default).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>A thread that runs frames; -1 when no engine runs.</summary>
    internal static void SetMainThread(int id) => _mainThreadId = id;

    public static void Info(object? message) => Write(LogType.Log, Format(message), null);

    public static void Warning(object? message) => Write(LogType.Warning, Format(message), null);

    public static void Error(object? message) => Write(LogType.Error, Format(message), null);

    public static void Assert(bool condition, object? message)
    {
        if (!condition) Write(LogType.Assert, Format(message), null);
    }

    public static void Exception(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        Write(LogType.Exception, ex.GetType().Name + ": " + ex.Message, ex.StackTrace ?? "");
    }

    /// <summary>A message of any kind; a null stack trace takes the caller's for errors and asserts.</summary>
    public static void Message(LogType type, object? message, string? stackTrace = null) => Write(type, Format(message), stackTrace);

    private static string Format(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };

    private static void Write(LogType type, string text, string? stack)
    {
        if (!_enabled) return;
        stack ??= type is LogType.Error or LogType.Assert or LogType.Exception ? CallerStack() : "";
        if (WriteToStandardError)
        {
            var line = type == LogType.Log ? text : $"[{type}] {text}";
            if (type == LogType.Exception && stack.Length > 0) line += "\n" + stack;
            Console.Error.WriteLine(line);
        }
        if (MessageReceived is null) return;
        if (_mainThreadId < 0)
        {
            // No frame loop will come to deliver it later.
            lock (DirectGate) Deliver(text, stack, type);
            return;
        }
        // Any thread that runs an engine's frames delivers its own messages; other threads wait for a frame.
        if (!Engine.RunsOnThisThread)
        {
            lock (Gate)
            {
                if (Pending.Count < MaxPending) Pending.Enqueue((text, stack, type));
                else _droppedPending++;
            }
            return;
        }
        lock (DirectGate) Deliver(text, stack, type);
    }

    private static void Deliver(string text, string stack, LogType type)
    {
        if (_delivering)
        {
            // A callback logged: deliver after the current message, within a bound.
            if (Nested.Count < MaxNestedDeliveries) Nested.Enqueue((text, stack, type));
            return;
        }
        _delivering = true;
        try
        {
            Invoke(text, stack, type);
            int guard = 0;
            while (Nested.Count > 0 && guard++ < MaxNestedDeliveries)
            {
                var m = Nested.Dequeue();
                Invoke(m.Text, m.Stack, m.Type);
            }
        }
        finally
        {
            Nested.Clear();
            _delivering = false;
        }
    }

    private static void Invoke(string text, string stack, LogType type)
    {
        var handlers = MessageReceived;
        if (handlers is null) return;
        foreach (LogCallback h in handlers.GetInvocationList())
        {
            try { h(text, stack, type); }
            catch (System.Exception ex)
            {
                // A failing callback must not take the log down with it.
                if (WriteToStandardError) Console.Error.WriteLine("[log callback failed] " + ex.Message);
            }
        }
    }

    /// <summary>
    /// Delivers messages written on other threads; the frame loop calls this on the main thread. Only what was
    /// queued before the call is delivered, so a thread that keeps logging cannot hold the frame.
    /// </summary>
    public static void FlushPending()
    {
        int count, dropped;
        lock (Gate)
        {
            count = Pending.Count;
            dropped = _droppedPending;
            _droppedPending = 0;
        }
        for (int i = 0; i < count; i++)
        {
            (string, string, LogType) m;
            lock (Gate)
            {
                if (Pending.Count == 0) break;
                m = Pending.Dequeue();
            }
            lock (DirectGate) Deliver(m.Item1, m.Item2, m.Item3);
        }
        if (dropped > 0)
            Warning($"{dropped} log messages from other threads were dropped (more than {MaxPending} waited for a frame).");
    }

    private static string CallerStack()
    {
        var st = new StackTrace(1, false);
        var sb = new StringBuilder();
        bool inLog = true;
        foreach (var f in st.GetFrames())
        {
            var m = f.GetMethod();
            if (m is null) continue;
            // Frames of the log itself are not the caller's (counting them would break under inlining).
            if (inLog && m.DeclaringType == typeof(Log)) continue;
            inLog = false;
            sb.Append(m.DeclaringType?.FullName).Append(':').Append(m.Name).Append('\n');
        }
        return sb.ToString();
    }
}
