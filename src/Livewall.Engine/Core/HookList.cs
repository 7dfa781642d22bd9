namespace Livewall.Engine;

/// <summary>
/// Components that get one hook, ordered by their type's <see cref="UpdateOrderAttribute"/> and, within one order,
/// by registration (so without the attribute: registration order). Removal leaves a hole that is compacted when no
/// iteration runs, so a hook may enable or disable components without upsetting the loop. A component that must go
/// before the one being run waits until the iteration ends; one that goes last is appended at once, as before.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component?> _items = new();
    private readonly List<Component> _waiting = new();
    private int _iterating;
    private bool _holes;

    public int Count => _items.Count;

    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        int order = c.updateOrder;
        if (_items.Count == 0 || OrderAt(_items.Count - 1) <= order)
        {
            _items.Add(c);
            return;
        }
        if (_iterating > 0)
        {
            _waiting.Add(c);
            return;
        }
        Insert(c);
    }

    public void Remove(Component c)
    {
        for (int w = 0; w < _waiting.Count; w++)
            if (ReferenceEquals(_waiting[w], c))
            {
                _waiting.RemoveAt(w);
                return;
            }
        // By reference: destroyed components compare equal to each other.
        int i = -1;
        for (int k = 0; k < _items.Count; k++)
            if (ReferenceEquals(_items[k], c)) { i = k; break; }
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
        if (--_iterating != 0) return;
        if (_holes)
        {
            _items.RemoveAll(static c => c is null);
            _holes = false;
        }
        if (_waiting.Count > 0)
        {
            for (int w = 0; w < _waiting.Count; w++) Insert(_waiting[w]);
            _waiting.Clear();
        }
    }

    private int OrderAt(int index)
    {
        // Holes take the order of the nearest item before them, so appending stays in order.
        for (int i = index; i >= 0; i--)
            if (_items[i] is { } c) return c.updateOrder;
        return int.MinValue;
    }

    /// <summary>After the last item of the same or a lower order.</summary>
    private void Insert(Component c)
    {
        int order = c.updateOrder;
        int at = _items.Count;
        while (at > 0 && (_items[at - 1] is null || _items[at - 1]!.updateOrder > order)) at--;
        _items.Insert(at, c);
    }
}
