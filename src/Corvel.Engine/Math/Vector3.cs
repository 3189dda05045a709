/*
 * Holds three floats with the vector arithmetic built on them; Vector2 borrows its smoothing from
 * here. Dot and Cross are the base of the angle, reflection and projection helpers, and
 * ClampMagnitude also serves as the speed limit inside SmoothDamp. The code keeps no state between
 * calls: SmoothDamp's velocity belongs to the caller, who must pass the same variable on each
 * step. Overloads without a deltaTime read Time.deltaTime and forward to the full one.
 */
using System.Globalization;

namespace Corvel.Engine;

/// <summary>
/// A point or direction in the engine's left-handed space (x right, y up, z forward).
/// == and != compare approximately (difference shorter than about 1e-5), Equals compares exactly.
/// </summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    public const float kEpsilon = 0.00001f;
    public const float kEpsilonNormalSqrt = 1e-15f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index!");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly Vector3 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    /// <summary>Makes this vector unit length; a vector shorter than 1e-5 becomes zero.</summary>
    public void Normalize() => this = Normalize(this);

    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    /// <summary>The unit vector in the same direction; a vector shorter than 1e-5 gives zero.</summary>
    public static Vector3 Normalize(Vector3 value)
    {
        float length = value.magnitude;
        // The check comes before the division, so a zero vector gives zero and not NaN.
        return length > kEpsilon ? value / length : zero;
    }

    public static float Dot(Vector3 lhs, Vector3 rhs) => lhs.x * rhs.x + lhs.y * rhs.y + lhs.z * rhs.z;

    /// <summary>
    /// Order matters, since swapping the arguments negates the result: right with up gives forward,
    /// up with right gives back. Parallel vectors give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 lhs, Vector3 rhs) => new(
        lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.x * rhs.y - lhs.y * rhs.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    /// <summary>
    /// Multiplies component by component; unlike Vector2, this type has no * operator for two
    /// vectors.
    /// </summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Moves towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 toTarget = target - current;
        float sqrDistance = toTarget.sqrMagnitude;
        // A target within reach is returned as it is, so repeated calls end exactly on it without
        // rounding drift. A negative delta fails the sign test and moves current away from target.
        if (sqrDistance == 0f || (maxDistanceDelta >= 0f && sqrDistance <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + toTarget / MathF.Sqrt(sqrDistance) * maxDistanceDelta;
    }

    /// <summary>Smooths over this frame's <see cref="Time.deltaTime"/> without a speed limit.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Time.deltaTime);

    /// <summary>Smooths over this frame's <see cref="Time.deltaTime"/>.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    /// <summary>Per-axis <see cref="Mathf.SmoothDamp(float, float, ref float, float, float, float)"/>, limited to maxSpeed as a whole vector.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // Keeps omega finite when smoothTime is zero or negative.
        smoothTime = Mathf.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float k = omega * deltaTime;
        float decay = 1f / (1f + k + 0.48f * k * k + 0.235f * k * k * k);
        // target is moved two lines down, but the overshoot test needs the real one.
        Vector3 originalTarget = target;
        // Limits the gap as a whole vector, which keeps its direction: maxSpeed 5 with smoothTime
        // 0.2 smooths over a gap of at most 1. An infinite maxSpeed lets the gap through
        // unchanged.
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;
        // With the numbers above, an axis at rest at 0 and a target of 10, change is -10 and temp
        // is -2; velocity becomes about 16.4 and result about 0.17.
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        // temp has to be computed first, because it needs the velocity from before this update.
        currentVelocity = (currentVelocity - omega * temp) * decay;
        Vector3 result = target + (change + temp) * decay;
        // Positive when result lies beyond the real target as seen from current, which means the
        // step overshot.
        if (Dot(originalTarget - current, result - originalTarget) > 0f)
        {
            result = originalTarget;
            // result has just been set to the target, so the difference is zero and the motion
            // stops; the deltaTime test avoids 0/0.
            currentVelocity = deltaTime > 0f ? (result - originalTarget) / deltaTime : zero;
        }
        return result;
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sqrLength = vector.sqrMagnitude;
        // Short vectors come back untouched, without the rounding of a divide and multiply.
        if (sqrLength <= maxLength * maxLength) return vector;
        return vector / MathF.Sqrt(sqrLength) * maxLength;
    }

    /// <summary>The unsigned angle in degrees (0..180); 0 when either vector is (nearly) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // Tests the product of both lengths, so one tiny vector can trigger it, and it guards the
        // division on the next line.
        if (denominator < kEpsilonNormalSqrt) return 0f;
        float cosine = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cosine) * Mathf.Rad2Deg;
    }

    /// <summary>The angle in degrees, negative when the turn from → to is clockwise about axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // Only the side axis points to matters, not its length: right to up is +90 about forward
        // and -90 about back. When the dot product is 0 the angle stays positive.
        return Dot(axis, Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Mirrors a direction off the plane with the given (unit) normal.</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) =>
        -2f * Dot(inNormal, inDirection) * inNormal + inDirection;

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqrLength = Dot(onNormal, onNormal);
        // A normal of almost no length has no usable direction and would make the division below
        // blow up.
        if (sqrLength < Mathf.Epsilon) return zero;
        // Dividing by the squared length means onNormal need not be unit: (3, 4, 0) on (0, 2, 0)
        // gives 8 / 4 = 2, hence (0, 4, 0).
        return onNormal * (Dot(vector, onNormal) / sqrLength);
    }

    /// <summary>
    /// Removes the part along the normal, so (3, 4, 0) with normal (0, 2, 0) leaves (3, 0, 0). A
    /// zero normal returns the vector unchanged, because Project then gives zero.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    public static Vector3 Min(Vector3 lhs, Vector3 rhs) =>
        new(MathF.Min(lhs.x, rhs.x), MathF.Min(lhs.y, rhs.y), MathF.Min(lhs.z, rhs.z));

    public static Vector3 Max(Vector3 lhs, Vector3 rhs) =>
        new(MathF.Max(lhs.x, rhs.x), MathF.Max(lhs.y, rhs.y), MathF.Max(lhs.z, rhs.z));

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>
    /// Both sides are squared to save the root. Any NaN component makes the comparison false, so !=
    /// is then true.
    /// </summary>
    public static bool operator ==(Vector3 lhs, Vector3 rhs) => (lhs - rhs).sqrMagnitude < kEpsilon * kEpsilon;
    public static bool operator !=(Vector3 lhs, Vector3 rhs) => !(lhs == rhs);

    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);
    /// <summary>
    /// Matches the exact Equals, not ==: two vectors that differ by 1e-6 are == but are separate
    /// keys in a dictionary.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ")";
    }
}
