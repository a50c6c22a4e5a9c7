namespace Velmora.Game.Course;

using Velmora.Engine.Geometry;
using Velmora.Engine.Mathematics;

/// <summary>One point handed to the hull builder, which gives the same objects back as the hull's corners.</summary>
public sealed class Vertex : IHullVertex
{
    public Vertex(Vector3 point) : this(point.x, point.y, point.z) { }

    public Vertex(double x, double y, double z) => Position = [x, y, z];

    public double[] Position { get; }

    public Vector3 ToVec() => new((float)Position[0], (float)Position[1], (float)Position[2]);
}
