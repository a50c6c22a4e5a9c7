namespace Velmora.Engine.Geometry;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

/// <summary>The cross-section of a road: its width, the thickness below the path, texture repeats per metre along it, and whether its top is kept level across.</summary>
internal readonly record struct RoadShape(float width, float thickness, float textureTiling, bool flattenSurface);

/// <summary>
/// Fills a mesh with a solid road along an evenly spaced path: a top as wide as the road with the path along its
/// middle, a side at each edge and a bottom the thickness lower, and an end cap at each end of an open path. Each face
/// has its own vertices, with normals pointing out and clockwise triangles seen from outside; u runs across a face from
/// 0 to 1, v along the road in metres times the tiling. A closed road repeats its first cross-section at the end so that
/// v runs on to the full length.
/// </summary>
internal static class RoadMeshBuilder
{
    /// <summary>Two vertices for each face along the road, in the order top, right side, bottom, left side.</summary>
    private const int RingVertices = 8;

    public static void Build(Mesh mesh, EvenlySpacedPath path, RoadShape shape, Matrix4x4 toMesh)
    {
        mesh.Clear();
        if (path.count < 2) return;
        int rings = path.isClosed ? path.count + 1 : path.count;
        var arrays = new Arrays(rings * RingVertices + (path.isClosed ? 0 : 8), (rings - 1) * 4 + (path.isClosed ? 0 : 2));

        var faces = new Corners[4];
        for (int r = 0; r < rings; r++)
        {
            int i = r % path.count;
            float v = (r == path.count ? path.length : path.distances[i]) * shape.textureTiling;
            CrossSection(path, i, shape, faces);
            for (int f = 0; f < 4; f++)
            {
                int a = r * RingVertices + 2 * f;
                arrays.Set(a, faces[f].A, faces[f].Normal, new Vector2(0f, v));
                arrays.Set(a + 1, faces[f].B, faces[f].Normal, new Vector2(1f, v));
                if (r > 0) arrays.Quad(a - RingVertices, a, a + 1, a + 1 - RingVertices);
            }
        }
        if (!path.isClosed)
        {
            Cap(arrays, rings * RingVertices, path, 0, shape, faces);
            Cap(arrays, rings * RingVertices + 4, path, path.count - 1, shape, faces);
        }
        arrays.CopyInto(mesh, toMesh);
    }

    /// <summary>The level right of the direction of travel when the surface is flattened (or the path's normal where travel is vertical), else the path's normal.</summary>
    internal static Vector3 Across(EvenlySpacedPath path, int index, bool flattenSurface)
    {
        if (!flattenSurface) return path.normals[index];
        Vector3 level = Vector3.Cross(Vector3.up, path.tangents[index]);
        return level.sqrMagnitude > 1e-8f ? level.normalized : path.normals[index];
    }

    /// <summary>One face's edge at a cross-section: its two corners as seen from outside with the road running up (left, right), and its normal.</summary>
    private readonly record struct Corners(Vector3 A, Vector3 B, Vector3 Normal);

    private static void CrossSection(EvenlySpacedPath path, int index, RoadShape shape, Corners[] faces)
    {
        Vector3 right = Across(path, index, shape.flattenSurface);
        Vector3 up = Vector3.Cross(path.tangents[index], right).normalized;
        Vector3 half = right * (shape.width * 0.5f);
        Vector3 depth = up * shape.thickness;
        Vector3 topLeft = path.points[index] - half, topRight = path.points[index] + half;
        Vector3 bottomLeft = topLeft - depth, bottomRight = topRight - depth;
        faces[0] = new Corners(topLeft, topRight, up);
        faces[1] = new Corners(topRight, bottomRight, right);
        faces[2] = new Corners(bottomRight, bottomLeft, -up);
        faces[3] = new Corners(bottomLeft, topLeft, -right);
    }

    /// <summary>The face across an end: at the start it looks back along the path, at the end forwards.</summary>
    private static void Cap(Arrays arrays, int first, EvenlySpacedPath path, int index, RoadShape shape, Corners[] faces)
    {
        CrossSection(path, index, shape, faces);
        bool start = index == 0;
        Vector3 normal = start ? -path.tangents[index] : path.tangents[index];
        // Seen from behind the start the road's left edge is on the left; seen from beyond the end it is on the right.
        (Vector3 top, Vector3 bottom) left = start ? (faces[0].A, faces[2].B) : (faces[0].B, faces[2].A);
        (Vector3 top, Vector3 bottom) right = start ? (faces[0].B, faces[2].A) : (faces[0].A, faces[2].B);
        arrays.Set(first, left.bottom, normal, new Vector2(0f, 0f));
        arrays.Set(first + 1, left.top, normal, new Vector2(0f, 1f));
        arrays.Set(first + 2, right.top, normal, new Vector2(1f, 1f));
        arrays.Set(first + 3, right.bottom, normal, new Vector2(1f, 0f));
        arrays.Quad(first, first + 1, first + 2, first + 3);
    }

    /// <summary>The mesh data being filled, with the next free place for a triangle.</summary>
    private sealed class Arrays
    {
        private readonly Vector3[] vertices;
        private readonly Vector3[] normals;
        private readonly Vector2[] uv;
        private readonly int[] triangles;
        private int nextTriangle;

        public Arrays(int vertexCount, int quadCount)
        {
            vertices = new Vector3[vertexCount];
            normals = new Vector3[vertexCount];
            uv = new Vector2[vertexCount];
            triangles = new int[quadCount * 6];
        }

        public void Set(int index, Vector3 position, Vector3 normal, Vector2 texture)
        {
            vertices[index] = position;
            normals[index] = normal;
            uv[index] = texture;
        }

        /// <summary>Two clockwise triangles from corners seen from the front: bottom-left, top-left, top-right, bottom-right.</summary>
        public void Quad(int bottomLeft, int topLeft, int topRight, int bottomRight)
        {
            ReadOnlySpan<int> corners = [bottomLeft, topLeft, topRight, bottomLeft, topRight, bottomRight];
            corners.CopyTo(triangles.AsSpan(nextTriangle));
            nextTriangle += 6;
        }

        /// <summary>Moves everything into the mesh's space (normals by the inverse transpose, so that scaling keeps them square to the surface) and hands it over.</summary>
        public void CopyInto(Mesh mesh, Matrix4x4 toMesh)
        {
            Matrix4x4 m = toMesh.inverse;
            for (int i = 0; i < vertices.Length; i++)
            {
                Vector3 n = normals[i];
                vertices[i] = toMesh.MultiplyPoint3x4(vertices[i]);
                normals[i] = new Vector3(
                    m.m00 * n.x + m.m10 * n.y + m.m20 * n.z,
                    m.m01 * n.x + m.m11 * n.y + m.m21 * n.z,
                    m.m02 * n.x + m.m12 * n.y + m.m22 * n.z).normalized;
            }
            mesh.vertices = vertices;
            mesh.normals = normals;
            mesh.uv = uv;
            mesh.triangles = triangles;
            mesh.RecalculateBounds();
        }
    }
}
