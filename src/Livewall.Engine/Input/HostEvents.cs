namespace Livewall.Engine;

/// <summary>
/// Named handlers for "host" events of a scripted timeline (dialog answers, wallpaper changes, screenshots ...).
/// One per engine (<c>Engine.Current.GetSystem&lt;HostEvents&gt;()</c>); handlers run on the main thread while
/// input is polled, before any hook of the frame.
/// </summary>
public sealed class HostEvents : IEngineSystem
{
    private readonly Dictionary<string, Action<IReadOnlyList<string>>> _handlers = new(StringComparer.Ordinal);

    /// <summary>Sets the handler of <paramref name="name"/>, replacing an earlier one.</summary>
    public void Register(string name, Action<IReadOnlyList<string>> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[name] = handler;
    }

    public bool Unregister(string name) => _handlers.Remove(name);

    public bool IsRegistered(string name) => _handlers.ContainsKey(name);

    /// <summary>The registered names in order, for messages about unknown ones.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            var names = new List<string>(_handlers.Keys);
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>Runs the handler; false when none is registered. An exception from the handler is logged.</summary>
    public bool Dispatch(string name, IReadOnlyList<string> args)
    {
        if (!_handlers.TryGetValue(name, out var handler)) return false;
        try { handler(args); }
        catch (Exception ex) { Log.Exception(ex); }
        return true;
    }
}
