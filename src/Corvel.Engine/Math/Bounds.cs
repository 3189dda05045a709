namespace Corvel.Engine;

/// <summary>
/// An axis-aligned box by centre and extents (half the size). Contains and Intersects include
/// the faces, so boxes that touch intersect.
/// </summary>
public struct Bounds : IEquatable<Bounds>, IFormattable
{
    private Vector3 _center;
    private Vector3 _extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        _center = center;
        _extents = size * 0.5f;
    }

    public Vector3 center
    {
        readonly get => _center;
        set => _center = value;
    }

    public Vector3 extents
    {
        readonly get => _extents;
        set => _extents = value;
    }

    public Vector3 size
    {
        readonly get => _extents * 2f;
        set => _extents = value * 0.5f;
    }

    public Vector3 min
    {
        readonly get => _center - _extents;
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => _center + _extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        _extents = (max - min) * 0.5f;
        _center = min + _extents;
    }

    /// <summary>Grows the box just enough to include the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>Grows the box just enough to include the other box.</summary>
    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.min);
        Encapsulate(bounds.max);
    }

    /// <summary>Grows the size by amount on every axis (half of it on each side).</summary>
    public void Expand(float amount)
    {
        float half = amount * 0.5f;
        _extents += new Vector3(half, half, half);
    }

    /// <summary>Grows the size by amount per axis (half of it on each side).</summary>
    public void Expand(Vector3 amount) => _extents += amount * 0.5f;

    /// <summary>True when the point lies inside or on a face.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds bounds)
    {
        Vector3 lo = min, hi = max, otherLo = bounds.min, otherHi = bounds.max;
        return lo.x <= otherHi.x && hi.x >= otherLo.x && lo.y <= otherHi.y && hi.y >= otherLo.y
            && lo.z <= otherHi.z && hi.z >= otherLo.z;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>
    /// Whether the ray hits the box; distance is how far along the ray it enters (negative when the
    /// origin is inside, as the entry point lies behind it).
    /// </summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        Vector3 lo = min, hi = max, origin = ray.origin, direction = ray.direction;
        for (int axis = 0; axis < 3; axis++)
        {
            if (direction[axis] == 0f)
            {
                if (origin[axis] < lo[axis] || origin[axis] > hi[axis])
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            float t0 = (lo[axis] - origin[axis]) / direction[axis];
            float t1 = (hi[axis] - origin[axis]) / direction[axis];
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
        }
        if (near > far || far < 0f)
        {
            distance = 0f;
            return false;
        }
        distance = near;
        return true;
    }

    /// <summary>The point of the box nearest to point (point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, min), max);

    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    public static bool operator ==(Bounds lhs, Bounds rhs) => lhs._center == rhs._center && lhs._extents == rhs._extents;
    public static bool operator !=(Bounds lhs, Bounds rhs) => !(lhs == rhs);

    public readonly bool Equals(Bounds other) => _center.Equals(other._center) && _extents.Equals(other._extents);
    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(_center, _extents);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        "Center: " + _center.ToString(format, formatProvider) + ", Extents: " + _extents.ToString(format, formatProvider);
}
