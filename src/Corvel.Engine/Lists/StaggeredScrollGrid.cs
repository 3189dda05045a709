namespace Corvel.Engine.Lists;

/// <summary>
/// A virtualised staggered grid: <see cref="laneCount"/> lanes (columns of a vertical grid, rows of
/// a horizontal one) of equal width across the viewport; each item, in index order, goes at the end
/// of the shortest lane, so items of different lengths pack without gaps. Items are made as wide as
/// their lane; their length is measured (or fixed, <see cref="itemSizing"/>).
/// </summary>
public sealed class StaggeredScrollGrid : MeasuringScrollView
{
    [SerializeField] private int m_LaneCount = 2;
    [SerializeField] private Vector2 m_Spacing;

    private readonly List<List<int>> _laneItems = new();
    private float[] _starts = [];
    private byte[] _lanes = [];
    private float[] _laneEnds = [];
    private float _extent;
    private float _laneWidth;
    private (int Version, int Lanes, Vector2 Spacing, float Start, float CrossStart, float Cross) _laidOut = (-1, 0, Vector2.zero, 0f, 0f, 0f);
    private Func<StaggeredScrollGrid, int, StaggeredScrollGridItem?>? _provider;

    public StaggeredScrollGrid()
        : base(ItemSizing.Measured)
    {
    }

    /// <summary>Lanes across the viewport (1 to 64).</summary>
    public int laneCount
    {
        get => m_LaneCount;
        set
        {
            m_LaneCount = Math.Clamp(value, 1, 64);
            LayoutInputsChanged();
        }
    }

    /// <summary>Canvas units between lanes (x of a vertical grid) and between items in a lane (y).</summary>
    public Vector2 spacing
    {
        get => m_Spacing;
        set
        {
            m_Spacing = value;
            LayoutInputsChanged();
        }
    }

    /// <summary>The width of a lane as laid out now.</summary>
    public float laneWidth => _laneWidth;

    protected override float ContentExtent => _extent;

    private float LaneSpacing => m_Spacing[CrossAxis];

    private float ItemSpacing => m_Spacing[Axis];

    /// <summary>Shows <paramref name="count"/> items from the start; <paramref name="provider"/> makes the item of an index (with <see cref="NewItem"/>) and fills it.</summary>
    public void Initialize(int count, Func<StaggeredScrollGrid, int, StaggeredScrollGridItem?> provider)
    {
        _provider = provider ?? throw new ArgumentNullException(nameof(provider));
        ForgetLengths();
        Begin(count);
    }

    /// <summary>An item made from the template named <paramref name="templateName"/> (resting in its pool, or new); called by the item provider.</summary>
    public StaggeredScrollGridItem NewItem(string templateName) => TakeItem<StaggeredScrollGridItem>(templateName);

    /// <summary>The item that shows <paramref name="index"/> now, if it exists.</summary>
    public StaggeredScrollGridItem? GetItem(int index) => ShownItem(index) as StaggeredScrollGridItem;

    /// <summary>The lane item <paramref name="index"/> is laid out in.</summary>
    public int LaneOf(int index) => index >= 0 && index < itemCount ? _lanes[index] : -1;

    protected override ScrollViewItem? Provide(int index) => _provider!(this, index);

    protected override void Relayout()
    {
        var cross = ViewSize[CrossAxis];
        var inputs = (Lengths.Version, m_LaneCount, m_Spacing, PaddingStart, PaddingCrossStart, cross);
        if (inputs == _laidOut)
        {
            return;
        }

        // Only the lengths changed: items before the first changed one keep their lanes and places.
        var count = itemCount;
        var lanes = m_LaneCount;
        var from = inputs with { Version = _laidOut.Version } == _laidOut && _laneEnds.Length == lanes ? Math.Min(Lengths.TakeFirstChange(), count) : 0;
        if (from == 0)
        {
            Lengths.TakeFirstChange();
        }

        _laidOut = inputs;
        _laneWidth = Math.Max(0f, (cross - PaddingCrossStart - PaddingCrossEnd - LaneSpacing * (lanes - 1)) / lanes);
        if (_starts.Length < count)
        {
            var size = Math.Max(count, Math.Min(MaxItemCount, _starts.Length * 2));
            Array.Resize(ref _starts, size);
            Array.Resize(ref _lanes, size);
        }

        if (_laneEnds.Length != lanes)
        {
            _laneEnds = new float[lanes];
        }

        while (_laneItems.Count < lanes)
        {
            _laneItems.Add(new List<int>());
        }

        for (var l = 0; l < lanes; l++)
        {
            var lane = _laneItems[l];
            var keep = lane.Count;
            while (keep > 0 && lane[keep - 1] >= from)
            {
                keep--;
            }

            lane.RemoveRange(keep, lane.Count - keep);
            _laneEnds[l] = keep == 0 ? PaddingStart : _starts[lane[keep - 1]] + Lengths[lane[keep - 1]] + ItemSpacing;
        }

        for (var i = from; i < count; i++)
        {
            var shortest = 0;
            for (var l = 1; l < lanes; l++)
            {
                if (_laneEnds[l] < _laneEnds[shortest])
                {
                    shortest = l;
                }
            }

            _starts[i] = _laneEnds[shortest];
            _lanes[i] = (byte)shortest;
            _laneItems[shortest].Add(i);
            _laneEnds[shortest] += Lengths[i] + ItemSpacing;
        }

        var end = PaddingStart;
        for (var l = 0; l < lanes; l++)
        {
            end = Math.Max(end, _laneItems[l].Count > 0 ? _laneEnds[l] - ItemSpacing : PaddingStart);
        }

        _extent = end + PaddingEnd;
        LayoutChanged();
    }

    protected override void CollectWanted(float from, float to, List<int> into)
    {
        for (var l = 0; l < m_LaneCount; l++)
        {
            // A lane's items follow each other: find the first ending after 'from'.
            var lane = _laneItems[l];
            int low = 0, high = lane.Count;
            while (low < high)
            {
                var mid = (low + high) >>> 1;
                var i = lane[mid];
                if (_starts[i] + Lengths[i] > from)
                {
                    high = mid;
                }
                else
                {
                    low = mid + 1;
                }
            }

            for (var k = low; k < lane.Count && _starts[lane[k]] < to; k++)
            {
                into.Add(lane[k]);
            }
        }

        into.Sort();
    }

    protected override float ItemStart(int index) => _starts[index];

    protected override void Place(ScrollViewItem item, int index)
    {
        var rt = item.rectTransform;
        PlaceAlongAxis(rt, _starts[index]);
        PlaceAcrossAxis(rt, PaddingCrossStart + _lanes[index] * (_laneWidth + LaneSpacing), _laneWidth);
    }
}
