using Jitter2.Collision.Shapes;

namespace Velmora.Engine;

/// <summary>A sphere around a centre in the object's local space; its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set => SetShapeValue(ref _center, value, nameof(center));
    }

    public float radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value, nameof(radius));
    }

    internal override void CreateShapes(in ShapePlacement placement, List<RigidBodyShape> into)
    {
        Vector3 s = placement.Scale;
        float scale = MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        into.Add(placement.Place(this, new SphereShape(Positive(_radius * scale)), _center, Quaternion.identity));
    }
}
