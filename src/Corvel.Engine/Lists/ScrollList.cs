namespace Corvel.Engine.Lists;

/// <summary>
/// A virtualised list: items one after another along the scrolling axis (top to bottom, or left to
/// right), <see cref="spacing"/> apart, each as long as <see cref="defaultItemSize"/> or as its
/// rectangle measures (<see cref="itemSizing"/>). Across the axis an item keeps the anchors and size
/// of its template (a stretched template fills the width of a vertical list).
/// </summary>
public sealed class ScrollList : VirtualScrollView
{
    [SerializeField] private float m_Spacing;
    [SerializeField] private ItemSizing m_ItemSizing = ItemSizing.Fixed;
    [SerializeField] private float m_DefaultItemSize = 100f;

    private readonly ItemLengths _lengths = new();
    private float[] _starts = [0f];
    private (int Version, float Spacing, float Start) _laidOut = (-1, 0f, 0f);
    private Func<ScrollList, int, ScrollListItem?>? _provider;

    public float spacing
    {
        get => m_Spacing;
        set
        {
            m_Spacing = value;
            LayoutInputsChanged();
        }
    }

    public ItemSizing itemSizing
    {
        get => m_ItemSizing;
        set
        {
            m_ItemSizing = value;
            _lengths.Default = m_DefaultItemSize;
            LayoutInputsChanged();
        }
    }

    /// <summary>The length along the axis of every item (fixed sizes) or of the items not measured yet.</summary>
    public float defaultItemSize
    {
        get => m_DefaultItemSize;
        set
        {
            m_DefaultItemSize = Math.Max(0f, value);
            _lengths.Default = m_DefaultItemSize;
            LayoutInputsChanged();
        }
    }

    protected override float ContentExtent =>
        itemCount == 0 ? PaddingStart + PaddingEnd : _starts[itemCount] - m_Spacing + PaddingEnd;

    /// <summary>Shows <paramref name="count"/> items from the start; <paramref name="provider"/> makes the item of an index (with <see cref="NewItem"/>) and fills it.</summary>
    public void Initialize(int count, Func<ScrollList, int, ScrollListItem?> provider)
    {
        _provider = provider ?? throw new ArgumentNullException(nameof(provider));
        _lengths.Default = m_DefaultItemSize;
        Begin(count);
    }

    /// <summary>An item made from the template named <paramref name="templateName"/> (resting in its pool, or new); called by the item provider.</summary>
    public ScrollListItem NewItem(string templateName) => TakeItem<ScrollListItem>(templateName);

    /// <summary>The item that shows <paramref name="index"/> now, if it exists.</summary>
    public ScrollListItem? GetItem(int index) => ShownItem(index) as ScrollListItem;

    protected override ScrollViewItem? Provide(int index) => _provider!(this, index);

    protected override void OnCountChanged(int count) => _lengths.Resize(count);

    protected override void Relayout()
    {
        var inputs = (_lengths.Version, m_Spacing, PaddingStart);
        if (inputs == _laidOut && _starts.Length > itemCount)
        {
            return;
        }

        _laidOut = inputs;
        var count = itemCount;
        if (_starts.Length < count + 1)
        {
            _starts = new float[Math.Max(count + 1, Math.Min(MaxItemCount + 1, _starts.Length * 2))];
        }

        var at = PaddingStart;
        for (var i = 0; i < count; i++)
        {
            _starts[i] = at;
            at += _lengths[i] + m_Spacing;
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

    protected override float ItemLength(int index) => _lengths[index];

    protected override void Place(ScrollViewItem item, int index) => PlaceAlongAxis(item.rectTransform, _starts[index]);

    protected override bool Measure(ScrollViewItem item, int index) =>
        m_ItemSizing == ItemSizing.Measured && _lengths.Set(index, MeasuredLength(item));
}
