/*
 * Gives the maths tests comparisons that allow for float rounding, component by component for
 * vectors and matrices and by dot product for rotations.
 */
namespace Corvel.Engine.Tests;

/// <summary>Float-tolerant assertions for the maths tests, with readable failure messages.</summary>
internal static class MathAssert
{
    public const float Tolerance = 1e-4f;

    public static void Near(float expected, float actual, float tolerance = Tolerance)
    {
        // The negated <= makes NaN fail, since any comparison with NaN is false; a plain > would
        // let it through.
        if (!(MathF.Abs(expected - actual) <= tolerance))
            Assert.Fail($"Expected {expected:R} but got {actual:R} (tolerance {tolerance}).");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        if (!(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance
            && MathF.Abs(expected.z - actual.z) <= tolerance))
            Assert.Fail($"Expected {expected.ToString("F5")} but got {actual.ToString("F5")}.");
    }

    /// <summary>Both quaternions describe the same rotation (q and -q are the same turn).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual)
    {
        // The dot product is the cosine of half the angle between the rotations, so the limit
        // below allows roughly half a degree.
        float dot = MathF.Abs(Quaternion.Dot(expected.normalized, actual.normalized));
        if (dot < 1f - 1e-5f)
            Assert.Fail($"Expected rotation {expected} but got {actual} (|dot| {dot:R}).");
    }

    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance = Tolerance)
    {
        for (int i = 0; i < 16; i++)
        {
            // The flat index runs down columns: 13 is reported as row 1, column 3.
            if (!(MathF.Abs(expected[i] - actual[i]) <= tolerance))
                Assert.Fail($"Element {i % 4},{i / 4}: expected {expected[i]:R} but got {actual[i]:R}.\nExpected:\n{expected}Actual:\n{actual}");
        }
    }
}
