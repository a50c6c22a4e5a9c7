namespace Velmora.Engine.Physics;

using Velmora.Engine.Mathematics;

/// <summary>A box, sphere or capsule: a primitive placed around a centre in its object's local space.</summary>
public abstract class PrimitiveCollider : Collider
{
    private Vector3 _center;

    public Vector3 center
    {
        get => _center;
        set => SetShapeValue(ref _center, value, nameof(center));
    }
}
