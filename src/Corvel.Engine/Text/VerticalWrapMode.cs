namespace Corvel.Engine;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height are left out.</summary>
    Truncate = 0,

    /// <summary>All lines show, past the rectangle's edges if need be.</summary>
    Overflow = 1,
}
