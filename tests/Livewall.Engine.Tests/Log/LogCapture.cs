namespace Livewall.Engine.Tests;

/// <summary>
/// Collects the log messages delivered while it lives (with the thread they arrived on). By default only those
/// delivered on the thread that made it, which runs the test's engine: tests on other threads log at the same time.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, string Stack, LogType Type, int Thread)> _messages = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly bool _anyThread;

    public LogCapture(bool anyThread = false)
    {
        _anyThread = anyThread;
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(string Text, string Stack, LogType Type, int Thread)> Messages
    {
        get { lock (_messages) return _messages.ToArray(); }
    }

    public IEnumerable<string> Errors => Messages.Where(m => m.Type == LogType.Error).Select(m => m.Text);

    public IEnumerable<string> Warnings => Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text);

    private void OnMessage(string text, string stack, LogType type)
    {
        int thread = Environment.CurrentManagedThreadId;
        if (!_anyThread && thread != _thread) return;
        lock (_messages) _messages.Add((text, stack, type, thread));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
