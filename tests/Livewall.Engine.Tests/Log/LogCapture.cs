namespace Livewall.Engine.Tests;

/// <summary>Collects the log messages delivered while it lives (with the thread they arrived on).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, string Stack, LogType Type, int Thread)> _messages = new();

    public LogCapture()
    {
        Log.ResetRepeats();
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(string Text, string Stack, LogType Type, int Thread)> Messages
    {
        get { lock (_messages) return _messages.ToArray(); }
    }

    public IEnumerable<string> Errors => Messages.Where(m => m.Type == LogType.Error).Select(m => m.Text);

    private void OnMessage(string text, string stack, LogType type)
    {
        lock (_messages) _messages.Add((text, stack, type, Environment.CurrentManagedThreadId));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
