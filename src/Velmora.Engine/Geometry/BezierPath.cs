namespace Velmora.Engine.Geometry;

using Velmora.Engine.Mathematics;

/// <summary>
/// A chain of cubic bezier segments through anchor points, in the space of the object that holds it. Each anchor's
/// handles shape the curve on either side of it; with <see cref="autoHandles"/> they are worked out from the
/// neighbouring anchors instead, so a smooth course can be written as a list of points. A closed path also joins the
/// last anchor to the first. Every edit raises <see cref="version"/>; lengths, distances and normals are worked out
/// again on first use after an edit.
/// Distances are measured along the curve from the first anchor: an open path holds them to its ends, a closed one
/// goes round again. The normal is across the path, to the right of the direction of travel; it is carried along
/// without twisting from a level start at the first anchor, so a path in a level plane, or one that climbs straight,
/// keeps it level. Up across the path is <c>Cross(tangent, normal)</c>.
/// </summary>
[Serializable]
public sealed partial class BezierPath
{
    /// <summary>Automatic handles reach this share of the way to their neighbour; four such anchors on a circle make a near-perfect circle.</summary>
    public const float AutoHandleScale = 0.39f;

    private List<BezierAnchor> anchorList = new();
    private bool closed;
    private bool automaticHandles;

    [NonSerialized] private int editCount;

    public BezierPath() { }

    public BezierPath(IEnumerable<BezierAnchor> anchors, bool isClosed = false)
    {
        anchorList = new List<BezierAnchor>(anchors);
        closed = isClosed;
    }

    /// <summary>A smooth path through the points, with automatic handles.</summary>
    public static BezierPath ThroughPoints(IEnumerable<Vector3> points, bool isClosed = false) =>
        new(points.Select(p => new BezierAnchor(p, Vector3.zero, Vector3.zero)), isClosed) { automaticHandles = true };

    /// <summary>A copy of the anchors; setting replaces them all.</summary>
    public BezierAnchor[] anchors
    {
        get => anchorList.ToArray();
        set
        {
            anchorList = new List<BezierAnchor>(value ?? []);
            Edited();
        }
    }

    public int anchorCount => anchorList.Count;

    public bool isClosed
    {
        get => closed;
        set { closed = value; Edited(); }
    }

    /// <summary>When set, the anchors' own handles are ignored and smooth ones are worked out from the neighbours.</summary>
    public bool autoHandles
    {
        get => automaticHandles;
        set { automaticHandles = value; Edited(); }
    }

    /// <summary>Raised by every edit; what is built from the path compares it to know when to build again.</summary>
    public int version => editCount;

    public int segmentCount => anchorList.Count < 2 ? 0 : closed ? anchorList.Count : anchorList.Count - 1;

    public BezierAnchor GetAnchor(int index) => anchorList[index];

    public void SetAnchor(int index, BezierAnchor anchor)
    {
        anchorList[index] = anchor;
        Edited();
    }

    /// <summary>Moves an anchor, its handles going with it.</summary>
    public void MoveAnchor(int index, Vector3 position) => SetAnchor(index, anchorList[index] with { position = position });

    public void AddAnchor(BezierAnchor anchor)
    {
        anchorList.Add(anchor);
        Edited();
    }

    /// <summary>The point a fraction t (0 to 1) along a segment's curve (not along its length).</summary>
    public Vector3 GetPoint(int segment, float t)
    {
        Segment(segment, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3);
        t = Mathf.Clamp01(t);
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>The unit direction of travel a fraction t along a segment's curve.</summary>
    public Vector3 GetTangent(int segment, float t)
    {
        Vector3 d = Derivative(segment, t, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3);
        // At an end whose handle is zero the derivative vanishes; the curve still leaves towards the other control points.
        if (d.sqrMagnitude < 1e-12f) d = t < 0.5f ? p2 - p0 : p3 - p1;
        if (d.sqrMagnitude < 1e-12f) d = p3 - p0;
        return d.sqrMagnitude < 1e-12f ? Vector3.forward : d.normalized;
    }

    /// <summary>How fast the curve moves along its parameter, in units per whole segment.</summary>
    private float Speed(int segment, float t) => Derivative(segment, t, out _, out _, out _, out _).magnitude;

    private Vector3 Derivative(int segment, float t, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        Segment(segment, out p0, out p1, out p2, out p3);
        t = Mathf.Clamp01(t);
        float u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    /// <summary>The four control points of a segment: its anchor, that anchor's out handle, the next one's in handle, the next anchor.</summary>
    private void Segment(int segment, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        if ((uint)segment >= (uint)segmentCount) throw new ArgumentOutOfRangeException(nameof(segment), $"the path has {segmentCount} segments");
        int next = (segment + 1) % anchorList.Count;
        Handles(segment, out _, out Vector3 outHandle);
        Handles(next, out Vector3 inHandle, out _);
        p0 = anchorList[segment].position;
        p3 = anchorList[next].position;
        p1 = p0 + outHandle;
        p2 = p3 + inHandle;
    }

    private void Handles(int index, out Vector3 inHandle, out Vector3 outHandle)
    {
        BezierAnchor anchor = anchorList[index];
        if (!automaticHandles)
        {
            inHandle = anchor.inHandle;
            outHandle = anchor.outHandle;
            return;
        }
        int n = anchorList.Count;
        Vector3 p = anchor.position;
        Vector3 previous = closed || index > 0 ? anchorList[(index - 1 + n) % n].position : p;
        Vector3 next = closed || index < n - 1 ? anchorList[(index + 1) % n].position : p;
        // Leave along the bisector of the ways in and out, each handle a share of the way to its neighbour.
        Vector3 direction = ((p - previous).normalized + (next - p).normalized).normalized;
        inHandle = -direction * ((p - previous).magnitude * AutoHandleScale);
        outHandle = direction * ((next - p).magnitude * AutoHandleScale);
    }

    private void Edited()
    {
        editCount++;
        ForgetMeasurements();
    }
}
