namespace Livewall.Engine;

/// <summary>
/// Components that get one hook, in registration order. Removal leaves a hole that is compacted
/// when no iteration runs, so a hook may enable or disable components without upsetting the loop.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component?> _items = new();
    private int _iterating;
    private bool _holes;

    public int Count => _items.Count;

    public Component? this[int index] => _items[index];

    public void Add(Component c) => _items.Add(c);

    public void Remove(Component c)
    {
        int i = _items.IndexOf(c);
        if (i < 0) return;
        if (_iterating > 0)
        {
            _items[i] = null;
            _holes = true;
        }
        else _items.RemoveAt(i);
    }

    public void BeginIteration() => _iterating++;

    public void EndIteration()
    {
        if (--_iterating == 0 && _holes)
        {
            _items.RemoveAll(static c => c is null);
            _holes = false;
        }
    }
}
