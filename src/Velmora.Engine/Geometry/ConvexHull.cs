namespace Velmora.Engine.Geometry;

/// <summary>One outward triangle of a hull: seen from outside its corners run clockwise, so
/// <c>Cross(b - a, c - a)</c> points out of the hull.</summary>
public sealed class HullFace<TVertex>(TVertex a, TVertex b, TVertex c)
{
    /// <summary>The three corners, objects of the hull's point list.</summary>
    public TVertex[] Vertices { get; } = [a, b, c];
}

/// <summary>A convex hull: its corner points (the caller's own objects, in input order) and its triangles.</summary>
public sealed class ConvexHull<TVertex>(IReadOnlyList<TVertex> points, IReadOnlyList<HullFace<TVertex>> faces)
{
    public IReadOnlyList<TVertex> Points { get; } = points;

    public IReadOnlyList<HullFace<TVertex>> Faces { get; } = faces;
}
