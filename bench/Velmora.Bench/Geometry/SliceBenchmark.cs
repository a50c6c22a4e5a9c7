/*
 * Times single mesh cuts and reports the median and 99th percentile. Run builds one ball and all
 * the planes up front, then cuts the same ball with each plane in turn, leaving the first cuts out
 * of the figures as warm-up. The fixed random seed gives the same planes each time.
 */
namespace Velmora.Bench.Geometry;

using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Geometry;
using Velmora.Engine.Geometry.Slicing;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;

/// <summary>How long one cut of a convex ball of 480 triangles takes, by planes of random direction through its middle half.</summary>
public sealed class SliceBenchmark : IBenchmark
{
    private const int WarmupCuts = 500;
    private const int MeasuredCuts = 5000;

    public string Name => "slice";

    public string Run()
    {
        Mesh ball = Ball();
        var random = new System.Random(7);
        // Made before the loop, so generating planes adds nothing to the timed cuts.
        Plane[] planes = Enumerable.Range(0, WarmupCuts + MeasuredCuts).Select(_ => RandomPlane(random)).ToArray();
        var milliseconds = new List<double>(MeasuredCuts);
        for (int i = 0; i < planes.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            // A null result means nothing was cut; it stops the benchmark, since a miss would
            // count as a very quick cut.
            MeshSlice slice = MeshSlicer.Cut(ball, planes[i]) ?? throw new InvalidOperationException("a plane through the ball's middle must cut it");
            double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i >= WarmupCuts) milliseconds.Add(elapsed);
            GC.KeepAlive(slice);
        }
        return string.Format(CultureInfo.InvariantCulture,
            "slice: median {0:F3} ms, p99 {1:F3} ms per cut (a convex ball of {2} triangles, {3} cuts)",
            FrameTimings.Percentile(milliseconds, 0.5), FrameTimings.Percentile(milliseconds, 0.99), ball.triangles.Length / 3, MeasuredCuts);
    }

    /// <summary>A unit ball, 16 segments around and 16 bands from pole to pole.</summary>
    private static Mesh Ball()
    {
        // The profile runs from the bottom pole to the top one as (radius, height) pairs at radius
        // 0.5. Step i = 8 gives angle 0 and the equator point (0.5, 0). The two pole bands have
        // one triangle per segment and the other 14 have two, so 16 × (2 + 28) = 480.
        var profile = new List<Vector2> { new(0f, -0.5f) };
        for (int i = 1; i < 16; i++)
        {
            float a = (i / 16f - 0.5f) * MathF.PI;
            profile.Add(new Vector2(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a)));
        }
        profile.Add(new Vector2(0f, 0.5f));
        return LatheMesh.Build("Ball", profile, 16);
    }

    private static Plane RandomPlane(System.Random random)
    {
        Vector3 normal;
        // Redraws until the vector lies inside the unit ball, which makes directions even, and is
        // long enough to normalize.
        do normal = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
        while (normal.sqrMagnitude is > 1f or < 1e-4f);
        // The offset falls between -0.25 and 0.25, half the ball's radius of 0.5 either way, so
        // each plane passes through the ball.
        return new Plane(normal.normalized, (random.NextSingle() - 0.5f) * 0.5f);
    }
}
