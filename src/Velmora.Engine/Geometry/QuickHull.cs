namespace Velmora.Engine.Geometry;

using System.Diagnostics.CodeAnalysis;

/// <summary>
/// Builds the convex hull of a point set by quickhull. Points closer to a face's plane than the tolerance (scaled by
/// the set's size where that exceeds one) count as lying on it, so coplanar and repeated points never become corners
/// and every face is a proper triangle. A set that spans no volume (fewer than four points, or all on one plane,
/// line or spot) has no hull, and the reason is given instead.
/// </summary>
public static class QuickHull
{
    public const double DefaultTolerance = 1e-10;

    public static bool TryCreate<TVertex>(IReadOnlyList<TVertex> vertices, double tolerance,
        [NotNullWhen(true)] out ConvexHull<TVertex>? hull, [NotNullWhen(false)] out string? failure)
        where TVertex : IHullVertex
    {
        ArgumentNullException.ThrowIfNull(vertices);
        hull = null;
        for (int i = 0; i < vertices.Count; i++)
        {
            double[]? p = vertices[i]?.Position;
            if (p is not { Length: 3 } || !double.IsFinite(p[0]) || !double.IsFinite(p[1]) || !double.IsFinite(p[2]))
            {
                failure = $"point {i} is not three finite coordinates";
                return false;
            }
        }
        int[] indices = [.. Enumerable.Range(0, vertices.Count)];
        QuickHullBuilder builder = Run(vertices, indices, tolerance, out failure);
        if (failure is not null) return false;
        List<int> flat = builder.FlatCorners();
        if (flat.Count > 0)
        {
            // Build again from the true corners alone, so that every corner of the result is one.
            int[] corners = builder.Corners();
            indices = [.. corners.Except(flat).Select(c => indices[c])];
            builder = Run(vertices, indices, tolerance, out failure);
            if (failure is not null) return false;
        }
        int[] kept = builder.Corners();
        var points = new TVertex[kept.Length];
        for (int i = 0; i < kept.Length; i++) points[i] = vertices[indices[kept[i]]];
        var faces = new List<HullFace<TVertex>>();
        foreach ((int a, int b, int c) in builder.Triangles())
            faces.Add(new HullFace<TVertex>(vertices[indices[a]], vertices[indices[b]], vertices[indices[c]]));
        hull = new ConvexHull<TVertex>(points, faces);
        return true;
    }

    private static QuickHullBuilder Run<TVertex>(IReadOnlyList<TVertex> vertices, int[] indices, double tolerance, out string? failure)
        where TVertex : IHullVertex
    {
        var builder = new QuickHullBuilder(indices.Length);
        for (int i = 0; i < indices.Length; i++)
        {
            double[] p = vertices[indices[i]].Position;
            builder.Set(i, p[0], p[1], p[2]);
        }
        failure = builder.Build(tolerance);
        return builder;
    }
}
