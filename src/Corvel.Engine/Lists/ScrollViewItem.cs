namespace Corvel.Engine.Lists;

/// <summary>
/// One item of a list view, on the root of the object made from an item template: the index it
/// shows (-1 while it waits in its template's pool) and the template it was made from. The item
/// provider fills the object's own components (labels, images) for the index it is asked for.
/// </summary>
public abstract class ScrollViewItem : MonoBehaviour
{
    internal VirtualScrollView? owner;
    internal int placedVersion = -1;

    /// <summary>The index this item shows; -1 while it is in its pool.</summary>
    public int itemIndex { get; internal set; } = -1;

    /// <summary>The name of the template (and of the pool) this item belongs to.</summary>
    public string templateName { get; internal set; } = "";

    public RectTransform rectTransform => (RectTransform)transform;
}
