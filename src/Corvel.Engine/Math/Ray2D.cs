/*
 * Stores the direction through Vector2.normalized in both the constructor and the setter, so
 * GetPoint can treat its distance as a length along the ray.
 */
namespace Corvel.Engine;

/// <summary>A 2D half-line from origin along a unit direction (the direction is normalised when set).</summary>
public struct Ray2D : IFormattable
{
    private Vector2 _direction;

    public Ray2D(Vector2 origin, Vector2 direction)
    {
        this.origin = origin;
        _direction = direction.normalized;
    }

    public Vector2 origin { readonly get; set; }

    public Vector2 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    /// <summary>
    /// Distance is not range-checked: a negative value gives a point behind the origin, and with a
    /// zero direction a finite distance gives the origin itself.
    /// </summary>
    public readonly Vector2 GetPoint(float distance) => origin + _direction * distance;

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        "Origin: " + origin.ToString(format, formatProvider) + ", Dir: " + _direction.ToString(format, formatProvider);
}
