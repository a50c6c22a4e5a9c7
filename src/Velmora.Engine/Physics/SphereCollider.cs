/*
 * Builds one collision sphere from the centre and radius, and draws the matching debug wireframe.
 * Both size the sphere through Scaled, so a change to the scaling rule reaches the two together.
 */
namespace Velmora.Engine.Physics;

using Jitter2.Collision.Shapes;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

/// <summary>A sphere around a centre in the object's local space; its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : PrimitiveCollider
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value, nameof(radius));
    }

    /// <summary>
    /// Signs are dropped so that a mirrored axis still counts: radius 0.5 under scale (1, -3, 2)
    /// gives 1.5 before Positive.
    /// </summary>
    private float Scaled(Vector3 s) => Positive(_radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z))));

    internal override void CreateShapes(in ShapePlacement placement, List<RigidBodyShape> into) =>
        into.Add(placement.Place(this, new ColliderSphereShape(this, Scaled(placement.Scale)), center, Quaternion.identity));

    internal override void DrawOutline(DebugDrawQueue draw, Color color) =>
        draw.WireSphere(transform.TransformPoint(center), Scaled(transform.lossyScale), color);
}
