/*
 * Groups a control's state tints, their multiplier and a fade time into one mutable value, where
 * both operators and the object overload defer to the typed Equals, so that method alone decides
 * equality.
 */
namespace Corvel.Engine.UI;

/// <summary>Tints a control's target graphic takes in each state, multiplied by <see cref="colorMultiplier"/>.</summary>
[Serializable]
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Built anew on each read, so changing the result affects only the caller's copy. Start from
    /// this rather than default(ColorBlock), whose zero multiplier and zero alphas would blank each
    /// tint.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color(1f, 1f, 1f, 1f),
        highlightedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        pressedColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 1f),
        selectedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        disabledColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 128f / 255f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    /// <summary>
    /// The two floats compare exactly: 0.1f differs from a value one rounding step away.
    /// </summary>
    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor &&
        selectedColor == other.selectedColor && disabledColor == other.disabledColor && colorMultiplier == other.colorMultiplier &&
        fadeDuration == other.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    /// <summary>
    /// Must hash only fields that Equals compares; HashCode.Combine takes at most eight values, and
    /// seven are used.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
