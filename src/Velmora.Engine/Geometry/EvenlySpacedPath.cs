namespace Velmora.Engine.Geometry;

using Velmora.Engine.Mathematics;

/// <summary>
/// Points of a <see cref="BezierPath"/> at even distances along it, in the path's space, each with its direction of
/// travel, its normal (across the path, to the right) and its distance from the start. An open path's first and last
/// points are its ends; a closed path's go once round without repeating the first.
/// </summary>
public sealed class EvenlySpacedPath
{
    private readonly Vector3[] pointArray;
    private readonly Vector3[] tangentArray;
    private readonly Vector3[] normalArray;
    private readonly float[] distanceArray;

    internal EvenlySpacedPath(Vector3[] points, Vector3[] tangents, Vector3[] normals, float[] distances, float length, float spacing, bool isClosed)
    {
        pointArray = points;
        tangentArray = tangents;
        normalArray = normals;
        distanceArray = distances;
        this.length = length;
        this.spacing = spacing;
        this.isClosed = isClosed;
    }

    internal static EvenlySpacedPath Empty(float spacing, bool isClosed) => new([], [], [], [], 0f, spacing, isClosed);

    public ReadOnlySpan<Vector3> points => pointArray;
    public ReadOnlySpan<Vector3> tangents => tangentArray;
    public ReadOnlySpan<Vector3> normals => normalArray;
    public ReadOnlySpan<float> distances => distanceArray;
    public int count => pointArray.Length;
    public float length { get; }

    /// <summary>The spacing asked for; the points lie length / (number of steps) apart.</summary>
    public float spacing { get; }

    public bool isClosed { get; }
}
