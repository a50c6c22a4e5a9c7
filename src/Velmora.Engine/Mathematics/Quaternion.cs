/*
 * Represents rotations as quaternions and converts them to and from axis and angle, Euler angles,
 * directions and basis axes. AngleAxis is the base for Euler, while LookRotation builds three axes
 * and hands them to FromBasis. Most formulas need unit length, so many methods normalize their
 * input or result, but the constructor and the product do not. A quaternion and its negation are
 * the same rotation, which the interpolation, Angle and ToAngleAxis take into account.
 */
namespace Velmora.Engine.Mathematics;

using System.Globalization;

/// <summary>
/// A rotation. Euler angles are in degrees and apply about z, then x, then y.
/// <c>a * b</c> applies b first, then a; <c>q * v</c> rotates a vector.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>
    /// A default value is all zeros, which is not a rotation; Normalize and Inverse turn it into
    /// identity.
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public readonly Quaternion normalized => Normalize(this);

    public readonly bool IsFinite => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && float.IsFinite(w);

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        // float.Epsilon is the smallest positive float, so only a length of exactly zero gives
        // identity. That includes components so small that their squares underflow.
        return m < float.Epsilon ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length makes q times its inverse identity even
        // when q is not of unit length.
        float n = Dot(q, q);
        return n < float.Epsilon ? identity : new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quaternion AngleAxis(float angleDegrees, Vector3 axis)
    {
        // The axis may have any length, but one no longer than 1e-5 normalizes to zero and gives
        // identity.
        Vector3 a = axis.normalized;
        if (a.sqrMagnitude == 0f) return identity;
        // Quaternions hold half the angle: 90 degrees about up gives (0, 0.7071, 0, 0.7071).
        float half = angleDegrees * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(a.x * s, a.y * s, a.z * s, MathF.Cos(half));
    }

    public readonly void ToAngleAxis(out float angleDegrees, out Vector3 axis)
    {
        // Flipping the sign when w is negative keeps the angle within 0 to 180: 240 degrees about
        // up has w = -0.5 and comes out as 120 degrees about down.
        Quaternion q = w < 0f ? new Quaternion(-x, -y, -z, -w) : this;
        q = Normalize(q);
        angleDegrees = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        // With almost no rotation the axis is undefined and the division unstable, so an arbitrary
        // unit axis is returned.
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>Rotation by Euler angles in degrees: z first, then x, then y.</summary>
    public static Quaternion Euler(float xDegrees, float yDegrees, float zDegrees) =>
        AngleAxis(yDegrees, Vector3.up) * AngleAxis(xDegrees, Vector3.right) * AngleAxis(zDegrees, Vector3.forward);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.x, degrees.y, degrees.z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            Quaternion q = Normalize(this);
            // Element (1, 2) of the rotation matrix, equal to -sin(x) for this Euler order.
            float r12 = 2f * (q.y * q.z - q.w * q.x);
            float ex, ey, ez;
            if (MathF.Abs(r12) < 0.999999f)
            {
                // Asin keeps x between -90 and 90 degrees, where its cosine is positive. The two
                // Atan2 calls can therefore divide that cosine out without changing the quadrant.
                ex = MathF.Asin(-r12);
                ey = MathF.Atan2(2f * (q.x * q.z + q.w * q.y), 1f - 2f * (q.x * q.x + q.y * q.y));
                ez = MathF.Atan2(2f * (q.x * q.y + q.w * q.z), 1f - 2f * (q.x * q.x + q.z * q.z));
            }
            else
            {
                // Within about 0.08 degrees of x = ±90, y and z turn about the same line and only
                // their combination can be recovered. It goes entirely into y: Euler(90, 30, 10)
                // reads back as about (90, 20, 0).
                ex = MathF.CopySign(MathF.PI / 2f, -r12);
                ey = MathF.Atan2(-2f * (q.x * q.z - q.w * q.y), 1f - 2f * (q.y * q.y + q.z * q.z));
                ez = 0f;
            }
            return new Vector3(WrapDegrees(ex * Mathf.Rad2Deg), WrapDegrees(ey * Mathf.Rad2Deg), WrapDegrees(ez * Mathf.Rad2Deg));
        }
    }

    private static float WrapDegrees(float degrees)
    {
        // The remainder keeps the sign, so -90 needs 360 added to become 270. A tiny negative
        // value can round up to exactly 360 there, which the last step turns into 0.
        float wrapped = degrees % 360f;
        if (wrapped < 0f) wrapped += 360f;
        return wrapped >= 360f ? 0f : wrapped;
    }

    /// <summary>The shortest-arc rotation that turns one direction onto another.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.normalized, b = to.normalized;
        if (a.sqrMagnitude == 0f || b.sqrMagnitude == 0f) return identity;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-6f) return identity;
        // Opposite directions have a zero cross product and so no unique axis; any perpendicular
        // one serves. If the direction lies along x, the cross with right vanishes too, so up is
        // used instead.
        if (d <= -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product has length sin(angle) and 1 + d is 1 + cos(angle), which are in the
        // ratio of the half angle's sine and cosine. Normalizing therefore gives the rotation
        // without trigonometry: perpendicular inputs yield 0.7071 for both, a 90 degree turn.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    /// <summary>A rotation whose forward (+z) looks along the given direction, with its up as close to the given up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude == 0f) return identity;
        // Up cross forward gives right in this coordinate system. The given up need not be
        // perpendicular, but if it is parallel to forward no right axis exists, and the shortest
        // arc from +z is used.
        Vector3 r = Vector3.Cross(upwards, f).normalized;
        if (r.sqrMagnitude == 0f) return FromToRotation(Vector3.forward, f);
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>The rotation whose local x, y and z axes map onto the given orthonormal world axes.</summary>
    public static Quaternion FromBasis(Vector3 xAxis, Vector3 yAxis, Vector3 zAxis)
    {
        // The axes are the columns of a rotation matrix. They must be orthonormal and keep the
        // handedness of x cross y = z, because a mirrored basis is no rotation.
        float m00 = xAxis.x, m10 = xAxis.y, m20 = xAxis.z;
        float m01 = yAxis.x, m11 = yAxis.y, m21 = yAxis.z;
        float m02 = zAxis.x, m12 = zAxis.y, m22 = zAxis.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            // Here s is four times w. Each branch takes the root for a component that is not small
            // and divides by it to get the others, which keeps the divisor away from zero.
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            // A half turn about y has diagonal (-1, 1, -1), so s = 4, y = 1 and w = 0; dividing by
            // w would have failed.
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as one rotation, and the cap keeps rounding from
        // pushing Acos out of range. Differences under about 0.16 degrees are reported as 0.
        float dot = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Dot(a, b);
        // Negating b keeps the rotation but takes the shorter way round.
        if (cos < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); cos = -cos; }
        // For nearly equal rotations the sine below approaches zero, so a normalized linear blend
        // replaces the division.
        if (cos > 0.9995f) return Lerp(a, b, t);
        float angle = MathF.Acos(cos);
        float sin = MathF.Sin(angle);
        // These weights give constant turning speed. For rotations 90 degrees apart the angle here
        // is 45 degrees, and t = 0.5 gives both weights 0.541.
        float wa = MathF.Sin((1f - t) * angle) / sin, wb = MathF.Sin(t * angle) / sin;
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>
    /// Cheaper than Slerp and ends at the same rotations, but the turning speed varies along the
    /// way.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    /// <summary>
    /// The order of the operands matters, and the result is not normalized, so rounding error can
    /// build up over long chains.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Rotates without building a matrix and assumes q has unit length. For 90 degrees about up and
    /// v = forward, t is (1.4142, 0, 0) and the sum is (1, 0, 0).
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var u = new Vector3(q.x, q.y, q.z);
        Vector3 t = 2f * Vector3.Cross(u, v);
        return v + q.w * t + Vector3.Cross(u, t);
    }

    /// <summary>
    /// Tolerant, and meant for unit quaternions. The dot product keeps its sign, so q and -q
    /// compare unequal here, while Angle gives 0 for them.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:F5}, {1:F5}, {2:F5}, {3:F5})", x, y, z, w);
}
