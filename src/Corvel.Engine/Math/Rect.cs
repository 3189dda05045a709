/*
 * Stores one corner plus a signed width and height; edges, corners and center are computed from
 * those four floats on each read, and their setters write back into them. Nothing here forces a
 * size to be positive, so a negative width puts xMin to the right of xMax. The allowInverse
 * overloads handle that by testing a reordered copy from WithPositiveSize, while the plain
 * Contains and Overlaps use the edges as they stand.
 */
using System.Globalization;

namespace Corvel.Engine;

/// <summary>
/// An axis-aligned 2D rectangle by position (its minimum corner) and size. Setting xMin, xMax,
/// yMin or yMax moves that edge only; the opposite edge stays put. Contains includes the minimum
/// edges and excludes the maximum edges, so rectangles that tile a plane never share a point.
/// </summary>
public struct Rect : IEquatable<Rect>, IFormattable
{
    private float _x;
    private float _y;
    private float _width;
    private float _height;

    public Rect(float x, float y, float width, float height)
    {
        _x = x;
        _y = y;
        _width = width;
        _height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y)
    {
    }

    public Rect(Rect source) : this(source._x, source._y, source._width, source._height)
    {
    }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Does not sort its arguments: (5, 0, 2, 1) gives x 5 and width -3. Code that needs a positive
    /// size must order the edges first, as WithPositiveSize does.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public float x { readonly get => _x; set => _x = value; }
    public float y { readonly get => _y; set => _y = value; }
    public float width { readonly get => _width; set => _width = value; }
    public float height { readonly get => _height; set => _height = value; }

    public Vector2 position
    {
        readonly get => new(_x, _y);
        set
        {
            _x = value.x;
            _y = value.y;
        }
    }

    public Vector2 size
    {
        readonly get => new(_width, _height);
        set
        {
            _width = value.x;
            _height = value.y;
        }
    }

    /// <summary>
    /// Assigning moves the rectangle without resizing it: half the size is taken off the new
    /// center, so with width 4 a center x of 10 puts x at 8.
    /// </summary>
    public Vector2 center
    {
        readonly get => new(_x + _width / 2f, _y + _height / 2f);
        set
        {
            _x = value.x - _width / 2f;
            _y = value.y - _height / 2f;
        }
    }

    /// <summary>
    /// Assigning drags the minimum corner and resizes, since it goes through the xMin and yMin
    /// setters; position moves the same corner but keeps the size.
    /// </summary>
    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.x;
            yMin = value.y;
        }
    }

    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    public float xMin
    {
        readonly get => _x;
        set
        {
            // The far edge must be read before _x changes, because xMax is computed from _x. With
            // x 2 and width 4 the edge is 6; setting xMin to 3 then leaves width 3.
            float oldMax = xMax;
            _x = value;
            _width = oldMax - _x;
        }
    }

    public float yMin
    {
        readonly get => _y;
        set
        {
            float oldMax = yMax;
            _y = value;
            _height = oldMax - _y;
        }
    }

    public float xMax
    {
        readonly get => _x + _width;
        // Only the width changes; a value below _x makes it negative.
        set => _width = value - _x;
    }

    public float yMax
    {
        readonly get => _y + _height;
        set => _height = value - _y;
    }

    public void Set(float newX, float newY, float newWidth, float newHeight)
    {
        _x = newX;
        _y = newY;
        _width = newWidth;
        _height = newHeight;
    }

    /// <summary>True for points on the minimum edges and inside; the maximum edges are outside.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>
    /// The cast drops z, so depth plays no part in the test.
    /// </summary>
    public readonly bool Contains(Vector3 point) => Contains((Vector2)point);

    /// <summary>Like <see cref="Contains(Vector2)"/>; with allowInverse a negative width or height also counts.</summary>
    public readonly bool Contains(Vector3 point, bool allowInverse) =>
        allowInverse ? WithPositiveSize().Contains((Vector2)point) : Contains((Vector2)point);

    /// <summary>True when the rectangles share some area; touching edges do not overlap.</summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>
    /// With allowInverse both rectangles are reordered, so either one may have a negative size.
    /// </summary>
    public readonly bool Overlaps(Rect other, bool allowInverse) =>
        allowInverse ? WithPositiveSize().Overlaps(other.WithPositiveSize()) : Overlaps(other);

    /// <summary>
    /// Takes the smaller edge on each axis as the minimum: x 5 with width -3 spans 2 to 5 and
    /// becomes x 2 with width 3. For Contains, 2 is then the included edge and 5 the excluded one.
    /// </summary>
    private readonly Rect WithPositiveSize() =>
        MinMaxRect(MathF.Min(_x, _x + _width), MathF.Min(_y, _y + _height), MathF.Max(_x, _x + _width), MathF.Max(_y, _y + _height));

    /// <summary>The point at normalised coordinates (0..1 each) inside the rectangle.</summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => new(
        Mathf.Lerp(rectangle._x, rectangle.xMax, normalizedRectCoordinates.x),
        Mathf.Lerp(rectangle._y, rectangle.yMax, normalizedRectCoordinates.y));

    /// <summary>The normalised coordinates (clamped to 0..1) of a point.</summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new(
        Mathf.InverseLerp(rectangle._x, rectangle.xMax, point.x),
        Mathf.InverseLerp(rectangle._y, rectangle.yMax, point.y));

    /// <summary>
    /// Exact, because it goes through Equals; the == of Vector2 is approximate.
    /// </summary>
    public static bool operator ==(Rect lhs, Rect rhs) => lhs.Equals(rhs);
    public static bool operator !=(Rect lhs, Rect rhs) => !lhs.Equals(rhs);

    public readonly bool Equals(Rect other) =>
        _x.Equals(other._x) && _y.Equals(other._y) && _width.Equals(other._width) && _height.Equals(other._height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(_x, _y, _width, _height);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // The invariant culture keeps the default text the same on every machine, with a point as
        // the decimal separator.
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(x:" + _x.ToString(format, formatProvider) + ", y:" + _y.ToString(format, formatProvider)
            + ", width:" + _width.ToString(format, formatProvider) + ", height:" + _height.ToString(format, formatProvider) + ")";
    }
}
