namespace ArmoryDash.Platform;

/// <summary>
/// A list of components visited every frame. Removal leaves a hole that is swept after the
/// pass, so hooks may enable or disable components while the list is being walked; components
/// added during a pass are visited from the next pass on.
/// </summary>
internal sealed class ComponentList(Func<Component, int> getSlot, Action<Component, int> setSlot)
{
    // Room for a busy level from the start: a list that reaches a new size in play (more
    // components with delayed calls at once than ever before, say) would grow in that frame.
    private const int Room = 256;

    private readonly List<Component?> _items = new(Room);
    private int _holes;

    public int Count => _items.Count - _holes;

    public void Add(Component c)
    {
        if (getSlot(c) >= 0)
        {
            return;
        }

        setSlot(c, _items.Count);
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        var slot = getSlot(c);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        setSlot(c, -1);
        _holes++;
    }

    public void ForEach(Action<Component> action)
    {
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _items[i];
            if (c != null)
            {
                action(c);
            }
        }

        Sweep();
    }

    public void Clear()
    {
        foreach (var c in _items)
        {
            if (c != null)
            {
                setSlot(c, -1);
            }
        }

        _items.Clear();
        _holes = 0;
    }

    private void Sweep()
    {
        if (_holes == 0)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c == null)
            {
                continue;
            }

            _items[w] = c;
            setSlot(c, w);
            w++;
        }

        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
