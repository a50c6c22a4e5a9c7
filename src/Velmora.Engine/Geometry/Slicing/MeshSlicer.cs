namespace Velmora.Engine.Geometry.Slicing;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

/// <summary>The two halves of a cut mesh: <see cref="Negative"/> lies where the plane's distance is below zero.</summary>
public sealed record MeshSlice(Mesh Negative, Mesh Positive);

/// <summary>
/// Cuts a closed mesh by a plane into two closed meshes. Triangles that cross the plane are split at their edges
/// (normals, texture coordinates and colours interpolated), and the opening on each side is covered by a cap facing
/// the other side, with texture coordinates projected onto the plane. A convex mesh gives two convex halves.
/// A vertex within a small tolerance of the plane counts as lying on it, so a plane that only grazes a face cuts nothing;
/// nor does a plane that would shave off a sliver thinner than a hundredth of the mesh's size.
/// </summary>
public static class MeshSlicer
{
    /// <summary>Distance, relative to the mesh's size, within which a vertex counts as lying on the plane.</summary>
    private const float RelativeTolerance = 1e-5f;

    /// <summary>How far, relative to the mesh's size, each half must reach beyond the plane.</summary>
    private const float RelativeMinimumDepth = 1e-2f;

    /// <summary>The two halves, or null when the plane leaves every vertex on one side (it misses the mesh).</summary>
    public static MeshSlice? Cut(Mesh mesh, Plane plane)
    {
        Vector3[] positions = mesh.vertices;
        float size = SizeOf(positions);
        float tolerance = RelativeTolerance * size;
        var distances = new float[positions.Length];
        var sides = new sbyte[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            float d = plane.GetDistanceToPoint(positions[i]);
            if (MathF.Abs(d) <= tolerance) continue;
            distances[i] = d;
            sides[i] = (sbyte)(d < 0f ? -1 : 1);
        }
        float negativeDepth = 0f, positiveDepth = 0f;
        foreach (int index in mesh.triangles)
        {
            negativeDepth = MathF.Max(negativeDepth, -distances[index]);
            positiveDepth = MathF.Max(positiveDepth, distances[index]);
        }
        float minimumDepth = RelativeMinimumDepth * size;
        if (negativeDepth <= minimumDepth || positiveDepth <= minimumDepth) return null;

        var source = new SliceSource(mesh, distances, sides);
        var negative = new SlicePiece(source, -1);
        var positive = new SlicePiece(source, 1);
        int[] triangles = mesh.triangles;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if (sides[a] == 0 && sides[b] == 0 && sides[c] == 0)
            {
                // A face lying in the plane bounds the side it faces away from.
                Vector3 faceNormal = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                (Vector3.Dot(faceNormal, plane.normal) > 0f ? negative : positive).AddWhole(a, b, c);
                continue;
            }
            negative.AddClipped(a, b, c);
            positive.AddClipped(a, b, c);
        }
        return new MeshSlice(
            negative.Build($"{mesh.name} (negative)", plane, plane.normal, tolerance),
            positive.Build($"{mesh.name} (positive)", plane, -plane.normal, tolerance));
    }

    /// <summary>The longest side of the box around the vertices.</summary>
    private static float SizeOf(Vector3[] positions)
    {
        if (positions.Length == 0) return 0f;
        Vector3 min = positions[0], max = positions[0];
        foreach (Vector3 p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Vector3 extent = max - min;
        return MathF.Max(extent.x, MathF.Max(extent.y, extent.z));
    }
}
