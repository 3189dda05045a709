/*
 * Builds, combines, inverts and applies 4x4 transforms stored by value. The factories start from
 * identity or from Rotate and fill in only the elements they need, so their bottom row stays 0, 0,
 * 0, 1. Products chain right to left: the right-hand matrix acts on the point first. Element
 * access by row and column is reduced to the single index, while the arithmetic reads the fields
 * directly. Decomposition back into position, rotation and scale assumes a matrix shaped like the
 * result of TRS.
 */
using System.Globalization;

namespace Corvel.Engine;

/// <summary>
/// A 4x4 transformation matrix for column vectors (point' = M * point), fields named m[row][column].
/// The single-index indexer runs down the columns (index = row + column * 4).
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    /// <summary>
    /// Each line declares one column, so the declaration order matches the single index: m10 is
    /// index 1 and m01 is index 4. Reordering the fields would break that match for code that reads
    /// the struct as raw memory.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    /// <summary>
    /// Takes columns, not rows, so a matrix written out row by row in the arguments ends up
    /// transposed. The transpose property relies on exactly this.
    /// </summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>
    /// All sixteen elements are 0, which is also what an unset matrix holds. It is not a neutral
    /// transform: multiplying by it collapses everything to 0. Inverse returns it to signal that
    /// there is no inverse.
    /// </summary>
    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity => new(
        new Vector4(1f, 0f, 0f, 0f), new Vector4(0f, 1f, 0f, 0f), new Vector4(0f, 0f, 1f, 0f), new Vector4(0f, 0f, 0f, 1f));

    public float this[int row, int column]
    {
        // Goes through CheckedIndex before the flat lookup, so a bad row or column throws instead
        // of reaching another element.
        readonly get => this[CheckedIndex(row, column)];
        set => this[CheckedIndex(row, column)] = value;
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    /// <summary>
    /// Maps row and column to the flat index after checking each separately: row 1, column 2 gives
    /// 1 + 2 * 4 = 9, which is m12. Checking only the sum would not do, since row 4, column 0 gives
    /// 4 and would silently reach m01.
    /// </summary>
    private static int CheckedIndex(int row, int column)
    {
        // The cast to uint turns a negative number into a huge one, so a single comparison rejects
        // both -1 and 4.
        if ((uint)row > 3 || (uint)column > 3) throw new IndexOutOfRangeException("Invalid matrix index!");
        return row + column * 4;
    }

    /// <summary>
    /// Uses the approximate ==, so a matrix with slight rounding error can still count as identity.
    /// </summary>
    public readonly bool isIdentity => this == identity;

    /// <summary>
    /// Passes the rows to a constructor that expects columns, which swaps m[row][column] with
    /// m[column][row]. For a pure rotation the result is also the inverse.
    /// </summary>
    public readonly Matrix4x4 transpose => new(GetRow(0), GetRow(1), GetRow(2), GetRow(3));

    /// <summary>
    /// Recomputed on each read, so keep the result in a local when transforming many points.
    /// </summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    public readonly float determinant
    {
        get
        {
            // The s terms are 2x2 determinants from rows 0 and 1, the c terms from rows 2 and 3.
            // Their numbers count the column pairs 01, 02, 03, 12, 13, 23, so s1 and c1 both use
            // columns 0 and 2.
            float s0 = m00 * m11 - m10 * m01, s1 = m00 * m12 - m10 * m02, s2 = m00 * m13 - m10 * m03;
            float s3 = m01 * m12 - m11 * m02, s4 = m01 * m13 - m11 * m03, s5 = m02 * m13 - m12 * m03;
            float c5 = m22 * m33 - m32 * m23, c4 = m21 * m33 - m31 * m23, c3 = m21 * m32 - m31 * m22;
            float c2 = m20 * m33 - m30 * m23, c1 = m20 * m32 - m30 * m22, c0 = m20 * m31 - m30 * m21;
            // Each s term meets the c term of the two columns it leaves out, hence the indices add
            // up to 5. Scale(2, 4, 5) has s0 = 8 and c5 = 5 with the other products 0, giving 40.
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    /// <summary>The scale of a TRS matrix (lengths of its first three columns).</summary>
    public readonly Vector3 lossyScale =>
        new(((Vector3)GetColumn(0)).magnitude, ((Vector3)GetColumn(1)).magnitude, ((Vector3)GetColumn(2)).magnitude);

    /// <summary>The rotation of a TRS matrix (scale divided out of its axes).</summary>
    public readonly Quaternion rotation
    {
        get
        {
            // Normalising removes the scale. Column 0 is not read, so a mirroring scale on x
            // leaves no trace in the result.
            Vector3 forward = ((Vector3)GetColumn(2)).normalized;
            Vector3 up = ((Vector3)GetColumn(1)).normalized;
            // A normalised vector has squared length near 1, or 0 if the axis had collapsed, so
            // 0.5 separates the two cases. An axis scaled to zero has no direction to recover, and
            // identity is returned.
            if (forward.sqrMagnitude < 0.5f || up.sqrMagnitude < 0.5f) return Quaternion.identity;
            // LookRotation keeps forward exactly and rebuilds the other axes at right angles to
            // it, so a skewed up axis is straightened.
            return Quaternion.LookRotation(forward, up);
        }
    }

    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new IndexOutOfRangeException("Invalid column index!"),
    };

    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new IndexOutOfRangeException("Invalid row index!"),
    };

    /// <summary>
    /// Reads the translation column as it is, without dividing by m33.
    /// </summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// An index outside 0..3 throws on the first write, before any element has changed.
    /// </summary>
    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>
    /// Overwrites all sixteen elements, including the bottom row, so nothing of the previous matrix
    /// survives.
    /// </summary>
    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>Transforms a point, dividing by the resulting w (projections work too).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        float px = m00 * point.x + m01 * point.y + m02 * point.z + m03;
        float py = m10 * point.x + m11 * point.y + m12 * point.z + m13;
        float pz = m20 * point.x + m21 * point.y + m22 * point.z + m23;
        // For an affine matrix pw is 1 and the division changes nothing, so MultiplyPoint3x4 gives
        // the same point for less work. If pw is 0 the float division does not throw; the
        // components become infinite or NaN.
        float pw = m30 * point.x + m31 * point.y + m32 * point.z + m33;
        float inv = 1f / pw;
        return new Vector3(px * inv, py * inv, pz * inv);
    }

    /// <summary>Transforms a point by an affine matrix (the bottom row is ignored).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        m00 * point.x + m01 * point.y + m02 * point.z + m03,
        m10 * point.x + m11 * point.y + m12 * point.z + m13,
        m20 * point.x + m21 * point.y + m22 * point.z + m23);

    /// <summary>Transforms a direction: rotation and scale, no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        m00 * vector.x + m01 * vector.y + m02 * vector.z,
        m10 * vector.x + m11 * vector.y + m12 * vector.z,
        m20 * vector.x + m21 * vector.y + m22 * vector.z);

    /// <summary>Translation * rotation * scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        // Supplies the rotation columns and a bottom row of 0, 0, 0, 1, which the steps below
        // leave alone.
        Matrix4x4 m = Rotate(q);
        // Scaling whole columns equals multiplying by a scale matrix on the right, so the scale
        // acts along the object's own axes before rotation. The position is written unscaled:
        // position (10, 0, 0) with scale 2 and no rotation moves (1, 0, 0) to (12, 0, 0).
        m.m00 *= s.x; m.m10 *= s.x; m.m20 *= s.x;
        m.m01 *= s.y; m.m11 *= s.y; m.m21 *= s.y;
        m.m02 *= s.z; m.m12 *= s.z; m.m22 *= s.z;
        m.m03 = pos.x; m.m13 = pos.y; m.m23 = pos.z;
        return m;
    }

    public static Matrix4x4 Translate(Vector3 vector)
    {
        Matrix4x4 m = identity;
        m.m03 = vector.x;
        m.m13 = vector.y;
        m.m23 = vector.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 vector)
    {
        Matrix4x4 m = identity;
        m.m00 = vector.x;
        m.m11 = vector.y;
        m.m22 = vector.z;
        return m;
    }

    /// <summary>
    /// Expects a unit quaternion and does not normalise it; another length would distort the axes.
    /// The terms match those of the Quaternion * Vector3 operator, so both must change together. A
    /// 90 degree turn about y has y = w = 0.7071, so yy and wy are 1, m00 is 0 and m20 is -1: right
    /// turns to back.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        Matrix4x4 m = identity;
        m.m00 = 1f - (yy + zz); m.m01 = xy - wz; m.m02 = xz + wy;
        m.m10 = xy + wz; m.m11 = 1f - (xx + zz); m.m12 = yz - wx;
        m.m20 = xz - wy; m.m21 = yz + wx; m.m22 = 1f - (xx + yy);
        return m;
    }

    /// <summary>The general inverse; a singular matrix gives <see cref="zero"/>.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        // The same 2x2 determinants as in the determinant property, kept here because the elements
        // of the inverse reuse them.
        float s0 = m.m00 * m.m11 - m.m10 * m.m01, s1 = m.m00 * m.m12 - m.m10 * m.m02, s2 = m.m00 * m.m13 - m.m10 * m.m03;
        float s3 = m.m01 * m.m12 - m.m11 * m.m02, s4 = m.m01 * m.m13 - m.m11 * m.m03, s5 = m.m02 * m.m13 - m.m12 * m.m03;
        float c5 = m.m22 * m.m33 - m.m32 * m.m23, c4 = m.m21 * m.m33 - m.m31 * m.m23, c3 = m.m21 * m.m32 - m.m31 * m.m22;
        float c2 = m.m20 * m.m33 - m.m30 * m.m23, c1 = m.m20 * m.m32 - m.m30 * m.m22, c0 = m.m20 * m.m31 - m.m30 * m.m21;
        float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        // Only an exact 0 counts as singular; there is no tolerance. An overflowed or NaN
        // determinant is rejected too, so callers that may pass such a matrix should compare the
        // result with zero.
        if (det == 0f || !float.IsFinite(det)) return zero;
        float inv = 1f / det;
        Matrix4x4 r;
        // Each element is a signed 3x3 cofactor divided by the determinant, with row and column
        // swapped. For Scale(2, 4, 5), m00 becomes 4 * 5 / 40 = 0.5.
        r.m00 = (m.m11 * c5 - m.m12 * c4 + m.m13 * c3) * inv;
        r.m01 = (-m.m01 * c5 + m.m02 * c4 - m.m03 * c3) * inv;
        r.m02 = (m.m31 * s5 - m.m32 * s4 + m.m33 * s3) * inv;
        r.m03 = (-m.m21 * s5 + m.m22 * s4 - m.m23 * s3) * inv;
        r.m10 = (-m.m10 * c5 + m.m12 * c2 - m.m13 * c1) * inv;
        r.m11 = (m.m00 * c5 - m.m02 * c2 + m.m03 * c1) * inv;
        r.m12 = (-m.m30 * s5 + m.m32 * s2 - m.m33 * s1) * inv;
        r.m13 = (m.m20 * s5 - m.m22 * s2 + m.m23 * s1) * inv;
        r.m20 = (m.m10 * c4 - m.m11 * c2 + m.m13 * c0) * inv;
        r.m21 = (-m.m00 * c4 + m.m01 * c2 - m.m03 * c0) * inv;
        r.m22 = (m.m30 * s4 - m.m31 * s2 + m.m33 * s0) * inv;
        r.m23 = (-m.m20 * s4 + m.m21 * s2 - m.m23 * s0) * inv;
        r.m30 = (-m.m10 * c3 + m.m11 * c1 - m.m12 * c0) * inv;
        r.m31 = (m.m00 * c3 - m.m01 * c1 + m.m02 * c0) * inv;
        r.m32 = (-m.m30 * s3 + m.m31 * s1 - m.m32 * s0) * inv;
        r.m33 = (m.m20 * s3 - m.m21 * s1 + m.m22 * s0) * inv;
        return r;
    }

    public static Matrix4x4 Transpose(Matrix4x4 m) => m.transpose;

    /// <summary>
    /// The product applies rhs first, then lhs, so the order matters. Translate by 10 times Scale
    /// by 2 takes x = 1 to 12, while the reverse order takes it to 22.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 lhs, Matrix4x4 rhs)
    {
        Matrix4x4 r;
        r.m00 = lhs.m00 * rhs.m00 + lhs.m01 * rhs.m10 + lhs.m02 * rhs.m20 + lhs.m03 * rhs.m30;
        r.m01 = lhs.m00 * rhs.m01 + lhs.m01 * rhs.m11 + lhs.m02 * rhs.m21 + lhs.m03 * rhs.m31;
        r.m02 = lhs.m00 * rhs.m02 + lhs.m01 * rhs.m12 + lhs.m02 * rhs.m22 + lhs.m03 * rhs.m32;
        r.m03 = lhs.m00 * rhs.m03 + lhs.m01 * rhs.m13 + lhs.m02 * rhs.m23 + lhs.m03 * rhs.m33;
        r.m10 = lhs.m10 * rhs.m00 + lhs.m11 * rhs.m10 + lhs.m12 * rhs.m20 + lhs.m13 * rhs.m30;
        r.m11 = lhs.m10 * rhs.m01 + lhs.m11 * rhs.m11 + lhs.m12 * rhs.m21 + lhs.m13 * rhs.m31;
        r.m12 = lhs.m10 * rhs.m02 + lhs.m11 * rhs.m12 + lhs.m12 * rhs.m22 + lhs.m13 * rhs.m32;
        r.m13 = lhs.m10 * rhs.m03 + lhs.m11 * rhs.m13 + lhs.m12 * rhs.m23 + lhs.m13 * rhs.m33;
        r.m20 = lhs.m20 * rhs.m00 + lhs.m21 * rhs.m10 + lhs.m22 * rhs.m20 + lhs.m23 * rhs.m30;
        r.m21 = lhs.m20 * rhs.m01 + lhs.m21 * rhs.m11 + lhs.m22 * rhs.m21 + lhs.m23 * rhs.m31;
        r.m22 = lhs.m20 * rhs.m02 + lhs.m21 * rhs.m12 + lhs.m22 * rhs.m22 + lhs.m23 * rhs.m32;
        r.m23 = lhs.m20 * rhs.m03 + lhs.m21 * rhs.m13 + lhs.m22 * rhs.m23 + lhs.m23 * rhs.m33;
        r.m30 = lhs.m30 * rhs.m00 + lhs.m31 * rhs.m10 + lhs.m32 * rhs.m20 + lhs.m33 * rhs.m30;
        r.m31 = lhs.m30 * rhs.m01 + lhs.m31 * rhs.m11 + lhs.m32 * rhs.m21 + lhs.m33 * rhs.m31;
        r.m32 = lhs.m30 * rhs.m02 + lhs.m31 * rhs.m12 + lhs.m32 * rhs.m22 + lhs.m33 * rhs.m32;
        r.m33 = lhs.m30 * rhs.m03 + lhs.m31 * rhs.m13 + lhs.m32 * rhs.m23 + lhs.m33 * rhs.m33;
        return r;
    }

    /// <summary>
    /// Keeps the resulting w and does not divide by it. With w = 1 the vector is moved by the
    /// translation column; with w = 0 it is not.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 lhs, Vector4 vector) => new(
        lhs.m00 * vector.x + lhs.m01 * vector.y + lhs.m02 * vector.z + lhs.m03 * vector.w,
        lhs.m10 * vector.x + lhs.m11 * vector.y + lhs.m12 * vector.z + lhs.m13 * vector.w,
        lhs.m20 * vector.x + lhs.m21 * vector.y + lhs.m22 * vector.z + lhs.m23 * vector.w,
        lhs.m30 * vector.x + lhs.m31 * vector.y + lhs.m32 * vector.z + lhs.m33 * vector.w);

    /// <summary>Approximate, column by column (as <see cref="Vector4"/> == does).</summary>
    public static bool operator ==(Matrix4x4 lhs, Matrix4x4 rhs) =>
        lhs.GetColumn(0) == rhs.GetColumn(0) && lhs.GetColumn(1) == rhs.GetColumn(1)
        && lhs.GetColumn(2) == rhs.GetColumn(2) && lhs.GetColumn(3) == rhs.GetColumn(3);

    public static bool operator !=(Matrix4x4 lhs, Matrix4x4 rhs) => !(lhs == rhs);

    /// <summary>
    /// Calls Equals on the columns instead of the approximate ==, to stay in step with GetHashCode,
    /// which hashes the same four columns. Values that are equal here must hash alike for
    /// dictionaries and sets to work.
    /// </summary>
    public readonly bool Equals(Matrix4x4 other) =>
        GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1))
        && GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    public override readonly int GetHashCode() =>
        HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>Four tab-separated rows, one per line.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // The defaults keep the text independent of the machine's culture: five decimals with a
        // point as separator.
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        var text = new System.Text.StringBuilder();
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                if (column > 0) text.Append('\t');
                // Reads by row and column because the single index would print the columns as
                // rows.
                text.Append(this[row, column].ToString(format, formatProvider));
            }
            // The last row gets a line break too, so the text ends with one.
            text.Append('\n');
        }
        return text.ToString();
    }
}
