using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Engine;

/// <summary>A physics shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>A primitive placed in its body's frame.</summary>
internal sealed class PlacedShape : TransformedShape, IColliderShape
{
    public PlacedShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) => Collider = collider;

    public Collider Collider { get; }
}

/// <summary>A convex hull whose points are already in its body's frame.</summary>
internal sealed class HullShape : PointCloudShape, IColliderShape
{
    public HullShape(Collider collider, IEnumerable<JVector> points) : base(points) => Collider = collider;

    public Collider Collider { get; }
}

/// <summary>One triangle of a static or kinematic triangle mesh.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public MeshTriangleShape(Collider collider, TriangleMesh mesh, int index) : base(mesh, index) => Collider = collider;

    public Collider Collider { get; }
}

/// <summary>
/// Where a collider's local space sits in its body's frame: a point p of the collider's transform (before its scale)
/// is at <c>position + rotation * (scale ⊙ p)</c> in the body.
/// </summary>
internal readonly struct ShapePlacement
{
    public ShapePlacement(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Vector3 Scale { get; }

    public Vector3 Point(Vector3 local) => Position + Rotation * Vector3.Scale(Scale, local);

    /// <summary>A primitive centred on a local point, turned by an extra local rotation.</summary>
    public RigidBodyShape Place(Collider collider, RigidBodyShape shape, Vector3 localCenter, Quaternion localRotation) =>
        new PlacedShape(collider, shape, Point(localCenter).ToJitter(), JitterMath.RotationMatrix(Rotation * localRotation));

    public ShapePlacement Shifted(Vector3 offset) => new(Position + offset, Rotation, Scale);
}
