namespace Velmora.Engine.Geometry.Slicing;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

/// <summary>One vertex of a piece: where it is and what it carries.</summary>
internal readonly record struct SliceVertex(Vector3 Position, Vector3 Normal, Vector2 Uv, Color Color);

/// <summary>The mesh being cut, with each vertex's signed distance to the plane and its side (−1, 0 on the plane, +1).</summary>
internal sealed class SliceSource
{
    private readonly Mesh mesh;
    private readonly Dictionary<(int, int), SliceVertex> crossings = new();

    public SliceSource(Mesh mesh, float[] distances, sbyte[] sides)
    {
        this.mesh = mesh;
        Distances = distances;
        Sides = sides;
        Positions = mesh.vertices;
        HasNormals = mesh.normals.Length == Positions.Length;
        HasUvs = mesh.uv.Length == Positions.Length;
        HasColors = mesh.colors.Length == Positions.Length;
    }

    public Vector3[] Positions { get; }
    public float[] Distances { get; }
    public sbyte[] Sides { get; }
    public bool HasNormals { get; }
    public bool HasUvs { get; }
    public bool HasColors { get; }

    public SliceVertex Vertex(int i) => new(
        Positions[i],
        HasNormals ? mesh.normals[i] : Vector3.zero,
        HasUvs ? mesh.uv[i] : Vector2.zero,
        HasColors ? mesh.colors[i] : Color.white);

    /// <summary>
    /// The point where the edge between two vertices on opposite sides meets the plane. The edge is always walked
    /// from the same end (ordered by position, not index), so that faces which share the edge through separate
    /// vertices (a hard corner) get exactly the same point and the piece stays closed.
    /// </summary>
    public SliceVertex Crossing(int a, int b)
    {
        if (Before(b, a)) (a, b) = (b, a);
        if (crossings.TryGetValue((a, b), out SliceVertex known)) return known;
        float t = Distances[a] / (Distances[a] - Distances[b]);
        SliceVertex va = Vertex(a), vb = Vertex(b);
        var crossing = new SliceVertex(
            Vector3.LerpUnclamped(va.Position, vb.Position, t),
            Vector3.LerpUnclamped(va.Normal, vb.Normal, t).normalized,
            va.Uv + (vb.Uv - va.Uv) * t,
            Color.Lerp(va.Color, vb.Color, t));
        crossings[(a, b)] = crossing;
        return crossing;
    }

    private bool Before(int a, int b)
    {
        Vector3 p = Positions[a], q = Positions[b];
        if (p.x != q.x) return p.x < q.x;
        if (p.y != q.y) return p.y < q.y;
        if (p.z != q.z) return p.z < q.z;
        return a < b;
    }
}
