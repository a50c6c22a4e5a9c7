/*
 * Turns a local centre and size into a box shape for the physics body and a wire box for debug
 * drawing, each with its own scale applied, while a new size goes through SetShapeValue, which
 * rebuilds live shapes.
 */
namespace Velmora.Engine.Physics;

using Jitter2.Collision.Shapes;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>A box of a given size around a centre, both in the object's local space.</summary>
public sealed class BoxCollider : PrimitiveCollider
{
    private Vector3 _size = Vector3.one;

    public Vector3 size
    {
        get => _size;
        set => SetShapeValue(ref _size, value, nameof(size));
    }

    /// <summary>
    /// Positive makes each scaled extent at least MinimumExtent: (1, 0, -2) becomes (1, 0.0001, 2).
    /// </summary>
    internal override void CreateShapes(in ShapePlacement placement, List<RigidBodyShape> into) =>
        into.Add(placement.Place(this, new ColliderBoxShape(this, Positive(Vector3.Scale(_size, placement.Scale)).ToJitter()), center, Quaternion.identity));

    internal override void DrawOutline(DebugDrawQueue draw, Color color)
    {
        Transform t = transform;
        draw.WireBox(t.TransformPoint(center), t.rotation, Vector3.Scale(_size, t.lossyScale), color);
    }
}
