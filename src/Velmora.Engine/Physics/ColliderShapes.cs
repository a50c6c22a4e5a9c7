namespace Velmora.Engine.Physics;

using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Velmora.Engine.Mathematics;

/// <summary>A physics shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>A box at its body's origin, in its body's axes.</summary>
internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    public ColliderBoxShape(Collider collider, JVector size) : base(size) => Collider = collider;

    public Collider Collider { get; }
}

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    public ColliderSphereShape(Collider collider, float radius) : base(radius) => Collider = collider;

    public Collider Collider { get; }
}

/// <summary>A capsule at its body's origin, along its body's y axis.</summary>
internal sealed class ColliderCapsuleShape : CapsuleShape, IColliderShape
{
    public ColliderCapsuleShape(Collider collider, float radius, float length) : base(radius, length) => Collider = collider;

    public Collider Collider { get; }
}

/// <summary>A primitive placed off its body's origin or turned against its body's axes.</summary>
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

    /// <summary>
    /// A primitive centred on a local point, turned by an extra local rotation. Where that is the body's own origin and
    /// axes (the usual case) the shape is used as it is, which the narrow phase handles faster than a placed one.
    /// </summary>
    public RigidBodyShape Place(Collider collider, RigidBodyShape shape, Vector3 localCenter, Quaternion localRotation)
    {
        Vector3 at = Point(localCenter);
        Quaternion turn = Rotation * localRotation;
        if (shape is IColliderShape && at.sqrMagnitude < 1e-12f && Quaternion.Dot(turn, Quaternion.identity) > 1f - 1e-7f) return shape;
        return new PlacedShape(collider, shape, at.ToJitter(), JitterMath.RotationMatrix(turn));
    }

    public ShapePlacement Shifted(Vector3 offset) => new(Position + offset, Rotation, Scale);
}
