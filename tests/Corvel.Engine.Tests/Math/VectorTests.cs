/*
 * Fixes the conventions of the float and integer vector types: axis handedness, sign of angles,
 * tolerance of comparisons, clamping, rounding and text format. Each test feeds small literal
 * inputs whose results can be worked out by hand. Assert.Equal is used where the result must match
 * the expected vector, and MathAssert.Near where rounding in roots, trigonometry or repeated steps
 * has to be allowed for. The one piece of ambient state touched is the current culture, which its
 * test puts back.
 */
using System.Globalization;

namespace Corvel.Engine.Tests;

public class VectorTests
{
    [Fact]
    public void Cross_follows_the_left_handed_axes()
    {
        Assert.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        Assert.Equal(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
        // Swapping the operands of the first case flips the sign, so the argument order matters to
        // callers.
        Assert.Equal(Vector3.back, Vector3.Cross(Vector3.up, Vector3.right));
    }

    [Fact]
    public void Equality_operators_are_approximate_and_Equals_is_exact()
    {
        var a = new Vector3(1, 2, 3);
        // Off by about 0.000001 in one component: close enough for ==, but not for Equals. A
        // difference of 0.0001 is already unequal for both the operator and its negation.
        var nearly = new Vector3(1.000001f, 2, 3);

        Assert.True(a == nearly);
        Assert.False(a.Equals(nearly));
        Assert.True(a != new Vector3(1.0001f, 2, 3));
        Assert.True(new Vector2(1, 2) == new Vector2(1, 2.000001f));
        Assert.True(new Vector4(1, 2, 3, 4) != new Vector4(1, 2, 3, 4.001f));
    }

    [Fact]
    public void Normalize_returns_unit_vectors_and_zero_for_tiny_ones()
    {
        MathAssert.Near(new Vector3(0.6f, 0.8f, 0), new Vector3(3, 4, 0).normalized);
        // Lengths of 0.000001 and 0.000005 are treated as zero; dividing by them would blow
        // rounding noise up into an arbitrary direction.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0, 0).normalized);
        Assert.Equal(Vector2.zero, new Vector2(0, 5e-6f).normalized);

        var v = new Vector2(0, -7);
        // Changes the vector in place, unlike the normalized property, which returns the result.
        v.Normalize();
        Assert.Equal(Vector2.down, v);
    }

    [Theory]
    [InlineData(1, 0, 0, 1, 90)]
    [InlineData(1, 0, 1, 1, 45)]
    [InlineData(1, 0, -1, 0, 180)]
    [InlineData(0, 0, 1, 0, 0)]
    public void Angle_between_vectors_in_degrees(float ax, float ay, float bx, float by, float expected)
    {
        // The row with a zero vector expects 0 degrees: there is no direction to measure, and the
        // division by the lengths must not surface as NaN.
        MathAssert.Near(expected, Vector2.Angle(new Vector2(ax, ay), new Vector2(bx, by)), 1e-3f);
        MathAssert.Near(expected, Vector3.Angle(new Vector3(ax, ay, 0), new Vector3(bx, by, 0)), 1e-3f);
    }

    [Fact]
    public void SignedAngle_is_positive_counter_clockwise()
    {
        MathAssert.Near(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 1e-3f);
        MathAssert.Near(-90f, Vector2.SignedAngle(Vector2.right, Vector2.down), 1e-3f);
        // The sign depends on the axis: seen around up, turning from forward to left is negative,
        // and turning to right would be positive.
        MathAssert.Near(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up), 1e-3f);
        // A quarter turn counter-clockwise maps (x, y) to (-y, x).
        Assert.Equal(new Vector2(-2, 1), Vector2.Perpendicular(new Vector2(1, 2)));
    }

    [Fact]
    public void Reflect_Project_and_ProjectOnPlane()
    {
        // The dot product with the normal is -1, so subtracting twice that along up turns y from
        // -1 into 1.
        Assert.Equal(new Vector3(1, 1, 0), Vector3.Reflect(new Vector3(1, -1, 0), Vector3.up));
        Assert.Equal(new Vector2(-3, 2), Vector2.Reflect(new Vector2(3, 2), Vector2.left));
        // The length of the vector projected on does not matter: (4, 0, 0) gives the same as (1,
        // 0, 0).
        Assert.Equal(new Vector3(2, 0, 0), Vector3.Project(new Vector3(2, 5, -1), new Vector3(4, 0, 0)));
        // Projecting on a zero vector yields zero, not a division by zero.
        Assert.Equal(Vector3.zero, Vector3.Project(new Vector3(2, 5, -1), Vector3.zero));
        Assert.Equal(new Vector3(0, 5, -1), Vector3.ProjectOnPlane(new Vector3(2, 5, -1), Vector3.right));
    }

    [Fact]
    public void MoveTowards_and_ClampMagnitude_never_overshoot()
    {
        Assert.Equal(new Vector3(3, 0, 0), Vector3.MoveTowards(Vector3.zero, new Vector3(10, 0, 0), 3));
        // The step of 30 exceeds the distance of 10, so the result is the target itself.
        Assert.Equal(new Vector3(10, 0, 0), Vector3.MoveTowards(Vector3.zero, new Vector3(10, 0, 0), 30));
        Assert.Equal(new Vector2(0, 4), Vector2.MoveTowards(new Vector2(0, 5), Vector2.zero, 1));
        // Length 5 is scaled down to 1; the next vector has length 0.5, within the limit, and must
        // come back unchanged rather than be stretched.
        MathAssert.Near(new Vector3(0.6f, 0.8f, 0), Vector3.ClampMagnitude(new Vector3(3, 4, 0), 1));
        Assert.Equal(new Vector3(0.3f, 0.4f, 0), Vector3.ClampMagnitude(new Vector3(0.3f, 0.4f, 0), 1));
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        // 1.5 is clamped to 1 and gives the end point, while the unclamped version goes half the
        // distance beyond it.
        Assert.Equal(new Vector3(10, 20, 30), Vector3.Lerp(Vector3.zero, new Vector3(10, 20, 30), 1.5f));
        Assert.Equal(new Vector3(15, 30, 45), Vector3.LerpUnclamped(Vector3.zero, new Vector3(10, 20, 30), 1.5f));
        Assert.Equal(new Vector2(5, 5), Vector2.Lerp(Vector2.zero, new Vector2(10, 10), 0.5f));
    }

    [Fact]
    public void Vector_SmoothDamp_settles_on_the_target()
    {
        // The velocity is carried from call to call through the ref argument; resetting it inside
        // the loop would break the damping.
        Vector3 value = Vector3.zero, velocity = Vector3.zero;
        var target = new Vector3(4, -2, 8);

        // 200 steps of 1/60 s are about 3.3 s, over sixteen times the smoothing time of 0.2 s, so
        // what remains must be under the tolerance.
        for (int frame = 0; frame < 200; frame++)
            value = Vector3.SmoothDamp(value, target, ref velocity, 0.2f, Mathf.Infinity, 1f / 60f);

        MathAssert.Near(target, value, 1e-3f);
    }

    [Fact]
    public void Conversions_between_vector_sizes_drop_or_zero_components()
    {
        // These assignments compile only because the conversions are implicit. Growing fills the
        // new components with 0, shrinking drops the trailing ones.
        Vector3 fromTwo = new Vector2(1, 2);
        Vector2 fromThree = new Vector3(1, 2, 3);
        Vector4 fromThreeToFour = new Vector3(1, 2, 3);
        Vector3 fromFour = new Vector4(1, 2, 3, 4);
        Vector2 fromFourToTwo = new Vector4(1, 2, 3, 4);

        Assert.Equal(new Vector3(1, 2, 0), fromTwo);
        Assert.Equal(new Vector2(1, 2), fromThree);
        Assert.Equal(new Vector4(1, 2, 3, 0), fromThreeToFour);
        Assert.Equal(new Vector3(1, 2, 3), fromFour);
        Assert.Equal(new Vector2(1, 2), fromFourToTwo);
    }

    [Fact]
    public void Indexers_read_and_write_components_and_reject_others()
    {
        var v = new Vector3(1, 2, 3);
        v[1] = 9;

        Assert.Equal(9f, v.y);
        Assert.Equal(3f, v[2]);
        // One past the end must throw for three components and for four, and so must a negative
        // index; no index wraps around.
        Assert.Throws<IndexOutOfRangeException>(() => v[3]);
        Assert.Throws<IndexOutOfRangeException>(() => new Vector2()[-1]);
        Assert.Throws<IndexOutOfRangeException>(() => new Vector4()[4]);
    }

    [Fact]
    public void Scale_Min_Max_and_Set()
    {
        var v = new Vector3(1, 2, 3);
        v.Scale(new Vector3(2, 0, -1));
        Assert.Equal(new Vector3(2, 0, -3), v);
        // Taken per component, so the result (1, -5, 2) equals neither input.
        Assert.Equal(new Vector3(1, -5, 2), Vector3.Min(new Vector3(1, 4, 2), new Vector3(3, -5, 7)));
        Assert.Equal(new Vector2(3, 4), Vector2.Max(new Vector2(1, 4), new Vector2(3, -5)));
        v.Set(7, 8, 9);
        Assert.Equal(new Vector3(7, 8, 9), v);
        // The difference is (3, 4, 0), whose length is exactly 5.
        Assert.Equal(5f, Vector3.Distance(new Vector3(1, 1, 1), new Vector3(4, 5, 1)));
    }

    [Fact]
    public void ToString_uses_two_decimals_and_a_dot_in_any_culture()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting that followed the current culture would
        // give 1,00 and fail here.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal("(1.00, 2.00, 3.00)", new Vector3(1, 2, 3).ToString());
            Assert.Equal("(0.50, -1.25)", new Vector2(0.5f, -1.25f).ToString());
            Assert.Equal("(1.00, 2.00, 3.00, 4.00)", new Vector4(1, 2, 3, 4).ToString());
            Assert.Equal("(1.500, 2.000, 3.000)", new Vector3(1.5f, 2, 3).ToString("F3"));
            Assert.Equal("(3, -4)", new Vector2Int(3, -4).ToString());
            Assert.Equal("(1, 2, 3)", new Vector3Int(1, 2, 3).ToString());
        }
        finally
        {
            // Runs even when an assertion throws, so the German culture does not leak into
            // whatever runs next.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Integer_vectors_convert_round_and_compare_exactly()
    {
        Vector2 asFloat = new Vector2Int(3, 4);

        Assert.Equal(new Vector2(3, 4), asFloat);
        Assert.Equal(5f, new Vector2Int(3, 4).magnitude);
        // The half in 2.5 goes to the even neighbour 2, not up to 3; -1.6 goes to -2.
        Assert.Equal(new Vector2Int(2, -2), Vector2Int.RoundToInt(new Vector2(2.5f, -1.6f)));
        // Floor goes towards negative infinity, so -1.1 becomes -2, where a plain cast would cut
        // it to -1. Ceiling takes -1.9 up to -1.
        Assert.Equal(new Vector3Int(1, -2, 0), Vector3Int.FloorToInt(new Vector3(1.9f, -1.1f, 0)));
        Assert.Equal(new Vector3Int(2, -1, 0), Vector3Int.CeilToInt(new Vector3(1.1f, -1.9f, 0)));
        // The cast binds before the multiplication: (3, 4) becomes (3, 4, 0) and is then doubled.
        Assert.Equal(new Vector3Int(6, 8, 0), (Vector3Int)new Vector2Int(3, 4) * 2);
        Assert.True(new Vector3Int(1, 2, 3) != new Vector3Int(1, 2, 4));

        var clamped = new Vector2Int(-5, 50);
        // Works in place and per component: -5 is raised to 0 and 50 is lowered to 10.
        clamped.Clamp(Vector2Int.zero, new Vector2Int(10, 10));
        Assert.Equal(new Vector2Int(0, 10), clamped);
    }
}
