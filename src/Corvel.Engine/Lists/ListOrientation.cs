namespace Corvel.Engine.Lists;

/// <summary>The way a list view scrolls: top to bottom, or left to right.</summary>
public enum ListOrientation
{
    Vertical = 0,
    Horizontal = 1,
}
