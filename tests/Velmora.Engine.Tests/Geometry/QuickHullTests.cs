/*
 * Builds convex hulls from point sets and checks them by geometry instead of against stored
 * results. AssertEncloses takes each face's outward normal from its winding and requires that no
 * input point lies in front of it; the random clouds are also checked for a closed surface by
 * pairing edges. The remaining tests cover inputs that have no hull, where TryCreate returns false
 * with a reason.
 */
namespace Velmora.Engine.Tests.Geometry;

using Velmora.Engine.Geometry;

public sealed class QuickHullTests
{
    /// <summary>
    /// A class without its own equality, so points at the same place remain different objects and
    /// the tests can tell which one the hull kept.
    /// </summary>
    private sealed class Point(double x, double y, double z) : IHullVertex
    {
        public double[] Position { get; } = [x, y, z];
    }

    private static List<Point> CubeCorners() =>
        [.. from x in new[] { -1.0, 1.0 } from y in new[] { -1.0, 1.0 } from z in new[] { -1.0, 1.0 } select new Point(x, y, z)];

    private static double Dot(double[] a, double[] b) => a[0] * b[0] + a[1] * b[1] + a[2] * b[2];

    private static double[] Sub(double[] a, double[] b) => [a[0] - b[0], a[1] - b[1], a[2] - b[2]];

    private static double[] Cross(double[] a, double[] b) =>
        [a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0]];

    /// <summary>Every point on or behind every face (outward by the winding), every face made of hull points.</summary>
    private static void AssertEncloses(ConvexHull<Point> hull, IEnumerable<Point> points)
    {
        var corners = hull.Points.ToHashSet(ReferenceEqualityComparer.Instance);
        foreach (HullFace<Point> face in hull.Faces)
        {
            Assert.All(face.Vertices, v => Assert.Contains(v, corners));
            double[] a = face.Vertices[0].Position, b = face.Vertices[1].Position, c = face.Vertices[2].Position;
            // The winding decides the sign: for corners a, b, c this normal must point out of the
            // hull, so a face wound the wrong way has points in front of it and fails.
            double[] n = Cross(Sub(b, a), Sub(c, a));
            double length = Math.Sqrt(Dot(n, n));
            Assert.True(length > 0, "a face has no area");
            // Dividing by the normal's length turns the dot product into a distance from the
            // plane, so 1e-9 means the same for large and small faces.
            foreach (Point p in points)
                Assert.True(Dot(n, Sub(p.Position, a)) / length <= 1e-9, $"({string.Join(", ", p.Position)}) lies outside a face");
        }
    }

    [Fact]
    public void CubeWithInteriorAndFacePointsKeepsEightCornersAndTwelveTriangles()
    {
        List<Point> cube = CubeCorners();
        var rng = new System.Random(3);
        var points = new List<Point>();
        // Each coordinate lies between -0.9 and 0.9, strictly inside the cube.
        for (int i = 0; i < 200; i++) points.Add(new Point(rng.NextDouble() * 1.8 - 0.9, rng.NextDouble() * 1.8 - 0.9, rng.NextDouble() * 1.8 - 0.9));
        points.Add(new Point(0, 0, 1));   // on a face
        points.Add(new Point(1, 1, 0));   // on an edge
        points.AddRange(cube);
        points.Add(new Point(1, 1, 1));   // a repeated corner
        points.Add(new Point(0, 0, 0));

        Assert.True(QuickHull.TryCreate(points, QuickHull.DefaultTolerance, out var hull, out _));

        Assert.Equal(8, hull.Points.Count);
        Assert.Equal(12, hull.Faces.Count);
        // Exact equality holds because corners are handed back unrounded; the points on the face
        // and on the edge would fail by their zero coordinates.
        Assert.All(hull.Points, p => Assert.True(p.Position.All(c => Math.Abs(c) == 1.0)));
        // The hull refers to the caller's own objects, not to copies.
        Assert.All(hull.Points, p => Assert.Contains(points, q => ReferenceEquals(p, q)));
        AssertEncloses(hull, points);
    }

    [Theory]
    [InlineData(100, 1)]
    [InlineData(2000, 2)]
    public void RandomCloudsAreEnclosedByOutwardFaces(int count, int seed)
    {
        var rng = new System.Random(seed);
        var points = new List<Point>();
        for (int i = 0; i < count; i++)
        {
            // Rounded to a coarse grid so that many points repeat or share planes.
            double R() => Math.Round(rng.NextDouble() * 8 - 4) / 4;
            // R gives multiples of 0.25 from -1 to 1, nine values per axis and 729 places in all,
            // so 2000 points must repeat.
            points.Add(new Point(R(), R(), R()));
        }

        Assert.True(QuickHull.TryCreate(points, QuickHull.DefaultTolerance, out var hull, out _));

        AssertEncloses(hull, points);
        // A closed triangulated surface: every edge is shared by exactly two faces, once in each direction.
        var edges = hull.Faces.SelectMany(f => Enumerable.Range(0, 3).Select(i => (f.Vertices[i], f.Vertices[(i + 1) % 3]))).ToList();
        // Edges are directed pairs compared by reference, so the same direction used by two faces
        // would show up as a duplicate.
        Assert.Equal(edges.Count, edges.Distinct().Count());
        Assert.All(edges, e => Assert.Contains((e.Item2, e.Item1), edges));
        // Euler's formula V - E + F = 2 with E = 3F / 2 gives F = 2V - 4; a cube's 8 corners give
        // 12.
        Assert.Equal(2 * hull.Points.Count - 4, hull.Faces.Count);
    }

    [Theory]
    [InlineData("plane", "one plane")]
    [InlineData("line", "one line")]
    [InlineData("spot", "one spot")]
    [InlineData("three", "at least four points")]
    public void SetsWithoutVolumeHaveNoHullAndSayWhy(string shape, string reason)
    {
        // The plane uses integer division to lay rows of seven at y = 2.5. Three points also share
        // a plane, but the reason expected for them is their number.
        List<Point> points = shape switch
        {
            "plane" => [.. Enumerable.Range(0, 50).Select(i => new Point(i % 7, 2.5, i / 7))],
            "line" => [.. Enumerable.Range(0, 10).Select(i => new Point(i, 2 * i, -i))],
            "spot" => [.. Enumerable.Range(0, 10).Select(_ => new Point(1, 2, 3))],
            _ => [new Point(0, 0, 0), new Point(1, 0, 0), new Point(0, 1, 0)],
        };

        Assert.False(QuickHull.TryCreate(points, QuickHull.DefaultTolerance, out var hull, out string? failure));

        Assert.Null(hull);
        Assert.Contains(reason, failure);
    }

    [Fact]
    public void NonFinitePointIsNamed()
    {
        List<Point> points = [.. CubeCorners(), new Point(double.NaN, 0, 0)];

        Assert.False(QuickHull.TryCreate(points, QuickHull.DefaultTolerance, out _, out string? failure));

        // The index counts from zero: the eight cube corners are 0 to 7, so the NaN point is 8.
        Assert.Contains("point 8", failure);
    }
}
