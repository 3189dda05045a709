/*
 * Edits change the live list and only mark the cached array stale; Snapshot first drops retired
 * listeners, then copies the list again if it changed, so callers walk an array that later edits
 * leave alone.
 */
namespace Corvel.Engine.Events;

/// <summary>Listeners with a cached snapshot, so invoking does not allocate and tolerates changes during a call.</summary>
internal sealed class ListenerList<TDelegate>
    where TDelegate : Delegate
{
    private readonly List<TDelegate> _items = new();
    private TDelegate[] _snapshot = [];
    private bool _changed;

    public int Count => _items.Count;

    public void Add(TDelegate call)
    {
        _items.Add(call);
        _changed = true;
    }

    /// <summary>
    /// Takes out one equal delegate, the earliest added, so a listener added twice stays once; an
    /// unknown one leaves the snapshot valid.
    /// </summary>
    public void Remove(TDelegate call)
    {
        if (_items.Remove(call))
        {
            _changed = true;
        }
    }

    public void Clear()
    {
        _items.Clear();
        _changed = true;
    }

    public IReadOnlyList<TDelegate> Snapshot()
    {
        if (ListenerGate.Live is { } live)
        {
            Retire(live);
        }

        if (_changed)
        {
            _snapshot = _items.ToArray();
            _changed = false;
        }

        return _snapshot;
    }

    private void Retire(Func<Delegate, Delegate?> live)
    {
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var kept = live(_items[i]);
            if (ReferenceEquals(kept, _items[i]))
            {
                continue;
            }

            // A trimmed delegate keeps its place in the calling order; null fails this test and is
            // removed.
            if (kept is TDelegate part)
            {
                _items[i] = part;
            }
            else
            {
                _items.RemoveAt(i);
            }

            _changed = true;
        }
    }
}
