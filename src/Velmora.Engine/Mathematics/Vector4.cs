/*
 * Holds four floats with component-wise arithmetic and exact comparison, where the equality
 * operators and the object overload all end in the typed Equals.
 */
namespace Velmora.Engine.Mathematics;

/// <summary>Four floats: a plane (normal, distance) or a homogeneous point.</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x, y, z, w;

    public Vector4(float x, float y, float z, float w) => (this.x, this.y, this.z, this.w) = (x, y, z, w);

    /// <summary>
    /// For a plane with a unit normal and a point with w = 1 this is the signed distance: (0, 1, 0,
    /// -2) with (0, 5, 0, 1) gives 5 - 2 = 3.
    /// </summary>
    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Vector4 operator *(Vector4 v, float s) => new(v.x * s, v.y * s, v.z * s, v.w * s);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);

    /// <summary>
    /// Compares without a tolerance, so results that differ only by rounding are unequal, and a NaN
    /// component makes a vector unequal even to itself.
    /// </summary>
    public readonly bool Equals(Vector4 other) => x == other.x && y == other.y && z == other.z && w == other.w;
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => $"({x:0.###}, {y:0.###}, {z:0.###}, {w:0.###})";
}
