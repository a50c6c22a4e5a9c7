namespace Velmora.Engine.Geometry;

using Velmora.Engine.Mathematics;

/// <summary>
/// A point a <see cref="BezierPath"/> passes through, with the handles that shape the curve on either side of it, as
/// offsets from the point: <see cref="inHandle"/> towards the previous anchor, <see cref="outHandle"/> towards the next.
/// Handles of zero make a corner; opposite handles make a smooth turn.
/// </summary>
[Serializable]
public struct BezierAnchor
{
    public Vector3 position;
    public Vector3 inHandle;
    public Vector3 outHandle;

    public BezierAnchor(Vector3 position, Vector3 inHandle, Vector3 outHandle)
    {
        this.position = position;
        this.inHandle = inHandle;
        this.outHandle = outHandle;
    }
}
