namespace Corvel.Engine.Lists;

/// <summary>How a list view learns how long each item is along the scrolling axis.</summary>
public enum ItemSizing
{
    /// <summary>Every item takes the view's default item size.</summary>
    Fixed = 0,

    /// <summary>Each item's rectangle is measured when it is first shown (and again when refreshed); items not yet seen count at the default size.</summary>
    Measured = 1,
}
