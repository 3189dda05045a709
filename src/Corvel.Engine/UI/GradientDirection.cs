namespace Corvel.Engine.UI;

/// <summary>The way a <see cref="GradientEffect"/> runs across its graphic.</summary>
public enum GradientDirection
{
    /// <summary>From the top edge (gradient time 0) to the bottom edge (time 1).</summary>
    Vertical,

    /// <summary>From the left edge (gradient time 0) to the right edge (time 1).</summary>
    Horizontal,
}
