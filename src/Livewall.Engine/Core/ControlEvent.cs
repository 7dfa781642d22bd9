namespace Livewall.Engine;

/// <summary>
/// A control's event: handlers added in code plus the bindings a scene file names (an object, a component type
/// and a public method), resolved when the scene loads. Handlers run in the order they were added.
/// </summary>
public sealed class ControlEvent
{
    private readonly List<Action> _handlers = new();

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public int ListenerCount => _handlers.Count;

    public void Invoke()
    {
        for (int i = 0; i < _handlers.Count; i++)
        {
            try { _handlers[i](); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>An event with one argument (a slider's value, an input's text).</summary>
public sealed class ControlEvent<T>
{
    private readonly List<Action<T>> _handlers = new();

    public void AddListener(Action<T> handler) => _handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public int ListenerCount => _handlers.Count;

    public void Invoke(T value)
    {
        for (int i = 0; i < _handlers.Count; i++)
        {
            try { _handlers[i](value); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
