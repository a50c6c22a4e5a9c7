namespace Velmora.Engine.Physics;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>A contact between two colliders, as reported to one side of it.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] points;

    internal Collision(Collider other, ContactPoint[] points, Vector3 relativeVelocity, Vector3 impulse)
    {
        collider = other;
        this.points = points;
        this.relativeVelocity = relativeVelocity;
        this.impulse = impulse;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public GameObject gameObject => collider.gameObject;

    /// <summary>The other side's rigid body transform, or its collider's transform when it is static.</summary>
    public Transform transform
    {
        get
        {
            Rigidbody? rb = rigidbody;
            return rb is not null ? rb.transform : collider.transform;
        }
    }

    /// <summary>Velocity of the other body relative to this one at the start of the step.</summary>
    public Vector3 relativeVelocity { get; }

    /// <summary>Total impulse of the step's contact response on this side, in N·s.</summary>
    public Vector3 impulse { get; }

    public int contactCount => points.Length;

    /// <summary>The contact points; each call returns a fresh copy.</summary>
    public ContactPoint[] contacts => (ContactPoint[])points.Clone();

    public ContactPoint GetContact(int index) => points[index];

    /// <summary>Copies the contact points into the list and returns their number.</summary>
    public int GetContacts(List<ContactPoint> into)
    {
        into.Clear();
        into.AddRange(points);
        return points.Length;
    }
}

/// <summary>One point where two colliders touch, as seen from one of them.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider, float separation, float impulse)
    {
        this.point = point;
        this.normal = normal;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
        this.separation = separation;
        this.impulse = impulse;
    }

    public Vector3 point { get; }

    /// <summary>Unit normal pointing from the other collider into this one: for a foot on a floor it points up.</summary>
    public Vector3 normal { get; }

    public Collider thisCollider { get; }
    public Collider otherCollider { get; }

    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float separation { get; }

    /// <summary>Normal impulse at this point over the step, in N·s.</summary>
    public float impulse { get; }
}
