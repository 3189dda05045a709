namespace Corvel.Engine.Lists;

/// <summary>
/// A virtualised grid of equal cells: lines of <see cref="itemsPerLine"/> cells (rows of a vertical
/// grid, columns of a horizontal one) follow each other along the scrolling axis. Cells are
/// <see cref="cellSize"/> large and <see cref="spacing"/> apart; the number per line is
/// <see cref="constraintCount"/>, or as many as fit across the viewport when that is 0.
/// </summary>
public sealed class ScrollGrid : VirtualScrollView
{
    [SerializeField] private Vector2 m_CellSize = new(100f, 100f);
    [SerializeField] private Vector2 m_Spacing;
    [SerializeField] private int m_ConstraintCount;

    private (int Count, int PerLine, Vector2 Cell, Vector2 Spacing, float Start, float Cross) _laidOut;
    private int _perLine = 1;
    private Func<ScrollGrid, int, ScrollGridItem?>? _provider;

    public Vector2 cellSize
    {
        get => m_CellSize;
        set
        {
            m_CellSize = Vector2.Max(value, Vector2.zero);
            LayoutInputsChanged();
        }
    }

    /// <summary>Canvas units between cells: x between columns, y between rows.</summary>
    public Vector2 spacing
    {
        get => m_Spacing;
        set
        {
            m_Spacing = value;
            LayoutInputsChanged();
        }
    }

    /// <summary>Cells per line; 0 fits as many as the viewport's width (or height) takes.</summary>
    public int constraintCount
    {
        get => m_ConstraintCount;
        set
        {
            m_ConstraintCount = Math.Max(0, value);
            LayoutInputsChanged();
        }
    }

    /// <summary>Cells per line as laid out now.</summary>
    public int itemsPerLine => _perLine;

    protected override float ContentExtent
    {
        get
        {
            var lines = (itemCount + _perLine - 1) / _perLine;
            return PaddingStart + PaddingEnd + (lines == 0 ? 0f : lines * m_CellSize[Axis] + (lines - 1) * m_Spacing[Axis]);
        }
    }

    private float Step => m_CellSize[Axis] + m_Spacing[Axis];

    /// <summary>Shows <paramref name="count"/> cells from the start; <paramref name="provider"/> makes the item of an index (with <see cref="NewItem"/>) and fills it.</summary>
    public void Initialize(int count, Func<ScrollGrid, int, ScrollGridItem?> provider)
    {
        _provider = provider ?? throw new ArgumentNullException(nameof(provider));
        Begin(count);
    }

    /// <summary>An item made from the template named <paramref name="templateName"/> (resting in its pool, or new); called by the item provider.</summary>
    public ScrollGridItem NewItem(string templateName) => TakeItem<ScrollGridItem>(templateName);

    /// <summary>The item that shows <paramref name="index"/> now, if it exists.</summary>
    public ScrollGridItem? GetItem(int index) => ShownItem(index) as ScrollGridItem;

    protected override ScrollViewItem? Provide(int index) => _provider!(this, index);

    protected override void OnCountChanged(int count)
    {
    }

    protected override void Relayout()
    {
        var cross = ViewSize[CrossAxis];
        var perLine = m_ConstraintCount > 0
            ? m_ConstraintCount
            : Math.Max(1, (int)((cross - PaddingCrossStart - PaddingCrossEnd + m_Spacing[CrossAxis]) / Math.Max(1f, m_CellSize[CrossAxis] + m_Spacing[CrossAxis])));
        var inputs = (itemCount, perLine, m_CellSize, m_Spacing, PaddingStart, PaddingCrossStart);
        if (inputs == _laidOut)
        {
            return;
        }

        _laidOut = inputs;
        _perLine = perLine;
        LayoutChanged();
    }

    protected override void CollectWanted(float from, float to, List<int> into)
    {
        var step = Math.Max(0.01f, Step);
        var lines = (itemCount + _perLine - 1) / _perLine;
        // Line k spans start + k·step … start + k·step + cell along the axis.
        var first = Math.Max(0, (int)MathF.Floor((from - PaddingStart - m_CellSize[Axis]) / step) + 1);
        var last = Math.Min(lines - 1, (int)MathF.Ceiling((to - PaddingStart) / step) - 1);
        for (var line = first; line <= last; line++)
        {
            var end = Math.Min(itemCount, (line + 1) * _perLine);
            for (var i = line * _perLine; i < end; i++)
            {
                into.Add(i);
            }
        }
    }

    protected override float ItemStart(int index) => PaddingStart + index / _perLine * Step;

    protected override float ItemLength(int index) => m_CellSize[Axis];

    protected override void Place(ScrollViewItem item, int index)
    {
        var rt = item.rectTransform;
        PlaceAlongAxis(rt, ItemStart(index));
        PlaceAcrossAxis(rt, PaddingCrossStart + index % _perLine * (m_CellSize[CrossAxis] + m_Spacing[CrossAxis]), m_CellSize[CrossAxis]);
        var size = rt.sizeDelta;
        size[Axis] = m_CellSize[Axis];
        rt.sizeDelta = size;
    }
}
