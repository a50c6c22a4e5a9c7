namespace Velmora.Engine.Physics;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>Where a ray hit a collider.</summary>
public struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
    }

    public Vector3 point { get; }

    /// <summary>Surface normal at the hit point, facing the ray's origin.</summary>
    public Vector3 normal { get; }

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float distance { get; }

    public Collider collider { get; }

    public Rigidbody? rigidbody => collider is null ? null : collider.attachedRigidbody;

    /// <summary>The hit rigid body's transform, or the collider's when it is static.</summary>
    public Transform? transform
    {
        get
        {
            if (collider is null) return null;
            Rigidbody? rb = rigidbody;
            return rb is not null ? rb.transform : collider.transform;
        }
    }
}
