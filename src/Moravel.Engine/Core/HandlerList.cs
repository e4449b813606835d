namespace Moravel.Engine;

/// <summary>
/// Components that take one per-frame handler, kept in creation order so the call order is stable.
/// Adds and removes made while the list is being walked take effect once the walk ends; a component
/// removed mid-walk is skipped because it is no longer live.
/// </summary>
internal sealed class HandlerList
{
    private readonly List<Component> _items = new();
    private readonly List<(Component c, bool add)> _deferred = new();
    private int _walking;

    public int Count => _items.Count;

    public void Add(Component c)
    {
        if (_walking > 0) { _deferred.Add((c, true)); return; }
        Insert(c);
    }

    public void Remove(Component c)
    {
        if (_walking > 0) { _deferred.Add((c, false)); return; }
        Delete(c);
    }

    /// <summary>Calls <paramref name="call"/> on each live, started component in order, skipping those destroyed this frame.</summary>
    public void Run(Action<Component> call)
    {
        _walking++;
        try
        {
            var items = _items;
            for (var i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (!c.Live || !c.Started || c.DestroyPending) continue;
                try
                {
                    call(c);
                }
                catch (Exception e)
                {
                    Log.Exception(e, c.ToString());
                }
            }
        }
        finally
        {
            _walking--;
        }
        if (_walking == 0 && _deferred.Count > 0) ApplyDeferred();
    }

    private void ApplyDeferred()
    {
        foreach (var (c, add) in _deferred)
        {
            if (add) { if (c.Live) Insert(c); }
            else Delete(c);
        }
        _deferred.Clear();
    }

    private void Insert(Component c)
    {
        var i = IndexOf(c.Sequence);
        if (i >= 0) return;
        _items.Insert(~i, c);
    }

    private void Delete(Component c)
    {
        var i = IndexOf(c.Sequence);
        if (i >= 0 && ReferenceEquals(_items[i], c)) _items.RemoveAt(i);
    }

    private int IndexOf(long seq)
    {
        int lo = 0, hi = _items.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var s = _items[mid].Sequence;
            if (s == seq) return mid;
            if (s < seq) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }
}
