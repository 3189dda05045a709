/*
 * Holds two floats and the arithmetic on them: operators and static helpers return new values,
 * while Set, Scale, the instance Normalize and the indexer setter change the vector in place.
 * Normalising and Distance go through magnitude; MoveTowards, ClampMagnitude and == compare
 * squared lengths, so a root is taken only where the result needs one. Smoothing is handed to
 * Vector3 by way of the implicit conversions.
 */
using System.Globalization;

namespace Corvel.Engine;

/// <summary>
/// A 2D point or direction (x right, y up). Converts implicitly to and from <see cref="Vector3"/>
/// (z dropped or 0). == and != compare approximately, Equals compares exactly.
/// </summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    /// <summary>
    /// Serves two tests: normalising treats a length at or below this as zero, and == squares it to
    /// compare with a squared distance.
    /// </summary>
    public const float kEpsilon = 0.00001f;
    /// <summary>
    /// Lower limit for the product of two lengths in Angle, which divides by that product.
    /// </summary>
    public const float kEpsilonNormalSqrt = 1e-15f;

    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2 index!");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    public readonly Vector2 normalized => Normalize(this);

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    /// <summary>Makes this vector unit length; a vector shorter than 1e-5 becomes zero.</summary>
    public void Normalize() => this = Normalize(this);

    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    private static Vector2 Normalize(Vector2 value)
    {
        float length = value.magnitude;
        // Dividing by a length near zero would magnify rounding noise or give NaN, so such input
        // becomes zero. A NaN length also fails the comparison and gives zero.
        return length > kEpsilon ? value / length : zero;
    }

    public static float Dot(Vector2 lhs, Vector2 rhs) => lhs.x * rhs.x + lhs.y * rhs.y;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 10 with t 1.5 gives 15. Lerp clamps t first and
    /// then calls this.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    /// <summary>Moves towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 toTarget = target - current;
        float sqrDistance = toTarget.sqrMagnitude;
        // The zero test keeps 0/0 out of the division below. The sign test is needed because
        // squaring loses the sign: a delta of -10 would otherwise count as reaching a target 5
        // away, but instead it moves the point away from the target.
        if (sqrDistance == 0f || (maxDistanceDelta >= 0f && sqrDistance <= maxDistanceDelta * maxDistanceDelta))
            return target;
        // Unit direction times the step: from (0, 0) to (3, 4) with a delta of 2 gives (1.2, 1.6).
        return current + toTarget / MathF.Sqrt(sqrDistance) * maxDistanceDelta;
    }

    /// <summary>Smooths over this frame's <see cref="Time.deltaTime"/> without a speed limit.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Time.deltaTime);

    /// <summary>Smooths over this frame's <see cref="Time.deltaTime"/>.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    /// <summary>The 2D form of <see cref="Vector3.SmoothDamp(Vector3, Vector3, ref Vector3, float, float, float)"/>.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // A ref argument must match the parameter type exactly, so the velocity is widened into a
        // local and copied back after the call. z is 0 in all three input vectors, so dropping it
        // from the results loses nothing.
        Vector3 velocity = currentVelocity;
        Vector2 result = Vector3.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
        currentVelocity = velocity;
        return result;
    }

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sqrLength = vector.sqrMagnitude;
        // Returning here also keeps a zero vector away from the division below.
        if (sqrLength <= maxLength * maxLength) return vector;
        return vector / MathF.Sqrt(sqrLength) * maxLength;
    }

    /// <summary>The unsigned angle in degrees (0..180); 0 when either vector is (nearly) zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        // One root of the product gives both lengths multiplied together.
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < kEpsilonNormalSqrt) return 0f;
        // Rounding can push the quotient slightly past 1 or -1, where Acos returns NaN.
        float cosine = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cosine) * Mathf.Rad2Deg;
    }

    /// <summary>The angle in degrees, positive counter-clockwise (from right towards up).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = Angle(from, to);
        // The sign is that of the cross product's z part: right to up gives 1 and stays +90, up to
        // right gives -1 and becomes -90. Opposite vectors give 0, so the result is +180.
        return from.x * to.y - from.y * to.x < 0f ? -angle : angle;
    }

    /// <summary>The vector turned 90 degrees counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    /// <summary>
    /// Expects a unit normal; its sign does not matter because it enters twice. (1, -1) off (0, 1)
    /// has a dot product of -1 and becomes (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) =>
        -2f * Dot(inNormal, inDirection) * inNormal + inDirection;

    public static Vector2 Min(Vector2 lhs, Vector2 rhs) => new(MathF.Min(lhs.x, rhs.x), MathF.Min(lhs.y, rhs.y));
    public static Vector2 Max(Vector2 lhs, Vector2 rhs) => new(MathF.Max(lhs.x, rhs.x), MathF.Max(lhs.y, rhs.y));

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    /// <summary>
    /// Float division does not throw: a zero d gives infinity or NaN components.
    /// </summary>
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>
    /// Two vectors that are equal here can have different hash codes, so hash-based collections go
    /// by the exact Equals instead.
    /// </summary>
    public static bool operator ==(Vector2 lhs, Vector2 rhs) => (lhs - rhs).sqrMagnitude < kEpsilon * kEpsilon;
    public static bool operator !=(Vector2 lhs, Vector2 rhs) => !(lhs == rhs);

    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ")";
    }
}
