namespace Velmora.Game.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>
/// Gives the mesh filter on this object a faceted low-poly shape of unit size, for course dressing: a ball (an
/// icosahedron split once, its corners pushed in or out by up to <see cref="jitter"/>) or a cone of
/// <see cref="sides"/> sides. Every facet has its own vertices, so it is lit flat.
/// </summary>
public sealed class LowPolyMesh : Behaviour
{
    public enum Shape { Ball = 0, Cone = 1 }

    public Shape shape = Shape.Ball;
    public int sides = 7;
    public float jitter = 0.08f;
    public int seed;

    protected override void Awake()
    {
        List<Vector3> corners = shape == Shape.Cone ? Cone(Math.Max(3, sides)) : Ball(new System.Random(seed), jitter);
        var normals = new Vector3[corners.Count];
        var triangles = new int[corners.Count];
        for (int t = 0; t < corners.Count; t += 3)
        {
            Vector3 n = Vector3.Cross(corners[t + 1] - corners[t], corners[t + 2] - corners[t]).normalized;
            // Both shapes are convex about the origin: a facet must face away from it.
            if (Vector3.Dot(n, corners[t] + corners[t + 1] + corners[t + 2]) < 0f)
            {
                (corners[t + 1], corners[t + 2]) = (corners[t + 2], corners[t + 1]);
                n = -n;
            }
            normals[t] = normals[t + 1] = normals[t + 2] = n;
            triangles[t] = t;
            triangles[t + 1] = t + 1;
            triangles[t + 2] = t + 2;
        }
        var mesh = new Mesh($"{name} {shape}") { vertices = corners.ToArray(), normals = normals, triangles = triangles };
        mesh.RecalculateBounds();
        MeshFilter? filter = GetComponent<MeshFilter>();
        if (filter == null) filter = gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
    }

    /// <summary>Triangles of a cone on the disc of radius 0.5 at height −0.5, with its tip at +0.5.</summary>
    private static List<Vector3> Cone(int sides)
    {
        var corners = new List<Vector3>();
        var tip = new Vector3(0f, 0.5f, 0f);
        var centre = new Vector3(0f, -0.5f, 0f);
        for (int i = 0; i < sides; i++)
        {
            Vector3 a = Rim(i), b = Rim(i + 1);
            corners.AddRange([a, tip, b, a, b, centre]);
        }
        return corners;

        Vector3 Rim(int i)
        {
            float angle = -i * 2f * MathF.PI / sides;
            return new Vector3(0.5f * MathF.Cos(angle), -0.5f, 0.5f * MathF.Sin(angle));
        }
    }

    /// <summary>Triangles of an icosahedron split once (80 facets) of radius 0.5, each corner moved along its radius by the same random share wherever it is used.</summary>
    private static List<Vector3> Ball(System.Random random, float jitter)
    {
        float g = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0), new(0, -1, g), new(0, 1, g),
            new(0, -1, -g), new(0, 1, -g), new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1),
        ];
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var scaleOf = new Dictionary<Vector3, float>();
        Vector3 Place(Vector3 p)
        {
            Vector3 unit = p.normalized;
            Vector3 key = new(MathF.Round(unit.x, 4), MathF.Round(unit.y, 4), MathF.Round(unit.z, 4));
            if (!scaleOf.TryGetValue(key, out float scale)) scaleOf[key] = scale = 1f + jitter * (float)(random.NextDouble() * 2.0 - 1.0);
            return unit * (0.5f * scale);
        }

        var corners = new List<Vector3>();
        for (int f = 0; f < faces.Length; f += 3)
        {
            Vector3 a = v[faces[f]], b = v[faces[f + 1]], c = v[faces[f + 2]];
            Vector3 ab = (a + b) * 0.5f, bc = (b + c) * 0.5f, ca = (c + a) * 0.5f;
            foreach (Vector3 p in (Vector3[])[a, ab, ca, ab, b, bc, ca, bc, c, ab, bc, ca]) corners.Add(Place(p));
        }
        return corners;
    }
}
