namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;

/// <summary>
/// The built-in shapes, made in code with real normals and texture coordinates. Sizes follow the usual unit shapes:
/// a 1 m box and a 1 m sphere centred on the origin; a capsule and a cylinder 2 m tall and 1 m wide along y;
/// a 10 m plane in x and z facing up; a 1 m quad in x and y facing -z.
/// </summary>
public static class PrimitiveMeshes
{
    public const int RoundSegments = 32;

    public static Mesh Box()
    {
        var b = new MeshBuilder();
        foreach (Vector3 n in (ReadOnlySpan<Vector3>)[Vector3.back, Vector3.forward, Vector3.left, Vector3.right, Vector3.up, Vector3.down])
        {
            Vector3 v = MathF.Abs(n.y) > 0.5f ? new Vector3(0f, 0f, n.y) : Vector3.up;
            Vector3 u = Vector3.Cross(n, v);
            Vector3 c = n * 0.5f;
            b.Quad(
                b.Add(c - (u + v) * 0.5f, n, new Vector2(0f, 0f)),
                b.Add(c + (v - u) * 0.5f, n, new Vector2(0f, 1f)),
                b.Add(c + (u + v) * 0.5f, n, new Vector2(1f, 1f)),
                b.Add(c + (u - v) * 0.5f, n, new Vector2(1f, 0f)));
        }
        return b.Build("Box");
    }

    public static Mesh Sphere(int segments = RoundSegments, int rings = 16)
    {
        var profile = new List<ProfilePoint>();
        AddArc(profile, 0f, 0.5f, -90f, 90f, rings, 0f, 1f);
        return Revolve("Sphere", profile, segments);
    }

    /// <summary>A capsule along y: two hemispheres of radius 0.5 joined by a cylinder, 2 m from end to end.</summary>
    public static Mesh Capsule(int segments = RoundSegments, int capRings = 8)
    {
        var profile = new List<ProfilePoint>();
        AddArc(profile, -0.5f, 0.5f, -90f, 0f, capRings, 0f, 0.25f);
        AddArc(profile, 0.5f, 0.5f, 0f, 90f, capRings, 0.75f, 1f);
        return Revolve("Capsule", profile, segments);
    }

    /// <summary>A cylinder along y, 2 m tall with a radius of 0.5, with flat caps.</summary>
    public static Mesh Cylinder(int segments = RoundSegments)
    {
        var b = new MeshBuilder();
        RevolveInto(b, [new ProfilePoint(0.5f, -1f, 1f, 0f, 0f), new ProfilePoint(0.5f, 1f, 1f, 0f, 1f)], segments);
        Cap(b, 1f, segments);
        Cap(b, -1f, segments);
        return b.Build("Cylinder");
    }

    /// <summary>A 10 m square in x and z facing up, split into a grid so that lighting and fog vary across it.</summary>
    public static Mesh Plane(int cells = 10)
    {
        var b = new MeshBuilder();
        int row = cells + 1;
        for (int iz = 0; iz <= cells; iz++)
            for (int ix = 0; ix <= cells; ix++)
            {
                float u = ix / (float)cells, v = iz / (float)cells;
                b.Add(new Vector3((u - 0.5f) * 10f, 0f, (v - 0.5f) * 10f), Vector3.up, new Vector2(u, v));
            }
        for (int iz = 0; iz < cells; iz++)
            for (int ix = 0; ix < cells; ix++)
            {
                int a = iz * row + ix;
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
        return b.Build("Plane");
    }

    /// <summary>A 1 m square in x and y facing -z, towards a camera that looks along +z.</summary>
    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        Vector3 n = Vector3.back;
        b.Quad(
            b.Add(new Vector3(-0.5f, -0.5f, 0f), n, new Vector2(0f, 0f)),
            b.Add(new Vector3(-0.5f, 0.5f, 0f), n, new Vector2(0f, 1f)),
            b.Add(new Vector3(0.5f, 0.5f, 0f), n, new Vector2(1f, 1f)),
            b.Add(new Vector3(0.5f, -0.5f, 0f), n, new Vector2(1f, 0f)));
        return b.Build("Quad");
    }

    /// <summary>A point of a profile revolved about y: distance from the axis, height, the profile normal and the texture v.</summary>
    private readonly record struct ProfilePoint(float Radius, float Y, float NormalRadial, float NormalY, float V);

    private static void AddArc(List<ProfilePoint> profile, float centerY, float radius, float fromDegrees, float toDegrees, int steps, float vFrom, float vTo)
    {
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float a = Mathf.Lerp(fromDegrees, toDegrees, t) * Mathf.Deg2Rad;
            float nr = MathF.Cos(a), ny = MathF.Sin(a);
            profile.Add(new ProfilePoint(radius * nr, centerY + radius * ny, nr, ny, Mathf.Lerp(vFrom, vTo, t)));
        }
    }

    private static Mesh Revolve(string name, List<ProfilePoint> profile, int segments)
    {
        var b = new MeshBuilder();
        RevolveInto(b, profile, segments);
        return b.Build(name);
    }

    /// <summary>Sweeps a profile (listed bottom to top) once around the y axis; the seam is doubled so that u runs from 0 to 1.</summary>
    private static void RevolveInto(MeshBuilder b, IReadOnlyList<ProfilePoint> profile, int segments)
    {
        int first = b.Count, ring = segments + 1;
        foreach (ProfilePoint p in profile)
            for (int j = 0; j <= segments; j++)
            {
                float a = j / (float)segments * Mathf.PI * 2f;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                b.Add(new Vector3(p.Radius * c, p.Y, p.Radius * s), new Vector3(p.NormalRadial * c, p.NormalY, p.NormalRadial * s), new Vector2(j / (float)segments, p.V));
            }
        for (int i = 0; i + 1 < profile.Count; i++)
            for (int j = 0; j < segments; j++)
            {
                int bl = first + i * ring + j;
                b.Quad(bl, bl + ring, bl + ring + 1, bl + 1);
            }
    }

    private static void Cap(MeshBuilder b, float y, int segments)
    {
        Vector3 n = new(0f, MathF.Sign(y), 0f);
        int center = b.Add(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        int first = b.Count;
        for (int j = 0; j <= segments; j++)
        {
            float a = j / (float)segments * Mathf.PI * 2f;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            b.Add(new Vector3(0.5f * c, y, 0.5f * s), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (int j = 0; j < segments; j++)
        {
            if (y > 0f) b.Triangle(center, first + j + 1, first + j);
            else b.Triangle(center, first + j, first + j + 1);
        }
    }
}

/// <summary>Collects vertices and clockwise triangles for a mesh made in code.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> triangles = new();

    public int Count => vertices.Count;

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        vertices.Add(position);
        normals.Add(normal.normalized);
        uvs.Add(uv);
        return vertices.Count - 1;
    }

    public void Triangle(int a, int b, int c) => triangles.AddRange([a, b, c]);

    /// <summary>Two triangles from corners given as seen from the front: bottom-left, top-left, top-right, bottom-right.</summary>
    public void Quad(int bottomLeft, int topLeft, int topRight, int bottomRight)
    {
        Triangle(bottomLeft, topLeft, topRight);
        Triangle(bottomLeft, topRight, bottomRight);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            triangles = triangles.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
