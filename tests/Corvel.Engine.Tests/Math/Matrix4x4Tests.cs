/*
 * Verifies 4x4 matrices by comparing them with the same work done through vectors and quaternions,
 * or with the identity after a round trip. Points are column vectors, so in a product the
 * right-hand matrix acts first. Storage runs down columns, which matters both for the flat index
 * and for the four-vector constructor. Several tests share one position, rotation and scale.
 */
namespace Corvel.Engine.Tests;

public class Matrix4x4Tests
{
    private static readonly Vector3 Position = new(3, -2, 7);
    private static readonly Quaternion Rotation = Quaternion.Euler(30, 60, -45);
    /// <summary>
    /// Unequal factors make a swapped scale and rotation visible, and the negative z adds
    /// mirroring.
    /// </summary>
    private static readonly Vector3 ScaleFactors = new(2, 0.5f, -3);

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(-4, 2.5f, 9)]
    public void TRS_scales_then_rotates_then_translates(float x, float y, float z)
    {
        var point = new Vector3(x, y, z);
        Matrix4x4 trs = Matrix4x4.TRS(Position, Rotation, ScaleFactors);

        Vector3 expected = Position + Rotation * Vector3.Scale(ScaleFactors, point);

        MathAssert.Near(expected, trs.MultiplyPoint3x4(point));
        // The bottom row of a TRS matrix is (0, 0, 0, 1), so w is 1 and the divide changes
        // nothing.
        MathAssert.Near(expected, trs.MultiplyPoint(point));
        // Directions ignore the translation, so Position drops out.
        MathAssert.Near(Rotation * Vector3.Scale(ScaleFactors, point), trs.MultiplyVector(point));
    }

    [Fact]
    public void TRS_equals_the_product_of_translate_rotate_and_scale()
    {
        Matrix4x4 product = Matrix4x4.Translate(Position) * Matrix4x4.Rotate(Rotation) * Matrix4x4.Scale(ScaleFactors);

        MathAssert.Near(product, Matrix4x4.TRS(Position, Rotation, ScaleFactors));
    }

    [Fact]
    public void Products_compose_parent_and_child_transforms()
    {
        Matrix4x4 parent = Matrix4x4.TRS(new Vector3(10, 0, 0), Quaternion.Euler(0, 90, 0), Vector3.one * 2);
        Matrix4x4 child = Matrix4x4.TRS(new Vector3(1, 0, 0), Quaternion.identity, Vector3.one);

        // The child's origin (1, 0, 0) is doubled to (2, 0, 0), turned by 90 degrees about y to
        // (0, 0, -2), then moved by 10 along x.
        Vector3 world = (parent * child).MultiplyPoint3x4(Vector3.zero);

        MathAssert.Near(new Vector3(10, 0, -2), world);
        MathAssert.Near(parent.MultiplyPoint3x4(child.MultiplyPoint3x4(new Vector3(0, 1, 1))),
            (parent * child).MultiplyPoint3x4(new Vector3(0, 1, 1)));
    }

    [Fact]
    public void Inverse_of_TRS_maps_world_points_back()
    {
        Matrix4x4 trs = Matrix4x4.TRS(Position, Rotation, ScaleFactors);
        var point = new Vector3(-1, 4, 2);

        MathAssert.Near(Matrix4x4.identity, trs.inverse * trs);
        MathAssert.Near(Matrix4x4.identity, trs * trs.inverse);
        MathAssert.Near(point, trs.inverse.MultiplyPoint3x4(trs.MultiplyPoint3x4(point)));
    }

    [Fact]
    public void Inverse_handles_general_projective_matrices()
    {
        // The arguments are columns, so the bottom row is (1, 0, 2, 3); an inverse that assumed
        // (0, 0, 0, 1) there would fail.
        var m = new Matrix4x4(new Vector4(2, 1, 0, 1), new Vector4(0, 3, 1, 0), new Vector4(1, 0, 4, 2), new Vector4(5, -1, 0, 3));

        MathAssert.Near(Matrix4x4.identity, m * m.inverse, 1e-4f);
        MathAssert.Near(1f / m.determinant, m.inverse.determinant, 1e-5f);
    }

    [Fact]
    public void Singular_matrix_inverts_to_zero()
    {
        // Flattening y loses information, so no inverse exists; the result is the zero matrix, not
        // an exception.
        Matrix4x4 flat = Matrix4x4.Scale(new Vector3(1, 0, 1));

        Assert.Equal(0f, flat.determinant);
        Assert.True(flat.inverse == Matrix4x4.zero);
    }

    [Fact]
    public void Transpose_of_a_rotation_is_its_inverse()
    {
        Matrix4x4 rotation = Matrix4x4.Rotate(Rotation);

        MathAssert.Near(rotation.inverse, rotation.transpose);
        Assert.Equal(rotation.GetRow(2), rotation.transpose.GetColumn(2));
    }

    [Fact]
    public void MultiplyPoint_divides_by_w()
    {
        // Projects onto the plane z = 1: w takes the point's z.
        var projection = new Matrix4x4(new Vector4(1, 0, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(0, 0, 1, 1), new Vector4(0, 0, 0, 0));

        // w is 2 here, so (4, 6, 2) becomes (2, 3, 1). MultiplyPoint3x4 skips the divide and
        // returns the point unchanged.
        MathAssert.Near(new Vector3(2, 3, 1), projection.MultiplyPoint(new Vector3(4, 6, 2)));
        MathAssert.Near(new Vector3(4, 6, 2), projection.MultiplyPoint3x4(new Vector3(4, 6, 2)));
    }

    [Fact]
    public void Indexers_address_row_and_column_and_run_down_columns()
    {
        Matrix4x4 m = Matrix4x4.Translate(new Vector3(5, 6, 7));

        Assert.Equal(6f, m[1, 3]);
        // Row 1, column 3 is 1 + 3 * 4 = 13 in the flat index.
        Assert.Equal(6f, m[13]);
        Assert.Equal(6f, m.m13);
        Assert.Equal(new Vector3(5, 6, 7), m.GetPosition());
        Assert.Throws<IndexOutOfRangeException>(() => m[4, 0]);
        Assert.Throws<IndexOutOfRangeException>(() => m[16]);
    }

    [Fact]
    public void Rotation_and_lossyScale_are_recovered_from_TRS()
    {
        // Uses positive factors in place of ScaleFactors: with a mirrored axis, different pairs of
        // rotation and scale can build the same matrix, so the split would not be unique.
        Matrix4x4 trs = Matrix4x4.TRS(Position, Rotation, new Vector3(2, 0.5f, 3));

        MathAssert.SameRotation(Rotation, trs.rotation);
        MathAssert.Near(new Vector3(2, 0.5f, 3), trs.lossyScale);
        Assert.True(Matrix4x4.identity.isIdentity);
        Assert.False(trs.isIdentity);
    }
}
