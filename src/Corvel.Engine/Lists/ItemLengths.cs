namespace Corvel.Engine.Lists;

/// <summary>Each item's length along the scrolling axis: measured ones as measured, the others at the default.</summary>
internal sealed class ItemLengths
{
    private float[] _lengths = [];
    private int _count;
    private float _default = 100f;
    private int _firstChange;

    /// <summary>Changes whenever a length does, so layouts know when to run again.</summary>
    public int Version { get; private set; }

    public int Count => _count;

    public float this[int index] => _lengths[index];

    /// <summary>The length of every item not measured (all of them for fixed sizes); setting it forgets the measured ones.</summary>
    public float Default
    {
        get => _default;
        set
        {
            _default = value;
            Array.Fill(_lengths, value, 0, _count);
            _firstChange = 0;
            Version++;
        }
    }

    /// <summary>Follows a new count: lengths of the items that stay are kept, new ones start at the default.</summary>
    public void Resize(int count)
    {
        if (count > _lengths.Length)
        {
            Array.Resize(ref _lengths, Math.Max(count, Math.Min(VirtualScrollView.MaxItemCount, _lengths.Length * 2)));
        }

        if (count > _count)
        {
            Array.Fill(_lengths, _default, _count, count - _count);
        }

        _firstChange = Math.Min(_firstChange, Math.Min(_count, count));
        _count = count;
        Version++;
    }

    /// <summary>True when the length changed.</summary>
    public bool Set(int index, float length)
    {
        if (Math.Abs(_lengths[index] - length) < 0.01f)
        {
            return false;
        }

        _lengths[index] = length;
        _firstChange = Math.Min(_firstChange, index);
        Version++;
        return true;
    }

    /// <summary>The first index whose length (or presence) changed since the last call: layouts before it still hold.</summary>
    public int TakeFirstChange()
    {
        var first = _firstChange;
        _firstChange = int.MaxValue;
        return first;
    }
}
