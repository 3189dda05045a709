namespace Corvel.Engine;

/// <summary>How a batch's pixels mix with what is already drawn (docs/rendering.md, Batches).</summary>
public enum DrawBlend
{
    /// <summary>Over what lies below by the pixel's alpha.</summary>
    Normal,

    /// <summary>Added to what lies below (light, glow).</summary>
    Additive,

    /// <summary>Darkens: what lies below times the pixel's colour (shadows).</summary>
    Multiply,

    /// <summary>Lightens: the inverse of multiplying the inverses.</summary>
    Screen,
}
