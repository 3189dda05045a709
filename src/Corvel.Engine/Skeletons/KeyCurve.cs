namespace Corvel.Engine.Skeletons;

/// <summary>How a timeline moves from one key to the next.</summary>
public enum KeyCurve
{
    Linear,

    /// <summary>Holds the key's value until the next key.</summary>
    Stepped,

    /// <summary>A cubic Bézier from (0, 0) to (1, 1) through two control points, time across and progress up.</summary>
    Bezier,
}
