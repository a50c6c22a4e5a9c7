namespace Velmora.Engine.Physics;

using Jitter2.Collision.Shapes;
using Velmora.Engine.Content;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>
/// A shape that collides or, as a trigger, reports overlaps. It belongs to the nearest rigid body on its object or
/// an ancestor; without one it is static and follows its transform when moved. Its tag is its game object's tag.
/// </summary>
public abstract class Collider : Behaviour, ISceneValidated
{
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;

    /// <summary>The body carrying this collider's shapes while it is in the world.</summary>
    [NonSerialized] internal PhysicsBody? body;

    [NonSerialized] internal List<RigidBodyShape>? shapes;

    [NonSerialized] internal bool trackedAsTrigger;

    /// <summary>The set-up error last logged for this collider, so that a rebuild does not log it again.</summary>
    [NonSerialized] internal string? reportedError;

    /// <summary>A trigger reports overlaps through OnTriggerEnter/Stay/Exit and does not collide.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            GeometryChanged();
        }
    }

    /// <summary>Friction coefficient; a pair uses the larger of its two values.</summary>
    public float friction
    {
        get => _friction;
        set => SetShapeValue(ref _friction, MathF.Max(0f, value), nameof(friction));
    }

    /// <summary>Restitution from 0 (no bounce) to 1; a pair uses the larger of its two values.</summary>
    public float bounciness
    {
        get => _bounciness;
        set => SetShapeValue(ref _bounciness, Mathf.Clamp01(value), nameof(bounciness));
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => body is not null ? body.Rigidbody : FindRigidbody();

    /// <summary>The world-space box around the collider; empty while it is not in the world.</summary>
    public Bounds bounds => body is null ? new Bounds(transform.position, Vector3.zero) : Runtime.Physics.BoundsOf(this);

    /// <summary>Casts a ray against this collider only, whatever its layer or trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance) =>
        Runtime.Physics.RaycastCollider(this, ray, maxDistance, out hitInfo);

    protected sealed override void OnEnable() => Runtime.Physics.AddCollider(this);
    protected sealed override void OnDisable() => Runtime.Physics.RemoveCollider(this);

    /// <summary>Adds this collider's shapes, placed in the body's frame, to the list.</summary>
    internal abstract void CreateShapes(in ShapePlacement placement, List<RigidBodyShape> into);

    /// <summary>Draws the collider's outline in world space, for the collider overlay.</summary>
    internal abstract void DrawOutline(DebugDrawQueue draw, Color color);

    /// <summary>Why this collider cannot be used as it is set up with the given rigid body (null: static), in a few words, or null.</summary>
    internal virtual string? ConfigurationError(Rigidbody? owner) => null;

    /// <summary>Why this collider cannot be used as set up (a non-convex mesh on a dynamic body, a broken triangle list), or null; the scene loader refuses such a scene.</summary>
    public string? Validate() => ConfigurationError(FindRigidbody());

    /// <summary>The nearest live rigid body on this object or an ancestor.</summary>
    internal Rigidbody? FindRigidbody()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
            foreach (Component c in t.gameObject.components)
                if (c is Rigidbody rb && !rb.IsDestroyed && (rb.IsLive || !rb.AwakeCalled)) return rb;
        return null;
    }

    /// <summary>Rebuilds the shapes after a change of size, placement or flags.</summary>
    private protected void GeometryChanged()
    {
        if (body is not null) Runtime.Physics.RebuildColliderShapes(this);
    }

    /// <summary>Stores a finite setting of the shape and rebuilds it; a non-finite value is logged and ignored.</summary>
    private protected void SetShapeValue(ref float field, float value, string name)
    {
        if (!PhysicsWorld.AcceptFinite(this, name, value)) return;
        field = value;
        GeometryChanged();
    }

    private protected void SetShapeValue(ref Vector3 field, Vector3 value, string name)
    {
        if (!PhysicsWorld.AcceptFinite(this, name, value)) return;
        field = value;
        GeometryChanged();
    }

    private protected static float Positive(float value) => MathF.Max(MathF.Abs(value), MinimumExtent);

    private protected static Vector3 Positive(Vector3 v) => new(Positive(v.x), Positive(v.y), Positive(v.z));

    /// <summary>Smallest size a shape is given, so that a zero size in a scene file cannot make a degenerate shape.</summary>
    internal const float MinimumExtent = 1e-4f;
}
