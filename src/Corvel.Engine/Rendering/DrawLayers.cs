namespace Corvel.Engine;

/// <summary>
/// The frame's layers in draw order. A layer is drawn whole, and layers sort by sorting layer
/// value, then sorting order, then hierarchy: scenes in load order (objects kept across scene
/// changes last), roots in order, each object before its children, an object's components in
/// order before its children. The lists are reused, so sorting a frame does not allocate.
/// </summary>
internal sealed class DrawLayers
{
    private readonly List<int> _paths = new();
    private readonly List<Transform> _chain = new();
    private readonly Comparison<Entry> _compare;
    private Entry[] _entries = new Entry[64];
    private Entry[] _reordered = new Entry[64];
    private int[] _lastOrder = new int[64];
    private int _lastCount = -1;
    private World? _world;

    public DrawLayers()
    {
        // Array.Sort with a comparer object wraps it in a new delegate on every call; a span sorts with this one.
        _compare = new OrderComparer(_paths).Compare;
    }

    public int Count { get; private set; }

    public void Clear(World world)
    {
        _world = world;
        Count = 0;
        _paths.Clear();
    }

    /// <summary>Adds a layer drawn by <paramref name="source"/>, placed in the hierarchy by <paramref name="owner"/>.</summary>
    public void Add(IDrawSource source, int index, Component owner, int sortingLayerValue, int sortingOrder)
    {
        if (Count == _entries.Length)
        {
            Array.Resize(ref _entries, Count * 2);
        }

        var start = _paths.Count;
        AppendPath(owner);
        _entries[Count] = new Entry(source, index, sortingLayerValue, sortingOrder, start, _paths.Count - start, Count);
        Count++;
    }

    /// <summary>Sorts the layers; a frame whose layers come in the order of the last frame's is only checked.</summary>
    public void Sort()
    {
        var entries = _entries.AsSpan(0, Count);
        if (Count == _lastCount && InLastOrder(entries))
        {
            return;
        }

        entries.Sort(_compare);
        if (_lastOrder.Length < Count)
        {
            _lastOrder = new int[_entries.Length];
        }

        for (var i = 0; i < Count; i++)
        {
            _lastOrder[i] = entries[i].Added;
        }

        _lastCount = Count;
    }

    /// <summary>Puts the entries in the last frame's order when that order still sorts them.</summary>
    private bool InLastOrder(Span<Entry> entries)
    {
        if (_reordered.Length < entries.Length)
        {
            _reordered = new Entry[_entries.Length];
        }

        var reordered = _reordered.AsSpan(0, entries.Length);
        for (var i = 0; i < reordered.Length; i++)
        {
            reordered[i] = entries[_lastOrder[i]];
        }

        for (var i = 1; i < reordered.Length; i++)
        {
            if (_compare(reordered[i - 1], reordered[i]) > 0)
            {
                return false;
            }
        }

        reordered.CopyTo(entries);
        return true;
    }

    public (IDrawSource Source, int Index) this[int i] => (_entries[i].Source, _entries[i].Index);

    /// <summary>The owner's place: scene rank, sibling indices from the root down, then its component index (negative, so before any child).</summary>
    private void AppendPath(Component owner)
    {
        var go = owner.gameObject;
        _paths.Add(SceneRank(go));
        _chain.Clear();
        for (var t = go.transform; t is not null; t = t.parent)
        {
            _chain.Add(t);
        }

        for (var i = _chain.Count - 1; i >= 0; i--)
        {
            _paths.Add(_chain[i].GetSiblingIndex());
        }

        var components = go.Components;
        var c = 0;
        while (c < components.Count && !ReferenceEquals(components[c], owner))
        {
            c++;
        }

        _paths.Add(int.MinValue + c);
    }

    private int SceneRank(GameObject go)
    {
        var scene = go.SceneData;
        var scenes = _world!.Scenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (ReferenceEquals(scenes[i], scene))
            {
                return i;
            }
        }

        return scenes.Count;
    }

    /// <param name="Added">The entry's place in the order the sources added them this frame.</param>
    private readonly record struct Entry(IDrawSource Source, int Index, int SortingLayerValue, int SortingOrder, int PathStart, int PathLength, int Added);

    private sealed class OrderComparer(List<int> paths) : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b)
        {
            var c = a.SortingLayerValue.CompareTo(b.SortingLayerValue);
            if (c != 0)
            {
                return c;
            }

            c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0)
            {
                return c;
            }

            var n = Math.Min(a.PathLength, b.PathLength);
            for (var i = 0; i < n; i++)
            {
                c = paths[a.PathStart + i].CompareTo(paths[b.PathStart + i]);
                if (c != 0)
                {
                    return c;
                }
            }

            // Same place (a source with several layers on one component): the order it added them.
            c = a.PathLength.CompareTo(b.PathLength);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }
}
