/*
 * Builds, combines, inverts and applies 4×4 transforms. TRS puts the rotated and scaled axes in
 * columns 0 to 2 and the position in column 3, and the point, vector and position methods read
 * that layout. In a product a * b, b acts on the point first. Inversion goes through
 * System.Numerics, whose row-vector layout is the transpose of this one, so values are transposed
 * on the way in and again on the way out.
 */
namespace Velmora.Engine.Mathematics;

/// <summary>A 4×4 matrix acting on column vectors: <c>m * point</c>. Field mRC is row R, column C.</summary>
public struct Matrix4x4
{
    /// <summary>
    /// A default matrix is all zeros and sends each finite point to the origin; start from identity
    /// for a transform that changes nothing.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>Translation, then rotation, then scale applied to a point: p' = T·R·S·p.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The formulas below hold only for a unit quaternion; another length would add scale or
        // shear. An all-zero rotation becomes identity here.
        Quaternion q = rotation.normalized;
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        // Scale acts on the point first, so each rotation column is multiplied by the scale of its
        // own axis. For 90 degrees about y, yy and wy are 0.5, so with unit scale m00 = 0, m02 = 1
        // and m20 = -1: the local z axis lands on world x.
        return new Matrix4x4
        {
            m00 = (1f - 2f * (yy + zz)) * scale.x, m01 = 2f * (xy - wz) * scale.y, m02 = 2f * (xz + wy) * scale.z, m03 = position.x,
            m10 = 2f * (xy + wz) * scale.x, m11 = (1f - 2f * (xx + zz)) * scale.y, m12 = 2f * (yz - wx) * scale.z, m13 = position.y,
            m20 = 2f * (xz - wy) * scale.x, m21 = 2f * (yz + wx) * scale.y, m22 = (1f - 2f * (xx + yy)) * scale.z, m23 = position.z,
            m33 = 1f,
        };
    }

    /// <summary>
    /// Ignores the bottom row, so it suits matrices whose last row is (0, 0, 0, 1), as TRS builds
    /// them. Use MultiplyPoint for a projection.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        Vector3 v = new(
            m00 * p.x + m01 * p.y + m02 * p.z + m03,
            m10 * p.x + m11 * p.y + m12 * p.z + m13,
            m20 * p.x + m21 * p.y + m22 * p.z + m23);
        // A projection leaves its scale in w, so (4, 2, 6) with w = 2 becomes (2, 1, 3). With w =
        // 1 the division would change nothing, and with w = 0 the undivided vector is returned.
        return w != 0f && w != 1f ? v / w : v;
    }

    /// <summary>
    /// Leaves out column 3, so a direction is rotated and scaled but not moved.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Column 3 is where the local origin ends up.
    /// </summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public readonly Matrix4x4 inverse
    {
        get
        {
            // The inverse of a transpose is the transpose of the inverse, so transposing back
            // gives the inverse in this layout. The success flag is not read; a singular matrix
            // comes out filled with NaN.
            System.Numerics.Matrix4x4.Invert(ToNumericsTransposed(), out var inverted);
            return FromNumericsTransposed(inverted);
        }
    }

    /// <summary>Each element is summed from 0 in the order k = 0..3, so that a zero keeps its sign as it always has.</summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        m00 = 0f + a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = 0f + a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = 0f + a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = 0f + a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = 0f + a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = 0f + a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = 0f + a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = 0f + a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = 0f + a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = 0f + a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = 0f + a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = 0f + a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = 0f + a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = 0f + a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = 0f + a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = 0f + a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    public readonly Vector4 GetRow(int row) => new(this[row, 0], this[row, 1], this[row, 2], this[row, 3]);

    /// <summary>
    /// Assigns through the indexer, so x, y, z and w go to columns 0 to 3 of the row.
    /// </summary>
    public void SetRow(int row, Vector4 v) => (this[row, 0], this[row, 1], this[row, 2], this[row, 3]) = (v.x, v.y, v.z, v.w);

    /// <summary>
    /// Each result component is one row dotted with v. Unlike MultiplyPoint, it keeps w and does
    /// not divide by it.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) =>
        new(Vector4.Dot(m.GetRow(0), v), Vector4.Dot(m.GetRow(1), v), Vector4.Dot(m.GetRow(2), v), Vector4.Dot(m.GetRow(3), v));

    public float this[int row, int column]
    {
        // Row and column fold into one number, so [2, 1] is 2 * 4 + 1 = 9, which is m21. A number
        // outside 0 to 15 throws.
        readonly get => (row * 4 + column) switch
        {
            0 => m00, 1 => m01, 2 => m02, 3 => m03,
            4 => m10, 5 => m11, 6 => m12, 7 => m13,
            8 => m20, 9 => m21, 10 => m22, 11 => m23,
            12 => m30, 13 => m31, 14 => m32, 15 => m33,
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            // The numbering must stay the same as in the getter, or SetRow and GetRow would
            // disagree.
            switch (row * 4 + column)
            {
                case 0: m00 = value; break; case 1: m01 = value; break; case 2: m02 = value; break; case 3: m03 = value; break;
                case 4: m10 = value; break; case 5: m11 = value; break; case 6: m12 = value; break; case 7: m13 = value; break;
                case 8: m20 = value; break; case 9: m21 = value; break; case 10: m22 = value; break; case 11: m23 = value; break;
                case 12: m30 = value; break; case 13: m31 = value; break; case 14: m32 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    /// <summary>The same transform in System.Numerics' row-vector layout.</summary>
    public readonly System.Numerics.Matrix4x4 ToNumericsTransposed() => new(
        m00, m10, m20, m30,
        m01, m11, m21, m31,
        m02, m12, m22, m32,
        m03, m13, m23, m33);

    /// <summary>
    /// Undoes ToNumericsTransposed: the translation in M41, M42 and M43 returns to m03, m13 and
    /// m23.
    /// </summary>
    public static Matrix4x4 FromNumericsTransposed(System.Numerics.Matrix4x4 n) => new()
    {
        m00 = n.M11, m10 = n.M12, m20 = n.M13, m30 = n.M14,
        m01 = n.M21, m11 = n.M22, m21 = n.M23, m31 = n.M24,
        m02 = n.M31, m12 = n.M32, m22 = n.M33, m32 = n.M34,
        m03 = n.M41, m13 = n.M42, m23 = n.M43, m33 = n.M44,
    };
}
