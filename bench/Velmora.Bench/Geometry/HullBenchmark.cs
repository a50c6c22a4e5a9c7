/*
 * Times the building of convex hulls from random point clouds and reports median, 99th percentile
 * and corner count for each cloud. Run goes through two sizes, each inside a ball and on its
 * surface; Cloud makes the points and Measure builds the same hull repeatedly. The seed is the
 * point count, so the clouds repeat between runs.
 */
namespace Velmora.Bench.Geometry;

using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Geometry;

/// <summary>Convex hull of 1,000 and 10,000 points spread through a ball and over its surface, median of many runs.</summary>
public sealed class HullBenchmark : IBenchmark
{
    public string Name => "hull";

    private sealed class Point(double x, double y, double z) : IHullVertex
    {
        public double[] Position { get; } = [x, y, z];
    }

    public string Run()
    {
        var parts = new List<string>();
        foreach (int count in new[] { 1000, 10000 })
            foreach (bool surface in new[] { false, true })
            {
                List<Point> points = Cloud(count, surface, seed: count);
                (double medianMs, double p99Ms, int corners) = Measure(points, runs: count == 1000 ? 500 : 50);
                parts.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1}: {2:F3} ms (p99 {3:F3}, {4} corners)",
                    count, surface ? "on a sphere" : "in a ball", medianMs, p99Ms, corners));
            }
        return "hull: " + string.Join("; ", parts);
    }

    private static (double medianMs, double p99Ms, int corners) Measure(List<Point> points, int runs)
    {
        int corners = 0;
        // Untimed builds, a tenth of the measured number (50 or 5), let the code warm up before
        // the clock counts.
        for (int i = 0; i < runs / 10; i++) QuickHull.TryCreate(points, QuickHull.DefaultTolerance, out _, out _);
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            QuickHull.TryCreate(points, QuickHull.DefaultTolerance, out var hull, out _);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            corners = hull!.Points.Count;
        }
        Array.Sort(times);
        // With 500 sorted runs these are indices 250 and 495; with 50 runs they are 25 and 49, so
        // the p99 is then the slowest run.
        return (times[runs / 2], times[(int)(runs * 0.99)], corners);
    }

    private static List<Point> Cloud(int count, bool surface, int seed)
    {
        var rng = new Random(seed);
        var points = new List<Point>(count);
        while (points.Count < count)
        {
            double x = rng.NextDouble() * 2 - 1, y = rng.NextDouble() * 2 - 1, z = rng.NextDouble() * 2 - 1;
            double r = Math.Sqrt(x * x + y * y + z * z);
            // Dropping points outside the unit ball keeps directions even, where a cube would
            // favour its corners. Dropping those near the centre keeps the division by r below
            // well-behaved.
            if (r > 1 || r < 1e-3) continue;
            if (surface) (x, y, z) = (x / r, y / r, z / r);
            points.Add(new Point(x, y, z));
        }
        return points;
    }
}
