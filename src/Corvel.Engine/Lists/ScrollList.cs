namespace Corvel.Engine.Lists;

/// <summary>
/// A virtualised list: items one after another along the scrolling axis (top to bottom, or left to
/// right), <see cref="spacing"/> apart, each as long as <see cref="defaultItemSize"/> or as its
/// rectangle measures (<see cref="itemSizing"/>). Across the axis an item keeps the anchors and size
/// of its template (a stretched template fills the width of a vertical list).
/// </summary>
public sealed class ScrollList : MeasuringScrollView
{
    [SerializeField] private float m_Spacing;

    private float[] _starts = [0f];
    private (int Version, float Spacing, float Start) _laidOut = (-1, 0f, 0f);
    private Func<ScrollList, int, ScrollListItem?>? _provider;

    public ScrollList()
        : base(ItemSizing.Fixed)
    {
    }

    public float spacing
    {
        get => m_Spacing;
        set
        {
            m_Spacing = value;
            LayoutInputsChanged();
        }
    }

    protected override float ContentExtent =>
        itemCount == 0 ? PaddingStart + PaddingEnd : _starts[itemCount] - m_Spacing + PaddingEnd;

    /// <summary>Shows <paramref name="count"/> items from the start; <paramref name="provider"/> makes the item of an index (with <see cref="NewItem"/>) and fills it.</summary>
    public void Initialize(int count, Func<ScrollList, int, ScrollListItem?> provider)
    {
        _provider = provider ?? throw new ArgumentNullException(nameof(provider));
        ForgetLengths();
        Begin(count);
    }

    /// <summary>An item made from the template named <paramref name="templateName"/> (resting in its pool, or new); called by the item provider.</summary>
    public ScrollListItem NewItem(string templateName) => TakeItem<ScrollListItem>(templateName);

    /// <summary>The item that shows <paramref name="index"/> now, if it exists.</summary>
    public ScrollListItem? GetItem(int index) => ShownItem(index) as ScrollListItem;

    protected override ScrollViewItem? Provide(int index) => _provider!(this, index);

    protected override void Relayout()
    {
        var inputs = (Lengths.Version, m_Spacing, PaddingStart);
        if (inputs == _laidOut && _starts.Length > itemCount)
        {
            return;
        }

        // Only the lengths changed: the items before the first changed one stay where they are.
        var from = inputs with { Version = _laidOut.Version } == _laidOut ? Math.Min(Lengths.TakeFirstChange(), itemCount) : 0;
        if (from == 0)
        {
            Lengths.TakeFirstChange();
        }

        _laidOut = inputs;
        var count = itemCount;
        if (_starts.Length < count + 1)
        {
            Array.Resize(ref _starts, Math.Max(count + 1, Math.Min(MaxItemCount + 1, _starts.Length * 2)));
        }

        var at = from == 0 ? PaddingStart : _starts[from - 1] + Lengths[from - 1] + m_Spacing;
        for (var i = from; i < count; i++)
        {
            _starts[i] = at;
            at += Lengths[i] + m_Spacing;
        }

        _starts[count] = at;
        LayoutChanged();
    }

    protected override void CollectWanted(float from, float to, List<int> into)
    {
        // The first item ending after 'from': item i ends at starts[i + 1] - spacing.
        int low = 0, high = itemCount;
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            if (_starts[mid + 1] - m_Spacing > from)
            {
                high = mid;
            }
            else
            {
                low = mid + 1;
            }
        }

        for (var i = low; i < itemCount && _starts[i] < to; i++)
        {
            into.Add(i);
        }
    }

    protected override float ItemStart(int index) => _starts[index];

    protected override void Place(ScrollViewItem item, int index) => PlaceAlongAxis(item.rectTransform, _starts[index]);
}
