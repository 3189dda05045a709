namespace Corvel.Engine;

/// <summary>How a line's texture runs along it.</summary>
public enum LineTextureMode
{
    /// <summary>Once over the whole length.</summary>
    Stretch,

    /// <summary>Once per width's length of line (square tiles).</summary>
    Tile,
}
