/*
 * Stores a box as centre and full size, and works out the half-size and corners from them on each
 * read. Changes made in terms of corners, such as SetMinMax and Encapsulate, go through
 * FromMinMax, which turns the corners back into centre and size. Contains and Intersects include
 * the faces, so boxes that only touch count as intersecting.
 */
namespace Velmora.Engine.Mathematics;

/// <summary>An axis-aligned box given by its centre and full size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }

    public Vector3 extents { readonly get => size * 0.5f; set => size = value * 2f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 newMin, Vector3 newMax) => this = FromMinMax(newMin, newMax);

    public readonly bool Contains(Vector3 point) =>
        point.x >= min.x && point.x <= max.x && point.y >= min.y && point.y <= max.y && point.z >= min.z && point.z <= max.z;

    public readonly bool Intersects(Bounds other) =>
        min.x <= other.max.x && max.x >= other.min.x && min.y <= other.max.y && max.y >= other.min.y &&
        min.z <= other.max.z && max.z >= other.min.z;

    /// <summary>
    /// Moves only the faces the point lies beyond: a box from 0 to 2 on x, given x = 5, becomes 0
    /// to 5, with center.x 2.5 and size.x 5. A default box is a point at the origin, so growing one
    /// keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));
    public void Encapsulate(Bounds other) { Encapsulate(other.min); Encapsulate(other.max); }
    /// <summary>
    /// The amount is added to the full size, so each face moves out by half of it.
    /// </summary>
    public void Expand(float amount) => size += new Vector3(amount, amount, amount);

    public readonly bool Equals(Bounds other) => center.Equals(other.center) && size.Equals(other.size);
    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(center, size);
    /// <summary>
    /// Compares with Vector3's tolerance, while Equals is exact and so agrees with GetHashCode.
    /// </summary>
    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.size == b.size;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
