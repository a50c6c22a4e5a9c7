/*
 * Lays out one ring of vertices for each profile point, stitches neighbouring rings together with
 * triangles, then appends a flat disc at each end whose radius is above zero. Normals are
 * calculated after the sides are built but before the discs are added; the discs bring their own
 * vertices and normals, so the rim stays a hard edge. Around places the ring and disc vertices
 * alike, which makes each disc's rim coincide exactly with the ring it closes.
 */
namespace Velmora.Engine.Geometry;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

/// <summary>
/// A closed solid of revolution about y from a profile of (distance from the axis, height) points listed bottom to
/// top. An end with distance 0 closes in a single pole vertex; any other end is closed by a flat disc. The sides
/// share their vertices around each ring, so they are smooth-shaded; the discs have their own flat vertices.
/// </summary>
public static class LatheMesh
{
    public static Mesh Build(string name, IReadOnlyList<Vector2> profile, int segments)
    {
        if (profile.Count < 2) throw new ArgumentException("A lathe profile needs at least two points.", nameof(profile));
        if (segments < 3) throw new ArgumentException("A lathe needs at least three segments.", nameof(segments));
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        // Holds the index of each ring's first vertex, needed because a pole takes one vertex and
        // a ring takes one per segment. Radii 0, 1, 0 with 8 segments give starts 0, 1 and 9, and
        // 10 vertices in all.
        var rings = new int[profile.Count];
        for (int i = 0; i < profile.Count; i++)
        {
            rings[i] = positions.Count;
            // Follows the point's place in the list, not its height: three points get 0, 0.5 and 1
            // however they are spaced.
            float v = i / (float)(profile.Count - 1);
            if (profile[i].x <= 0f)
            {
                positions.Add(new Vector3(0f, profile[i].y, 0f));
                uvs.Add(new Vector2(0.5f, v));
                continue;
            }
            for (int j = 0; j < segments; j++)
            {
                positions.Add(Around(profile[i].x, profile[i].y, j, segments));
                uvs.Add(new Vector2(j / (float)segments, v));
            }
        }
        for (int i = 0; i + 1 < profile.Count; i++)
            for (int j = 0; j < segments; j++)
            {
                int bl = Corner(i, j), br = Corner(i, j + 1), tl = Corner(i + 1, j), tr = Corner(i + 1, j + 1);
                // At a pole both corners are the same vertex, so the triangle using that edge
                // would have no area and is left out; the other one forms the fan. The order bl,
                // tl, br makes Cross(b - a, c - a) point away from the axis.
                if (bl != br) triangles.AddRange([bl, tl, br]);
                if (tl != tr) triangles.AddRange([br, tl, tr]);
            }

        var mesh = new Mesh(name) { vertices = positions.ToArray(), uv = uvs.ToArray(), triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        if (profile[0].x > 0f) AddDisc(mesh, profile[0], segments, bottom: true);
        if (profile[^1].x > 0f) AddDisc(mesh, profile[^1], segments, bottom: false);
        mesh.RecalculateBounds();
        return mesh;

        // A pole answers with its single vertex for any segment. The remainder joins the last
        // segment to the first, since j + 1 reaches segments there.
        int Corner(int ring, int segment) => profile[ring].x <= 0f ? rings[ring] : rings[ring] + segment % segments;
    }

    private static Vector3 Around(float radius, float y, int segment, int segments)
    {
        float angle = segment / (float)segments * Mathf.PI * 2f;
        return new Vector3(radius * MathF.Cos(angle), y, radius * MathF.Sin(angle));
    }

    /// <summary>
    /// Appends after the existing vertices, so the indices in the side triangles stay valid. The
    /// rim is duplicated because a vertex has one normal and the sides need a different one.
    /// </summary>
    private static void AddDisc(Mesh mesh, Vector2 rim, int segments, bool bottom)
    {
        var positions = new List<Vector3>(mesh.vertices);
        var normals = new List<Vector3>(mesh.normals);
        var uvs = new List<Vector2>(mesh.uv);
        var triangles = new List<int>(mesh.triangles);
        Vector3 normal = bottom ? Vector3.down : Vector3.up;
        int centre = positions.Count;
        positions.Add(new Vector3(0f, rim.y, 0f));
        uvs.Add(new Vector2(0.5f, 0.5f));
        for (int j = 0; j < segments; j++)
        {
            Vector3 p = Around(rim.x, rim.y, j, segments);
            positions.Add(p);
            // Maps the unit circle into the 0 to 1 square: the first rim point lands on (1, 0.5).
            // The division needs a radius above zero, which Build checks before calling.
            uvs.Add(new Vector2(0.5f + 0.5f * p.x / rim.x, 0.5f + 0.5f * p.z / rim.x));
        }
        // Runs once more than there are segments, to cover the centre as well as the rim.
        for (int k = 0; k <= segments; k++) normals.Add(normal);
        for (int j = 0; j < segments; j++)
        {
            int a = centre + 1 + j, b = centre + 1 + (j + 1) % segments;
            // Going from a to b turns from x towards z, which faces down; the top disc swaps them
            // to face up.
            triangles.AddRange(bottom ? [centre, a, b] : [centre, b, a]);
        }
        mesh.vertices = positions.ToArray();
        mesh.normals = normals.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.triangles = triangles.ToArray();
    }
}
