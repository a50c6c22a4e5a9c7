namespace Velmora.Engine.Geometry;

using Velmora.Engine.Mathematics;

public sealed partial class BezierPath
{
    /// <summary>Points a segment is measured at; the chords between them are within a few parts in 100 000 of the curve's length.</summary>
    private const int SamplesPerSegment = 64;

    /// <summary>Most points an evenly spaced path holds, however small the spacing asked for.</summary>
    public const int MaxEvenlySpacedPoints = 100_000;

    [NonSerialized] private Measurements? measured;
    [NonSerialized] private EvenlySpacedPath? lastSpaced;

    /// <summary>Length along the curve, in the path's units.</summary>
    public float length => Measure().Length;

    public Vector3 GetPointAtDistance(float distance)
    {
        if (segmentCount == 0) return anchorList.Count > 0 ? anchorList[0].position : Vector3.zero;
        (int segment, float t) = Measure().Locate(this, Wrap(distance), out _, out _);
        return GetPoint(segment, t);
    }

    public Vector3 GetTangentAtDistance(float distance)
    {
        if (segmentCount == 0) return Vector3.forward;
        (int segment, float t) = Measure().Locate(this, Wrap(distance), out _, out _);
        return GetTangent(segment, t);
    }

    /// <summary>The unit normal across the path, to the right of the direction of travel (see the class remarks).</summary>
    public Vector3 GetNormalAtDistance(float distance)
    {
        if (segmentCount == 0) return Vector3.right;
        Measurements m = Measure();
        (int segment, float t) = m.Locate(this, Wrap(distance), out int index, out float fraction);
        return m.NormalBetween(index, fraction, GetTangent(segment, t));
    }

    /// <summary>
    /// Points at even distances along the path, as close to <paramref name="spacing"/> apart as a whole number of
    /// steps allows (so an open path's last point is its end). Kept until the next edit or another spacing: asking
    /// again costs nothing. An empty result for a path with fewer than two anchors or of no length.
    /// </summary>
    public EvenlySpacedPath GetEvenlySpaced(float spacing)
    {
        if (!(spacing > 0f) || !float.IsFinite(spacing)) throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "the spacing of points must be a positive distance");
        if (lastSpaced is not null && lastSpaced.spacing == spacing) return lastSpaced;

        Measurements m = Measure();
        float total = m.Length;
        if (segmentCount == 0 || total < 1e-6f) return lastSpaced = EvenlySpacedPath.Empty(spacing, closed);

        int steps = (int)Math.Clamp(MathF.Round(total / spacing), closed ? 3 : 1, MaxEvenlySpacedPoints - 1);
        int count = closed ? steps : steps + 1;
        var points = new Vector3[count];
        var tangents = new Vector3[count];
        var normals = new Vector3[count];
        var distances = new float[count];
        for (int i = 0; i < count; i++)
        {
            float d = i == steps ? total : total * i / steps;
            (int segment, float t) = m.Locate(this, d, out int index, out float fraction);
            points[i] = GetPoint(segment, t);
            tangents[i] = GetTangent(segment, t);
            normals[i] = m.NormalBetween(index, fraction, tangents[i]);
            distances[i] = d;
        }
        return lastSpaced = new EvenlySpacedPath(points, tangents, normals, distances, total, spacing, closed);
    }

    private float Wrap(float distance)
    {
        float total = length;
        if (closed && total > 0f) return Mathf.Repeat(distance, total);
        return Mathf.Clamp(distance, 0f, total);
    }

    private void ForgetMeasurements()
    {
        measured = null;
        lastSpaced = null;
    }

    private Measurements Measure() => measured ??= new Measurements(this);

    /// <summary>The path measured at fine, even steps of its curve parameter: distance along it and a twist-free normal at each.</summary>
    private sealed class Measurements
    {
        private readonly float[] distance;
        private readonly Vector3[] point;
        private readonly Vector3[] normal;

        public Measurements(BezierPath path)
        {
            int segments = path.segmentCount;
            int count = segments * SamplesPerSegment + 1;
            distance = new float[count];
            point = new Vector3[count];
            normal = new Vector3[count];
            if (segments == 0) return;

            var tangent = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                (int segment, float t) = Parameter(i, segments);
                point[i] = path.GetPoint(segment, t);
                tangent[i] = path.GetTangent(segment, t);
                if (i > 0) distance[i] = distance[i - 1] + Vector3.Distance(point[i - 1], point[i]);
            }
            CarryNormals(point, tangent);
            if (path.closed) UntwistLoop(tangent);
        }

        public float Length => distance[^1];

        /// <summary>
        /// Segment and curve parameter at a distance (already wrapped or held to the ends), and where it falls in the
        /// table. The parameter found between two entries is refined by Newton steps on the distance from the lower
        /// entry, since the curve's speed along its parameter can change a lot within one step of the table.
        /// </summary>
        public (int segment, float t) Locate(BezierPath path, float along, out int index, out float fraction)
        {
            int hi = Array.BinarySearch(distance, along);
            if (hi < 0) hi = ~hi;
            hi = Math.Clamp(hi, 1, distance.Length - 1);
            index = hi - 1;
            float span = distance[hi] - distance[index];
            fraction = span > 0f ? Mathf.Clamp01((along - distance[index]) / span) : 0f;

            int segment = index / SamplesPerSegment;
            float low = (index - segment * SamplesPerSegment) / (float)SamplesPerSegment;
            float high = low + 1f / SamplesPerSegment;
            float t = low + fraction / SamplesPerSegment;
            for (int step = 0; step < 3 && span > 0f; step++)
            {
                float speed = path.Speed(segment, t);
                if (speed < 1e-6f) break;
                float reached = distance[index] + Vector3.Distance(point[index], path.GetPoint(segment, t));
                t = Mathf.Clamp(t - (reached - along) / speed, low, high);
            }
            return (segment, t);
        }

        /// <summary>The table's normal between two entries, made square to the exact tangent there.</summary>
        public Vector3 NormalBetween(int index, float fraction, Vector3 tangent)
        {
            Vector3 n = Vector3.Lerp(normal[index], normal[Math.Min(index + 1, normal.Length - 1)], fraction);
            n = Vector3.ProjectOnPlane(n, tangent);
            return n.sqrMagnitude > 1e-12f ? n.normalized : LevelNormal(tangent);
        }

        private static (int segment, float t) Parameter(int index, int segments)
        {
            int segment = Math.Min(index / SamplesPerSegment, segments - 1);
            return (segment, (index - segment * SamplesPerSegment) / (float)SamplesPerSegment);
        }

        /// <summary>Carries the start's level normal along the samples by double reflection, which turns it as little as the curve allows.</summary>
        private void CarryNormals(Vector3[] point, Vector3[] tangent)
        {
            normal[0] = LevelNormal(tangent[0]);
            for (int i = 0; i + 1 < point.Length; i++)
            {
                Vector3 v1 = point[i + 1] - point[i];
                float c1 = Vector3.Dot(v1, v1);
                Vector3 r = normal[i], t = tangent[i];
                if (c1 > 1e-12f)
                {
                    r -= 2f / c1 * Vector3.Dot(v1, r) * v1;
                    t -= 2f / c1 * Vector3.Dot(v1, t) * v1;
                }
                Vector3 v2 = tangent[i + 1] - t;
                float c2 = Vector3.Dot(v2, v2);
                if (c2 > 1e-12f) r -= 2f / c2 * Vector3.Dot(v2, r) * v2;
                r = Vector3.ProjectOnPlane(r, tangent[i + 1]);
                normal[i + 1] = r.sqrMagnitude > 1e-12f ? r.normalized : LevelNormal(tangent[i + 1]);
            }
        }

        /// <summary>A closed path may come round with its normal turned from the start's; the turn is spread along the loop so the ends meet.</summary>
        private void UntwistLoop(Vector3[] tangent)
        {
            int last = normal.Length - 1;
            float twist = Vector3.SignedAngle(normal[last], normal[0], tangent[0]);
            if (MathF.Abs(twist) < 1e-4f || Length <= 0f) return;
            for (int i = 1; i <= last; i++)
                normal[i] = Quaternion.AngleAxis(twist * distance[i] / Length, tangent[i]) * normal[i];
        }

        /// <summary>The normal square to world up: to the right of the direction of travel, level; any square direction for a vertical one.</summary>
        private static Vector3 LevelNormal(Vector3 tangent)
        {
            Vector3 level = Vector3.Cross(Vector3.up, tangent);
            if (level.sqrMagnitude > 1e-8f) return level.normalized;
            Vector3 any = Vector3.ProjectOnPlane(Vector3.right, tangent);
            return any.sqrMagnitude > 1e-8f ? any.normalized : Vector3.forward;
        }
    }
}
