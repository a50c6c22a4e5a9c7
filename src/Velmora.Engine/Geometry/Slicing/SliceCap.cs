namespace Velmora.Engine.Geometry.Slicing;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

/// <summary>
/// Closes the opening a cut leaves in one piece. The opening is made of the piece's open edges that lie in the
/// plane (vertices at the same position count as one); they are chained into loops, and each loop is filled by
/// ear clipping with faces of its own vertices, so the cap keeps a flat normal and texture coordinates projected
/// onto the plane.
/// </summary>
internal sealed class SliceCap
{
    private readonly List<SliceVertex> vertices;
    private readonly List<int> triangles;
    private readonly Dictionary<Vector3, int> weldOf = new();
    private readonly List<int> firstVertexOfWeld = new();

    public SliceCap(List<SliceVertex> vertices, List<int> triangles)
    {
        this.vertices = vertices;
        this.triangles = triangles;
    }

    public void Close(Plane plane, Vector3 capNormal, float tolerance)
    {
        Dictionary<int, List<int>> capEdges = OpenEdgesInPlane(plane, tolerance * 4f);
        Vector3 u = Vector3.Cross(capNormal, MathF.Abs(capNormal.y) < 0.9f ? Vector3.up : Vector3.right).normalized;
        Vector3 v = Vector3.Cross(capNormal, u);
        foreach (List<int> loop in Loops(capEdges))
        {
            int first = vertices.Count;
            foreach (int weld in loop)
            {
                SliceVertex edge = vertices[firstVertexOfWeld[weld]];
                Vector3 p = edge.Position;
                vertices.Add(new SliceVertex(p, capNormal, new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v)), edge.Color));
            }
            Triangulate(first, loop.Count, capNormal);
        }
    }

    /// <summary>For each open edge a→b in the plane, the cap edge b→a that a cap face must use, keyed by its start.</summary>
    private Dictionary<int, List<int>> OpenEdgesInPlane(Plane plane, float tolerance)
    {
        var welds = new int[vertices.Count];
        for (int i = 0; i < vertices.Count; i++)
        {
            Vector3 p = vertices[i].Position;
            if (!weldOf.TryGetValue(p, out int weld))
            {
                weldOf[p] = weld = firstVertexOfWeld.Count;
                firstVertexOfWeld.Add(i);
            }
            welds[i] = weld;
        }
        var edges = new HashSet<(int, int)>();
        for (int t = 0; t < triangles.Count; t += 3)
            for (int k = 0; k < 3; k++)
                edges.Add((welds[triangles[t + k]], welds[triangles[t + (k + 1) % 3]]));

        // Walked in triangle order, not set order (which varies between processes), so that every run caps alike.
        var capEdges = new Dictionary<int, List<int>>();
        for (int t = 0; t < triangles.Count; t += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = welds[triangles[t + k]], b = welds[triangles[t + (k + 1) % 3]];
                if (edges.Contains((b, a)) || !InPlane(a) || !InPlane(b)) continue;
                if (!capEdges.TryGetValue(b, out List<int>? targets)) capEdges[b] = targets = new List<int>(1);
                targets.Add(a);
            }
        return capEdges;

        bool InPlane(int weld) => MathF.Abs(plane.GetDistanceToPoint(vertices[firstVertexOfWeld[weld]].Position)) <= tolerance;
    }

    /// <summary>Walks the cap edges into closed loops; a chain that does not close (the mesh was not closed there) is dropped.</summary>
    private static IEnumerable<List<int>> Loops(Dictionary<int, List<int>> capEdges)
    {
        foreach (int start in capEdges.Keys.Order().ToArray())
        {
            while (capEdges.TryGetValue(start, out List<int>? outgoing) && outgoing.Count > 0)
            {
                var loop = new List<int> { start };
                int current = start;
                bool closed = false;
                while (TakeEdge(capEdges, current, out int next))
                {
                    if (next == start) { closed = true; break; }
                    loop.Add(next);
                    current = next;
                }
                if (closed && loop.Count >= 3) yield return loop;
            }
        }
    }

    private static bool TakeEdge(Dictionary<int, List<int>> capEdges, int from, out int to)
    {
        to = -1;
        if (!capEdges.TryGetValue(from, out List<int>? outgoing) || outgoing.Count == 0) return false;
        to = outgoing[^1];
        outgoing.RemoveAt(outgoing.Count - 1);
        return true;
    }

    /// <summary>Ear clipping of the loop held by the vertices first..first+count-1, keeping its winding.</summary>
    private void Triangulate(int first, int count, Vector3 normal)
    {
        var polygon = new List<int>(count);
        for (int i = 0; i < count; i++) polygon.Add(first + i);
        while (polygon.Count > 3)
        {
            int ear = FindEar(polygon, normal);
            if (ear < 0) break;
            int n = polygon.Count;
            triangles.AddRange([polygon[(ear + n - 1) % n], polygon[ear], polygon[(ear + 1) % n]]);
            polygon.RemoveAt(ear);
        }
        // What is left is a triangle, or a degenerate rest (points along a line) that is closed as a fan.
        for (int i = 1; i + 1 < polygon.Count; i++) triangles.AddRange([polygon[0], polygon[i], polygon[i + 1]]);
    }

    private int FindEar(List<int> polygon, Vector3 normal)
    {
        int n = polygon.Count;
        for (int i = 0; i < n; i++)
        {
            Vector3 a = vertices[polygon[(i + n - 1) % n]].Position, b = vertices[polygon[i]].Position, c = vertices[polygon[(i + 1) % n]].Position;
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) <= 0f) continue;
            bool empty = true;
            for (int j = 0; j < n && empty; j++)
            {
                Vector3 p = vertices[polygon[j]].Position;
                if (p.Equals(a) || p.Equals(b) || p.Equals(c)) continue;
                empty = !Inside(p, a, b, c, normal);
            }
            if (empty) return i;
        }
        return -1;
    }

    private static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 normal) =>
        Vector3.Dot(Vector3.Cross(b - a, p - a), normal) >= 0f &&
        Vector3.Dot(Vector3.Cross(c - b, p - b), normal) >= 0f &&
        Vector3.Dot(Vector3.Cross(a - c, p - c), normal) >= 0f;
}
