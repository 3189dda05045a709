namespace Corvel.Engine.Lists;

/// <summary>The views whose items may differ in length (list, staggered grid): each item's length, fixed or measured when it is shown.</summary>
public abstract class MeasuringScrollView : VirtualScrollView
{
    [SerializeField] private ItemSizing m_ItemSizing;
    [SerializeField] private float m_DefaultItemSize = 100f;

    protected MeasuringScrollView(ItemSizing sizing) => m_ItemSizing = sizing;

    public ItemSizing itemSizing
    {
        get => m_ItemSizing;
        set
        {
            m_ItemSizing = value;
            Lengths.Default = m_DefaultItemSize;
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
            Lengths.Default = m_DefaultItemSize;
            LayoutInputsChanged();
        }
    }

    internal ItemLengths Lengths { get; } = new();

    protected override float ItemLength(int index) => Lengths[index];

    protected override void OnCountChanged(int count) => Lengths.Resize(count);

    /// <summary>Starts from the default length for every item, forgetting what was measured.</summary>
    protected void ForgetLengths() => Lengths.Default = m_DefaultItemSize;

    protected override bool Measure(ScrollViewItem item, int index) =>
        m_ItemSizing == ItemSizing.Measured && Lengths.Set(index, MeasuredLength(item));
}
