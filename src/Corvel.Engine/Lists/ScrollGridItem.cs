namespace Corvel.Engine.Lists;

/// <summary>An item of a <see cref="ScrollGrid"/>: one cell.</summary>
public sealed class ScrollGridItem : ScrollViewItem
{
    /// <summary>The grid this item belongs to.</summary>
    public ScrollGrid? grid => owner as ScrollGrid;

    /// <summary>The line (row of a vertical grid, column of a horizontal one) the cell is in.</summary>
    public int line => grid is { } g && itemIndex >= 0 ? itemIndex / g.itemsPerLine : -1;

    /// <summary>The cell's place inside its line.</summary>
    public int column => grid is { } g && itemIndex >= 0 ? itemIndex % g.itemsPerLine : -1;
}
