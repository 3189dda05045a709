using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Points of quadratic and cubic Bezier curves in De Casteljau form, in single precision; <c>t</c> is
/// not clamped, so values outside 0 … 1 extrapolate the curve.
/// </summary>
public static class BezierMath
{
    public static Vector3 Bezier_2(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        var u = 1f - t;
        var a = u * p0 + t * p1;
        var b = u * p1 + t * p2;
        return u * a + t * b;
    }

    public static void Bezier_2ref(ref Vector3 outValue, Vector3 p0, Vector3 p1, Vector3 p2, float t) => outValue = Bezier_2(p0, p1, p2, t);

    public static Vector3 Bezier_3(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var u = 1f - t;
        return u * Bezier_2(p0, p1, p2, t) + t * Bezier_2(p1, p2, p3, t);
    }

    public static void Bezier_3ref(ref Vector3 outValue, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t) =>
        outValue = Bezier_3(p0, p1, p2, p3, t);
}
