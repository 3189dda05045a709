namespace Corvel.Engine.Lists;

/// <summary>An item of a <see cref="ScrollList"/>.</summary>
public sealed class ScrollListItem : ScrollViewItem
{
    /// <summary>The list this item belongs to.</summary>
    public ScrollList? list => owner as ScrollList;
}
