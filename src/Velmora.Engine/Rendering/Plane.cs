namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;

/// <summary>A plane n·p + d = 0 with a unit normal; the positive side is where n·p + d &gt; 0.</summary>
public readonly record struct Plane(Vector3 normal, float distance)
{
    public float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    /// <summary>The six planes of a view volume from its world-to-clip matrix, facing inwards.</summary>
    public static void FromMatrix(Matrix4x4 m, Span<Plane> planes)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            planes[axis * 2] = Normalized(m[3, 0] + m[axis, 0], m[3, 1] + m[axis, 1], m[3, 2] + m[axis, 2], m[3, 3] + m[axis, 3]);
            planes[axis * 2 + 1] = Normalized(m[3, 0] - m[axis, 0], m[3, 1] - m[axis, 1], m[3, 2] - m[axis, 2], m[3, 3] - m[axis, 3]);
        }
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public static bool Overlaps(ReadOnlySpan<Plane> planes, Bounds box)
    {
        Vector3 c = box.center, e = box.extents;
        foreach (Plane p in planes)
        {
            float reach = MathF.Abs(p.normal.x) * e.x + MathF.Abs(p.normal.y) * e.y + MathF.Abs(p.normal.z) * e.z;
            if (p.GetDistanceToPoint(c) < -reach) return false;
        }
        return true;
    }

    private static Plane Normalized(float a, float b, float c, float d)
    {
        float length = MathF.Sqrt(a * a + b * b + c * c);
        return length < 1e-12f ? new Plane(Vector3.up, float.MaxValue) : new Plane(new Vector3(a / length, b / length, c / length), d / length);
    }
}
