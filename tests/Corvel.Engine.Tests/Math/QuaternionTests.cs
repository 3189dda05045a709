/*
 * Tests rotations mainly by what they do to vectors, because q and -q, and many different angle
 * triples, describe the same turn. Angles are in degrees, and a product applies its right-hand
 * factor first. MathAssert.SameRotation ignores the sign of a quaternion, while direct equality is
 * kept for exact results such as identity. Besides ordinary turns, the cases cover those with no
 * unique answer: zero axes, opposite directions and views straight up or down.
 */
namespace Corvel.Engine.Tests;

public class QuaternionTests
{
    // Left-handed space, Euler order z then x then y.
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 90, 0, 1, 0, -1, 0, 0)]
    [InlineData(0, -90, 0, 2, 0, 0, 0, 0, 2)]
    public void Euler_rotates_vectors_z_then_x_then_y(float ex, float ey, float ez, float vx, float vy, float vz,
        float rx, float ry, float rz)
    {
        // For (90, 90, 0) the x turn sends forward to down, which the y turn leaves alone. In the
        // opposite order forward would become right, so the row fixes the order.
        Vector3 rotated = Quaternion.Euler(ex, ey, ez) * new Vector3(vx, vy, vz);

        MathAssert.Near(new Vector3(rx, ry, rz), rotated);
    }

    /// <summary>
    /// These triples already have the form the getter returns, with x in 0..90 or 270..360, so they
    /// must come back unchanged. Close to 90 and 270 small component errors grow into larger angle
    /// errors, hence the wider tolerance.
    /// </summary>
    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 359, 1)]
    [InlineData(300, 120, 240)]
    [InlineData(0, 0, 0)]
    [InlineData(89.9f, 10, 20)]
    [InlineData(270.5f, 200, 45)]
    public void EulerAngles_round_trips_canonical_angles(float x, float y, float z)
    {
        Vector3 angles = Quaternion.Euler(x, y, z).eulerAngles;

        MathAssert.Near(new Vector3(x, y, z), angles, 1e-2f);
    }

    /// <summary>
    /// A half turn about x comes back as (0, 180, 180), the same rotation with x inside the
    /// returned range.
    /// </summary>
    [Theory]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 450, 0, 0, 90, 0)]
    [InlineData(180, 0, 0, 0, 180, 180)]
    public void EulerAngles_are_reported_in_0_to_360(float x, float y, float z, float ax, float ay, float az)
    {
        Vector3 angles = Quaternion.Euler(x, y, z).eulerAngles;

        MathAssert.Near(new Vector3(ax, ay, az), angles, 1e-2f);
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 45)]
    [InlineData(90, 10, 20)]
    public void EulerAngles_at_straight_up_or_down_still_describe_the_same_rotation(float x, float y, float z)
    {
        Quaternion rotation = Quaternion.Euler(x, y, z);

        Vector3 angles = rotation.eulerAngles;

        // With x at 90 or -90 the y and z turns share one axis, so only their combination matters.
        // The getter puts all of it into y: (90, 10, 20) is the same turn as (90, -10, 0).
        Assert.Equal(0f, angles.z);
        MathAssert.SameRotation(rotation, Quaternion.Euler(angles));
    }

    [Fact]
    public void EulerAngles_describe_the_same_rotation_for_any_angles()
    {
        // The fixed seed repeats the same rotations on each run, so a failure can be reproduced.
        var random = new System.Random(12345);
        for (int i = 0; i < 2000; i++)
        {
            Quaternion rotation = Quaternion.Euler(Angle(), Angle(), Angle());
            Vector3 angles = rotation.eulerAngles;

            // The angles may differ from the input while meaning the same turn, so rotations are
            // compared, not triples.
            MathAssert.SameRotation(rotation, Quaternion.Euler(angles));
            Assert.InRange(angles.x, 0f, 360f);
            Assert.InRange(angles.y, 0f, 360f);
            Assert.InRange(angles.z, 0f, 360f);
        }

        // Covers two full turns either way, well beyond the returned range.
        float Angle() => (float)(random.NextDouble() * 1440.0 - 720.0);
    }

    [Fact]
    public void Euler_equals_the_composition_of_axis_rotations()
    {
        // Read from the right: z by 140, x by -25, then y by 70. Euler takes the same angles in x,
        // y, z order.
        Quaternion composed = Quaternion.AngleAxis(70, Vector3.up) * Quaternion.AngleAxis(-25, Vector3.right)
            * Quaternion.AngleAxis(140, Vector3.forward);

        MathAssert.SameRotation(composed, Quaternion.Euler(-25, 70, 140));
    }

    [Fact]
    public void EulerAngles_setter_replaces_the_rotation()
    {
        Quaternion rotation = Quaternion.identity;

        rotation.eulerAngles = new Vector3(0, 90, 0);

        MathAssert.Near(Vector3.back, rotation * Vector3.right);
    }

    [Fact]
    public void AngleAxis_uses_any_axis_length_and_zero_axis_gives_identity()
    {
        // Only the direction of the axis counts, so length 5 changes nothing. A zero axis has no
        // direction and gives identity.
        MathAssert.SameRotation(Quaternion.Euler(0, 90, 0), Quaternion.AngleAxis(90, new Vector3(0, 5, 0)));
        Assert.Equal(Quaternion.identity, Quaternion.AngleAxis(90, Vector3.zero));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(3, 4, 5)]
    [InlineData(-2, -7, 0.5f)]
    public void LookRotation_points_forward_along_the_view_and_keeps_up_upright(float x, float y, float z)
    {
        var view = new Vector3(x, y, z);

        Quaternion rotation = Quaternion.LookRotation(view);

        MathAssert.Near(view.normalized, rotation * Vector3.forward);
        Vector3 up = rotation * Vector3.up;
        // Forward alone leaves the roll open. A level right axis together with up.y above zero
        // rules out both tilted and upside-down results; the rows avoid vertical views, where up.y
        // would be 0.
        Assert.True(up.y > 0f, $"up {up} points down");
        MathAssert.Near(0f, (rotation * Vector3.right).y);
    }

    [Fact]
    public void LookRotation_right_equals_a_quarter_turn_about_y()
    {
        MathAssert.SameRotation(Quaternion.Euler(0, 90, 0), Quaternion.LookRotation(Vector3.right));
    }

    [Fact]
    public void LookRotation_handles_zero_and_views_parallel_to_up()
    {
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
        // A view parallel to up leaves the roll undefined, so only the forward direction is
        // checked.
        MathAssert.Near(Vector3.up, Quaternion.LookRotation(Vector3.up) * Vector3.forward);
        MathAssert.Near(Vector3.down, Quaternion.LookRotation(Vector3.down) * Vector3.forward);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(1, 0, 0, -1, 0, 0)]
    [InlineData(0, 1, 0, 0, -3, 0)]
    [InlineData(1, 2, 3, -3, 1, 2)]
    public void FromToRotation_turns_one_direction_onto_the_other(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);

        // For opposite directions any perpendicular axis gives a valid half turn, so the test
        // checks where the vector lands and not the quaternion. Lengths do not matter, hence the
        // normalising.
        MathAssert.Near(to.normalized, Quaternion.FromToRotation(from, to) * from.normalized);
    }

    [Fact]
    public void Inverse_undoes_the_rotation()
    {
        Quaternion rotation = Quaternion.Euler(20, -130, 75);
        var point = new Vector3(1, -2, 3);

        MathAssert.Near(point, Quaternion.Inverse(rotation) * (rotation * point));
        MathAssert.SameRotation(Quaternion.identity, rotation * Quaternion.Inverse(rotation));
    }

    [Fact]
    public void Product_applies_the_right_hand_rotation_first()
    {
        Quaternion yaw = Quaternion.Euler(0, 90, 0), pitch = Quaternion.Euler(90, 0, 0);

        // Pitch takes forward to down and yaw leaves it there; yaw first would give right.
        MathAssert.Near(Vector3.down, yaw * pitch * Vector3.forward);
        // The right side multiplies the two quaternions before touching the vector, the left side
        // turns the vector twice.
        MathAssert.Near(yaw * (pitch * Vector3.forward), yaw * pitch * Vector3.forward);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 22.5f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(2f, 90f)]
    [InlineData(-1f, 0f)]
    public void Slerp_moves_at_even_angular_speed_and_clamps(float t, float expectedDegrees)
    {
        Quaternion from = Quaternion.identity, to = Quaternion.Euler(0, 90, 0);

        Quaternion between = Quaternion.Slerp(from, to, t);

        MathAssert.Near(expectedDegrees, Quaternion.Angle(from, between), 1e-2f);
        // Checking the remaining arc as well keeps the result on the path: the two angles must add
        // up to 90.
        MathAssert.Near(90f - expectedDegrees, Quaternion.Angle(between, to), 1e-2f);
    }

    [Fact]
    public void Slerp_and_Lerp_take_the_short_way_round()
    {
        Quaternion from = Quaternion.Euler(0, 10, 0), to = Quaternion.Euler(0, 350, 0);
        // Same rotation with the opposite sign. One of the two signs has a negative dot product
        // with from and must be flipped, or the blend would pass through 180 degrees instead of 0.
        var negatedTo = new Quaternion(-to.x, -to.y, -to.z, -to.w);

        MathAssert.SameRotation(Quaternion.identity, Quaternion.Slerp(from, to, 0.5f));
        MathAssert.SameRotation(Quaternion.identity, Quaternion.Lerp(from, negatedTo, 0.5f));
    }

    [Fact]
    public void SlerpUnclamped_extrapolates()
    {
        Quaternion result = Quaternion.SlerpUnclamped(Quaternion.identity, Quaternion.Euler(0, 40, 0), 2f);

        MathAssert.SameRotation(Quaternion.Euler(0, 80, 0), result);
    }

    [Fact]
    public void Angle_and_equality_treat_q_and_minus_q_alike_only_for_angle()
    {
        Quaternion q = Quaternion.Euler(10, 20, 30);
        var minusQ = new Quaternion(-q.x, -q.y, -q.z, -q.w);

        Assert.Equal(0f, Quaternion.Angle(q, minusQ));
        // Equality looks at the sign, so q and -q differ here although their angle is 0. It still
        // tolerates tiny differences, such as 0.0001 degrees below, but not a whole degree.
        Assert.False(q == minusQ);
        Assert.True(q == Quaternion.Euler(10, 20, 30.0001f));
        Assert.True(q != Quaternion.Euler(10, 20, 31));
        MathAssert.Near(120f, Quaternion.Angle(Quaternion.identity, Quaternion.AngleAxis(120, new Vector3(1, 1, 0))), 1e-2f);
    }

    [Fact]
    public void Normalize_makes_unit_length_and_zero_becomes_identity()
    {
        // Length is the square root of 8, so the unit form is about (0, 0.707, 0, 0.707), a 90
        // degree turn about y.
        Quaternion scaled = new(0, 2, 0, 2);

        Quaternion unit = scaled.normalized;

        MathAssert.Near(1f, Quaternion.Dot(unit, unit));
        MathAssert.SameRotation(Quaternion.Euler(0, 90, 0), unit);
        Assert.Equal(Quaternion.identity, new Quaternion(0, 0, 0, 0).normalized);
    }

    [Fact]
    public void RotateTowards_stops_at_the_target()
    {
        Quaternion to = Quaternion.Euler(0, 90, 0);

        MathAssert.Near(30f, Quaternion.Angle(Quaternion.identity, Quaternion.RotateTowards(Quaternion.identity, to, 30)), 1e-2f);
        // 500 exceeds the 90 degrees available, so the step ends on the target.
        MathAssert.SameRotation(to, Quaternion.RotateTowards(Quaternion.identity, to, 500));
    }

    [Fact]
    public void ToAngleAxis_recovers_angle_and_axis()
    {
        Quaternion.AngleAxis(75, new Vector3(0, 0, -2)).ToAngleAxis(out float angle, out Vector3 axis);

        // The angle stays positive and the axis keeps its direction, only shortened to unit
        // length.
        MathAssert.Near(75f, angle, 1e-2f);
        MathAssert.Near(Vector3.back, axis);
    }

    [Fact]
    public void ToString_uses_five_decimals_whatever_the_culture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German formatting writes a decimal comma, so output that followed the current culture
        // would not match.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("(0.00000, 0.00000, 0.00000, 1.00000)", Quaternion.identity.ToString());
        }
        finally
        {
            // Restored even when the assertion throws, so the changed culture does not leak into
            // tests that run later on this thread.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }
}
