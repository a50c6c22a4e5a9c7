/*
 * Checks a Bezier path against shapes whose length, points and directions are known by geometry:
 * straight lines, a quarter circle and a closed circle through four points. Queries come in two
 * kinds, by segment and t or by distance along the path, and the tests use the first to check the
 * second. Later tests cover the cached evenly spaced points, which are reused for the same spacing
 * and must be made anew after an edit, and the answers for too few anchors or bad arguments.
 */
namespace Velmora.Engine.Tests.Geometry;

using Velmora.Engine.Geometry;
using Velmora.Engine.Mathematics;

public sealed class BezierPathTests
{
    /// <summary>Handle length that makes a cubic segment follow a quarter circle most closely, per metre of radius.</summary>
    private const float QuarterCircleHandle = 0.55228f;

    /// <summary>
    /// Handles are offsets from their anchor, not positions. A share of 1/3 spaces the control
    /// points evenly, so speed along t is constant; a share of 0 puts them on the anchors. The two
    /// outer handles stay zero because an open path has no segment there.
    /// </summary>
    private static BezierPath Straight(Vector3 from, Vector3 to, float handleShare) => new(
    [
        new BezierAnchor(from, Vector3.zero, (to - from) * handleShare),
        new BezierAnchor(to, (from - to) * handleShare, Vector3.zero),
    ]);

    /// <summary>A quarter circle of radius 5 about the origin from (5, 0, 0), leaving along +z, to (0, 0, 5).</summary>
    private static BezierPath QuarterCircle() => new(
    [
        new BezierAnchor(new Vector3(5f, 0f, 0f), Vector3.zero, new Vector3(0f, 0f, 5f * QuarterCircleHandle)),
        new BezierAnchor(new Vector3(0f, 0f, 5f), new Vector3(5f * QuarterCircleHandle, 0f, 0f), Vector3.zero),
    ]);

    /// <summary>
    /// Measures the distance between the two points, so the tolerance covers all three axes
    /// together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"{what}: {actual:F4}, expected {expected:F4}");

    [Theory]
    [InlineData(0f)]      // corners at both ends: the curve speeds up and slows down along t
    [InlineData(1f / 3f)] // even speed
    [InlineData(0.6f)]
    public void A_straight_path_measures_its_length_and_finds_points_by_distance_whatever_its_handles(float handleShare)
    {
        BezierPath path = Straight(Vector3.zero, new Vector3(0f, 0f, 10f), handleShare);

        Assert.Equal(10f, path.length, 3);
        // With zero handles, t = 0.4 gives z = 10 * (3 * 0.16 - 2 * 0.064) = 3.52, so using the
        // share of the distance as t would miss the 4 m point.
        Near(new Vector3(0f, 0f, 4f), path.GetPointAtDistance(4f), 1e-4f, "4 m along");
        // With zero handles the first derivative vanishes at both ends, yet the tangents at 0 and
        // 10 must still point forward.
        foreach (float d in (float[])[0f, 5f, 10f])
        {
            Near(Vector3.forward, path.GetTangentAtDistance(d), 1e-5f, $"tangent at {d}");
            Near(Vector3.right, path.GetNormalAtDistance(d), 1e-5f, $"normal at {d}");
        }
    }

    [Fact]
    public void A_quarter_circle_has_its_length_ends_and_directions()
    {
        BezierPath path = QuarterCircle();

        // A quarter of the circumference, about 7.854 m; the tolerance allows for a cubic only
        // approximating a circle.
        Assert.Equal(MathF.PI * 5f / 2f, path.length, 0.005f);
        Near(new Vector3(5f, 0f, 0f), path.GetPoint(0, 0f), 1e-6f, "start");
        Near(new Vector3(0f, 0f, 5f), path.GetPoint(0, 1f), 1e-6f, "end");
        // The curve is symmetric, so half its length lies on the diagonal, near (3.536, 0, 3.536).
        Near(new Vector3(5f, 0f, 5f) / MathF.Sqrt(2f), path.GetPointAtDistance(path.length / 2f), 0.005f, "half way");
        Near(Vector3.forward, path.GetTangent(0, 0f), 1e-5f, "leaves along +z");
        Near(Vector3.left, path.GetTangent(0, 1f), 1e-5f, "arrives along -x");
        // The path turns left, so its right-hand normal points away from the centre all along.
        for (float d = 0f; d <= path.length; d += 0.5f)
            Near(path.GetPointAtDistance(d).normalized, path.GetNormalAtDistance(d), 0.01f, $"normal at {d}");
    }

    [Fact]
    public void Distances_are_held_to_the_ends_of_an_open_path_and_go_round_a_closed_one()
    {
        BezierPath open = QuarterCircle();
        Near(open.GetPoint(0, 0f), open.GetPointAtDistance(-3f), 1e-6f, "before the start");
        // The tolerance is wider than at the start because the end is reached through the measured
        // length.
        Near(open.GetPoint(0, 1f), open.GetPointAtDistance(open.length + 3f), 1e-5f, "past the end");

        BezierPath loop = BezierPath.ThroughPoints([new(10f, 0f, 0f), new(0f, 0f, 10f), new(-10f, 0f, 0f), new(0f, 0f, -10f)], isClosed: true);
        // Both sides are distance queries, so this checks the wrapping itself: length + 2 must
        // land where 2 does, and -2 where length - 2 does.
        Near(loop.GetPointAtDistance(2f), loop.GetPointAtDistance(loop.length + 2f), 1e-3f, "one lap on");
        Near(loop.GetPointAtDistance(loop.length - 2f), loop.GetPointAtDistance(-2f), 1e-3f, "one lap back");
    }

    [Fact]
    public void Automatic_handles_through_four_points_on_a_circle_make_a_near_perfect_level_circle()
    {
        BezierPath loop = BezierPath.ThroughPoints([new(10f, 0f, 0f), new(0f, 0f, 10f), new(-10f, 0f, 0f), new(0f, 0f, -10f)], isClosed: true);

        // A closed path has as many segments as anchors, the last one leading back to the first.
        Assert.Equal(4, loop.segmentCount);
        Assert.Equal(2f * MathF.PI * 10f, loop.length, 0.05f);
        EvenlySpacedPath spaced = loop.GetEvenlySpaced(1f);
        for (int i = 0; i < spaced.count; i++)
        {
            // The magnitude includes y, so this bounds both the radius, to 0.3 percent, and any
            // drift out of the level plane.
            Assert.InRange(spaced.points[i].magnitude, 9.97f, 10.03f);
            Assert.InRange(spaced.normals[i].y, -1e-4f, 1e-4f);
            // A dot product near zero means that normal and tangent stay square to each other.
            Assert.InRange(Vector3.Dot(spaced.normals[i], spaced.tangents[i]), -1e-4f, 1e-4f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0f, 2f, -1f)]
    public void The_normal_of_a_path_that_climbs_straight_stays_level_and_to_the_right(float x, float y, float z)
    {
        var direction = new Vector3(x, y, z);
        BezierPath path = Straight(Vector3.zero, direction * 4f, 1f / 3f);
        // Up cross direction points to the right of travel. For (0, 2, -1), which heads along -z,
        // it gives (-1, 0, 0), so the right-hand side turns with the heading.
        Vector3 level = Vector3.Cross(Vector3.up, direction).normalized;
        foreach (float d in (float[])[0f, path.length / 2f, path.length])
            Near(level, path.GetNormalAtDistance(d), 1e-4f, $"normal at {d}");
    }

    [Fact]
    public void A_vertical_path_still_has_a_normal_square_to_it()
    {
        BezierPath path = Straight(Vector3.zero, new Vector3(0f, 5f, 0f), 1f / 3f);
        // Up cross tangent is zero on a vertical path, so no side is preferred; the test accepts
        // any unit vector square to the path.
        Vector3 normal = path.GetNormalAtDistance(2f);
        Assert.Equal(1f, normal.magnitude, 4);
        Assert.Equal(0f, Vector3.Dot(normal, Vector3.up), 4);
    }

    /// <summary>
    /// Spacing is a wish, not an exact step: the length is divided into whole steps, with one more
    /// point than steps. The straight row gives 5 / 0.5 = 10 steps and 11 points. The last row has
    /// a single chord of 5 * sqrt(2) = 7.07 m against an arc of 7.85 m, hence its tolerance of 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 11, 1e-4f)]
    [InlineData(true, 0.3f, 27, 2e-3f)]   // 7.85 m in 26 steps of 0.302 m; chords are a little shorter than the arc
    [InlineData(true, 100f, 2, 1f)]       // never fewer than the two ends
    public void Evenly_spaced_points_lie_a_whole_number_of_equal_steps_apart_from_end_to_end(bool curved, float spacing, int expectedCount, float chordTolerance)
    {
        // Zero handles make the straight path's speed uneven, so points taken at equal steps of t
        // would fail.
        BezierPath path = curved ? QuarterCircle() : Straight(Vector3.zero, new Vector3(0f, 0f, 5f), 0f);
        EvenlySpacedPath spaced = path.GetEvenlySpaced(spacing);

        Assert.Equal(expectedCount, spaced.count);
        Near(path.GetPoint(0, 0f), spaced.points[0], 1e-5f, "first point");
        Near(path.GetPoint(0, 1f), spaced.points[^1], 1e-4f, "last point");
        // Compared without a tolerance: the last distance has to be the path's length itself, not
        // a sum of rounded steps.
        Assert.Equal(path.length, spaced.distances[^1]);
        float step = path.length / (expectedCount - 1);
        for (int i = 1; i < spaced.count; i++)
        {
            Assert.Equal(step * i, spaced.distances[i], 3);
            Near(path.GetPointAtDistance(spaced.distances[i]), spaced.points[i], 1e-5f, $"point {i}");
            Assert.Equal(step, Vector3.Distance(spaced.points[i - 1], spaced.points[i]), chordTolerance);
        }
    }

    public static TheoryData<string> Edits => new() { "set", "move", "add", "close", "auto handles", "replace" };

    [Theory, MemberData(nameof(Edits))]
    public void Every_edit_raises_the_version_and_is_measured_afresh(string edit)
    {
        BezierPath path = BezierPath.ThroughPoints([Vector3.zero, new(0f, 0f, 5f), new(5f, 0f, 10f)]);
        // Handles start automatic except in the case that switches them on, where the assignment
        // must be a real change.
        path.autoHandles = edit != "auto handles";
        // Fills the cache before the edit, so that a stale result would be caught below.
        EvenlySpacedPath before = path.GetEvenlySpaced(0.5f);
        // Read after the autoHandles assignment, so that only the edit under test can account for
        // a higher version.
        int version = path.version;
        var extra = new BezierAnchor(new Vector3(10f, 0f, 20f), Vector3.zero, Vector3.zero);

        switch (edit)
        {
            case "set": path.SetAnchor(2, extra); break;
            case "move": path.MoveAnchor(1, new Vector3(3f, 0f, 5f)); break;
            case "add": path.AddAnchor(extra); break;
            case "close": path.isClosed = true; break;
            case "auto handles": path.autoHandles = true; break;
            default: path.anchors = [.. path.anchors, extra]; break;
        }

        Assert.True(path.version > version);
        // A path built from the edited anchors has never been measured, which makes it the
        // reference for the edited one.
        var fresh = new BezierPath(path.anchors, path.isClosed) { autoHandles = path.autoHandles };
        Assert.Equal(fresh.length, path.length);
        Assert.NotSame(before, path.GetEvenlySpaced(0.5f));
        Assert.Equal(fresh.GetEvenlySpaced(0.5f).count, path.GetEvenlySpaced(0.5f).count);
    }

    [Fact]
    public void Asking_again_for_the_same_spacing_gives_the_points_already_made()
    {
        BezierPath path = QuarterCircle();
        EvenlySpacedPath first = path.GetEvenlySpaced(0.25f);
        // Returned by reference, so a caller can compare instances to see whether the points
        // changed.
        Assert.Same(first, path.GetEvenlySpaced(0.25f));
        Assert.NotSame(first, path.GetEvenlySpaced(0.5f));
    }

    [Fact]
    public void Paths_of_fewer_than_two_anchors_have_no_length_and_no_points()
    {
        var empty = new BezierPath();
        var single = new BezierPath([new BezierAnchor(new Vector3(1f, 2f, 3f), Vector3.zero, Vector3.zero)]);
        foreach (BezierPath path in (BezierPath[])[empty, single])
        {
            Assert.Equal((0, 0f, 0), (path.segmentCount, path.length, path.GetEvenlySpaced(1f).count));
        }
        // A lone anchor answers any distance with its own position; the empty path is not asked,
        // as it has no point to give.
        Assert.Equal(new Vector3(1f, 2f, 3f), single.GetPointAtDistance(5f));
    }

    /// <summary>
    /// NaN has its own row because each ordered comparison with it is false, so a test for spacing
    /// &lt;= 0 alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_spacing_that_is_no_distance_is_refused(float spacing) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => QuarterCircle().GetEvenlySpaced(spacing));

    [Fact]
    public void A_segment_that_does_not_exist_is_refused()
    {
        BezierPath path = QuarterCircle();
        // The quarter circle has one segment, so 0 is the only valid index; one past it and one
        // before it are tried.
        Assert.Throws<ArgumentOutOfRangeException>(() => path.GetPoint(1, 0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => path.GetTangent(-1, 0.5f));
    }
}
