namespace Velmora.Engine.Geometry.Slicing;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

/// <summary>Collects the triangles of one side of a cut and closes the opening they leave with a cap.</summary>
internal sealed class SlicePiece
{
    private readonly SliceSource source;
    private readonly sbyte side;
    private readonly int[] kept;
    private readonly Dictionary<(int, int), int> crossed = new();
    private readonly List<SliceVertex> vertices = new();
    private readonly List<int> triangles = new();

    public SlicePiece(SliceSource source, sbyte side)
    {
        this.source = source;
        this.side = side;
        kept = new int[source.Positions.Length];
        Array.Fill(kept, -1);
    }

    public void AddWhole(int a, int b, int c) => triangles.AddRange([Keep(a), Keep(b), Keep(c)]);

    /// <summary>Adds the part of the triangle on this piece's side (vertices on the plane belong to both sides), split into at most two triangles.</summary>
    public void AddClipped(int a, int b, int c)
    {
        Span<int> corners = [a, b, c];
        Span<int> polygon = stackalloc int[4];
        int count = 0;
        bool offPlane = false;
        for (int k = 0; k < 3; k++)
        {
            int from = corners[k], to = corners[(k + 1) % 3];
            sbyte s = source.Sides[from];
            if (s != -side)
            {
                polygon[count++] = Keep(from);
                offPlane |= s != 0;
            }
            if (s * source.Sides[to] < 0) polygon[count++] = Cross(from, to);
        }
        if (count < 3 || !offPlane) return;
        for (int i = 1; i + 1 < count; i++) triangles.AddRange([polygon[0], polygon[i], polygon[i + 1]]);
    }

    /// <summary>The piece as a mesh, its opening capped by faces whose normal is <paramref name="capNormal"/>.</summary>
    public Mesh Build(string name, Plane plane, Vector3 capNormal, float tolerance)
    {
        new SliceCap(vertices, triangles).Close(plane, capNormal, tolerance);
        var mesh = new Mesh(name)
        {
            vertices = vertices.Select(v => v.Position).ToArray(),
            normals = vertices.Select(v => v.Normal).ToArray(),
            uv = vertices.Select(v => v.Uv).ToArray(),
            colors = source.HasColors ? vertices.Select(v => v.Color).ToArray() : [],
            triangles = triangles.ToArray(),
        };
        if (!source.HasNormals) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private int Keep(int index)
    {
        if (kept[index] < 0)
        {
            kept[index] = vertices.Count;
            vertices.Add(source.Vertex(index));
        }
        return kept[index];
    }

    private int Cross(int a, int b)
    {
        (int, int) key = a < b ? (a, b) : (b, a);
        if (!crossed.TryGetValue(key, out int index))
        {
            crossed[key] = index = vertices.Count;
            vertices.Add(source.Crossing(a, b));
        }
        return index;
    }
}
