namespace Corvel.Engine.Lists;

/// <summary>An item of a <see cref="StaggeredScrollGrid"/>.</summary>
public sealed class StaggeredScrollGridItem : ScrollViewItem
{
    /// <summary>The grid this item belongs to.</summary>
    public StaggeredScrollGrid? grid => owner as StaggeredScrollGrid;

    /// <summary>The lane (column of a vertical grid, row of a horizontal one) the item was put in; -1 while resting.</summary>
    public int lane => grid is { } g && itemIndex >= 0 ? g.LaneOf(itemIndex) : -1;
}
