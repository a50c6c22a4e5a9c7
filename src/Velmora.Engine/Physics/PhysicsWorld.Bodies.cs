/*
 * Mirrors the engine's rigid bodies and colliders as Jitter bodies and shapes. A collider joins
 * the body of the Rigidbody it finds, or else gets a static body of its own. Adding, removing or
 * changing colliders leads to RebuildShapes, which remakes a body's shapes and then its material,
 * mass, continuous collision and pose, in that order. Colliders left behind by a removed rigid
 * body wait in orphanColliders until AttachOrphanColliders adds them again. The shapesById map
 * leads from the library's shape ids back to colliders, which contact gathering relies on.
 */
namespace Velmora.Engine.Physics;

using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBody> rigidBodies = new();
    private readonly List<PhysicsBody> staticBodies = new();
    /// <summary>
    /// Live colliders with no body for the moment; RemoveRigidbody fills the list and
    /// AttachOrphanColliders empties it.
    /// </summary>
    private readonly List<Collider> orphanColliders = new();
    private readonly Dictionary<ulong, IColliderShape> shapesById = new();
    /// <summary>
    /// Scratch output of CreateShapes, valid only until its next call.
    /// </summary>
    private readonly List<RigidBodyShape> shapeBuffer = new();

    internal IReadOnlyList<PhysicsBody> RigidBodies => rigidBodies;
    internal IReadOnlyList<PhysicsBody> StaticBodies => staticBodies;

    /// <summary>
    /// Takes over the colliders below the rigid body, whether they were static, orphaned or part of
    /// another body. A second call does nothing, because rb.body is already set.
    /// </summary>
    internal void AddRigidbody(Rigidbody rb)
    {
        if (disposed || rb.body is not null) return;
        var body = new PhysicsBody(world.CreateRigidBody(), rb.transform, rb);
        rb.body = body;
        rigidBodies.Add(body);
        foreach (Collider c in rb.GetComponentsInChildren<Collider>())
        {
            // A collider under a nested Rigidbody finds that one instead and stays with it.
            if (!c.IsLive || c.FindRigidbody() != rb) continue;
            if (c.body is not null) DetachCollider(c);
            orphanColliders.Remove(c);
            c.body = body;
            body.Colliders.Add(c);
        }
        ApplyMotionType(body);
        ApplyConstraints(body);
        ApplyDamping(body);
        RebuildShapes(body);
        // Velocities held on the component before it had a body are handed over once, then cleared
        // so that adding it again does not replay them.
        body.Jitter.Velocity = rb.initialVelocity.ToJitter();
        body.Jitter.AngularVelocity = rb.initialAngularVelocity.ToJitter();
        rb.initialVelocity = rb.initialAngularVelocity = Vector3.zero;
        solverIterationsDirty = true;
        BodyJointsChanged(rb);
    }

    /// <summary>
    /// The colliders are not rehomed here. They keep no body and no shapes until
    /// AttachOrphanColliders runs, so BoundsOf gives an empty box for them in between.
    /// </summary>
    internal void RemoveRigidbody(Rigidbody rb)
    {
        PhysicsBody? body = rb.body;
        if (body is null) return;
        BodyJointsChanged(rb);
        rb.body = null;
        foreach (Collider c in body.Colliders)
        {
            ForgetShapes(c);
            TrackTrigger(c, false);
            c.body = null;
            orphanColliders.Add(c);
        }
        body.Colliders.Clear();
        body.Shapes.Clear();
        rigidBodies.Remove(body);
        // After disposal only the engine's own bookkeeping is undone; the library world is no
        // longer touched.
        if (!disposed) world.Remove(body.Jitter);
        solverIterationsDirty = true;
    }

    /// <summary>
    /// If the Rigidbody found has no body yet, the collider becomes static for now, and
    /// AddRigidbody later moves it over.
    /// </summary>
    internal void AddCollider(Collider c)
    {
        if (disposed || c.body is not null) return;
        orphanColliders.Remove(c);
        Rigidbody? rb = c.FindRigidbody();
        if (rb is not null && rb.body is not null)
        {
            c.body = rb.body;
            rb.body.Colliders.Add(c);
            RebuildShapes(rb.body);
        }
        else AddStaticBody(c);
    }

    internal void RemoveCollider(Collider c)
    {
        orphanColliders.Remove(c);
        // Exit callbacks must run while c.body is still set: the listener search reaches a rigid
        // body on an ancestor through it, and so does the relative velocity.
        EndPairsOf(c);
        if (c.body is not null) DetachCollider(c);
    }

    /// <summary>Colliders whose rigid body left the world join the next body up the hierarchy, or become static, before the next step.</summary>
    private void AttachOrphanColliders()
    {
        if (orphanColliders.Count == 0) return;
        // Works on a copy, since AddCollider itself removes from orphanColliders and would break a
        // loop over the list.
        Collider[] waiting = orphanColliders.ToArray();
        orphanColliders.Clear();
        foreach (Collider c in waiting)
            if (c.IsLive && c.body is null) AddCollider(c);
    }

    /// <summary>
    /// The body takes the collider's own transform as its frame, so the shape's offset is zero and
    /// only scale matters.
    /// </summary>
    private void AddStaticBody(Collider c)
    {
        var body = new PhysicsBody(world.CreateRigidBody(), c.transform, null);
        body.Jitter.MotionType = MotionType.Static;
        c.body = body;
        body.Colliders.Add(c);
        staticBodies.Add(body);
        RebuildShapes(body);
    }

    /// <summary>Takes the collider's shapes off its body; a static collider's body goes with them.</summary>
    private void DetachCollider(Collider c)
    {
        PhysicsBody body = c.body!;
        c.body = null;
        TrackTrigger(c, false);
        if (body.IsStatic)
        {
            ForgetShapes(c);
            body.Colliders.Clear();
            body.Shapes.Clear();
            staticBodies.Remove(body);
            if (!disposed) world.Remove(body.Jitter);
        }
        else
        {
            // Forget the shapes first: the rebuild below only visits the colliders that stay on the body.
            body.Colliders.Remove(c);
            ForgetShapes(c);
            RebuildShapes(body);
        }
    }

    /// <summary>
    /// Clears only the engine's records. The library body still holds the shapes until
    /// RebuildShapes removes them through body.Shapes, so that list must not be cleared earlier on
    /// a body that lives on.
    /// </summary>
    private void ForgetShapes(Collider c)
    {
        if (c.shapes is null) return;
        foreach (RigidBodyShape s in c.shapes) shapesById.Remove(s.ShapeId);
        c.shapes.Clear();
    }

    internal void RebuildColliderShapes(Collider c)
    {
        if (c.body is not null) RebuildShapes(c.body);
    }

    /// <summary>Makes the body's shapes anew from its colliders, then its mass, centre of mass and pose.</summary>
    internal void RebuildShapes(PhysicsBody body)
    {
        if (disposed) return;
        // body.Shapes still lists the old set here, including shapes of a collider just detached.
        // Preserve leaves the mass alone, because UpdateMass sets it below for rigid bodies.
        if (body.Shapes.Count > 0) body.Jitter.RemoveShapes(body.Shapes, MassInertiaUpdateMode.Preserve);
        foreach (Collider c in body.Colliders)
        {
            ForgetShapes(c);
            TrackTrigger(c, c.isTrigger);
        }
        body.Shapes.Clear();

        Rigidbody? rb = body.Rigidbody;
        Vector3 com = rb is not null && rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass : Vector3.zero;
        CreateShapes(body, com);
        // The library turns a body about its origin, so the shapes must be placed around the
        // centre of mass. The first pass places them around the transform to find the centroid; if
        // that is more than a micrometre away, a second pass shifts them. A lone box centred at
        // (0, 1, 0) ends up at the origin, with CenterOfMass (0, 1, 0).
        if (rb is not null && !rb.HasCustomCenterOfMass)
        {
            Vector3 centroid = SolidCentroid(shapeBuffer);
            if (centroid.sqrMagnitude > 1e-12f)
            {
                com = centroid;
                CreateShapes(body, com);
            }
        }
        body.CenterOfMass = com;

        foreach (RigidBodyShape s in shapeBuffer)
        {
            var owned = (IColliderShape)s;
            shapesById[s.ShapeId] = owned;
            (owned.Collider.shapes ??= new List<RigidBodyShape>()).Add(s);
            body.Shapes.Add(s);
        }
        if (body.Shapes.Count > 0) body.Jitter.AddShapes(body.Shapes, MassInertiaUpdateMode.Preserve);

        ApplyMaterial(body);
        if (rb is not null)
        {
            UpdateMass(body);
            ApplyContinuousCollision(body);
        }
        // Comes last because the body position depends on the new centre of mass; the transform
        // itself stays where it was.
        PlaceAtTransform(body);
    }

    /// <summary>
    /// Replaces the buffer's contents, so it can run twice in one rebuild. A misconfigured collider
    /// yields no shapes but stays on the body, to be tried again at the next rebuild. Its error is
    /// logged only when the text changes, and a success resets that.
    /// </summary>
    private void CreateShapes(PhysicsBody body, Vector3 centerOfMass)
    {
        shapeBuffer.Clear();
        foreach (Collider c in body.Colliders)
        {
            string? error = c.ConfigurationError(body.Rigidbody);
            if (error is not null)
            {
                if (c.reportedError != error) Log.Error($"{c.GetType().Name} on '{c.name}' is left out of the physics: {error}.");
                c.reportedError = error;
                continue;
            }
            c.reportedError = null;
            c.CreateShapes(PlacementIn(body, c).Shifted(-centerOfMass), shapeBuffer);
        }
    }

    /// <summary>Where the collider's transform sits in the frame of the body's transform (position and rotation, not scale).</summary>
    private static ShapePlacement PlacementIn(PhysicsBody body, Collider c)
    {
        Transform t = c.transform;
        if (t == body.Transform) return new ShapePlacement(Vector3.zero, Quaternion.identity, t.lossyScale);
        Quaternion toBody = Quaternion.Inverse(body.Transform.rotation);
        // The offset is in world units because the body frame has no scale: with no rotation, a
        // body at (2, 0, 0) and a collider at (3, 1, 0) give (1, 1, 0).
        return new ShapePlacement(toBody * (t.position - body.Transform.position), (toBody * t.rotation).normalized, t.lossyScale);
    }

    /// <summary>
    /// Triangles and triggers add nothing to centroid, inertia or extents.
    /// </summary>
    private static bool IsSolid(RigidBodyShape s) => s is not TriangleShape && !((IColliderShape)s).Collider.isTrigger;

    /// <summary>
    /// Mean of the shape centres weighted by mass: masses 1 at x = 0 and 3 at x = 2 give x = 1.5.
    /// Without solid shapes it is zero.
    /// </summary>
    private static Vector3 SolidCentroid(List<RigidBodyShape> shapes)
    {
        Vector3 weighted = Vector3.zero;
        float total = 0f;
        foreach (RigidBodyShape s in shapes)
        {
            if (!IsSolid(s)) continue;
            s.CalculateMassInertia(out _, out JVector com, out float m);
            weighted += com.ToEngine() * m;
            total += m;
        }
        return total > 0f ? weighted / total : Vector3.zero;
    }

    /// <summary>Mass from the rigid body, inertia from its solid shapes about the centre of mass, scaled to that mass.</summary>
    internal void UpdateMass(PhysicsBody body)
    {
        float mass = body.Rigidbody!.mass;
        var inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        foreach (RigidBodyShape s in body.Shapes)
        {
            if (!IsSolid(s)) continue;
            s.CalculateMassInertia(out JSymmetricMatrix i, out _, out float m);
            // The tensors can simply be added because the shapes were already placed relative to
            // the centre of mass.
            inertia = JSymmetricMatrix.Add(inertia, i);
            // Shape masses serve only as proportions: shapes totalling 8 on a body of mass 2 have
            // their inertia scaled by 0.25.
            shapeMass += m;
        }
        // Without solid shapes, behave like a ball of half a metre radius.
        inertia = shapeMass > 0f ? JSymmetricMatrix.Multiply(inertia, mass / shapeMass) : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        body.Jitter.SetMassInertia(inertia, mass);
    }

    /// <summary>
    /// The values are set per body, so the highest among its non-trigger colliders applies to them
    /// all: 0.1 and 0.6 give 0.6.
    /// </summary>
    private static void ApplyMaterial(PhysicsBody body)
    {
        float friction = 0f, restitution = 0f;
        foreach (Collider c in body.Colliders)
        {
            if (c.isTrigger) continue;
            friction = MathF.Max(friction, c.friction);
            restitution = MathF.Max(restitution, c.bounciness);
        }
        body.Jitter.Friction = friction;
        body.Jitter.Restitution = restitution;
    }

    /// <summary>Puts the library body where the transform says, keeping its velocity.</summary>
    private static void PlaceAtTransform(PhysicsBody body)
    {
        Transform t = body.Transform;
        Quaternion r = t.rotation;
        body.Jitter.Orientation = r.ToJitter();
        // The library position is the centre of mass, not the transform's origin, hence the
        // rotated offset.
        body.Jitter.Position = (t.position + r * body.CenterOfMass).ToJitter();
        body.RecordTransformPose();
    }

    /// <summary>
    /// Motion stops whichever way the type changes. The rebuild then renews the continuous
    /// collision choice, which depends on the body being dynamic.
    /// </summary>
    internal void MotionTypeChanged(PhysicsBody body)
    {
        ApplyMotionType(body);
        body.Jitter.Velocity = JVector.Zero;
        body.Jitter.AngularVelocity = JVector.Zero;
        RebuildShapes(body);
    }

    private static void ApplyMotionType(PhysicsBody body) =>
        body.Jitter.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    internal void ApplyConstraints(PhysicsBody body)
    {
        RigidbodyConstraints c = body.Rigidbody!.constraints;
        MotionAxes allowed = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        body.Jitter.AllowedMotion = allowed;
    }

    /// <summary>Drag as the library's per-step damping factor: v·(1 − d) = v / (1 + drag·dt).</summary>
    internal void ApplyDamping(PhysicsBody body)
    {
        Rigidbody rb = body.Rigidbody!;
        // The factors contain the step length, so they hold only for the current stepDt and drag.
        body.Jitter.Damping = (DampingFactor(rb.drag, stepDt), DampingFactor(rb.angularDrag, stepDt));
    }

    /// <summary>
    /// Drag 2 at 0.02 s gives 0.04 / 1.04 ≈ 0.038. For drag of zero or more the result stays below
    /// 1, so damping cannot reverse a velocity.
    /// </summary>
    private static float DampingFactor(float drag, float dt) => drag * dt / (1f + drag * dt);

    internal void ApplyContinuousCollision(PhysicsBody body)
    {
        (float largest, float smallest) = Extents(body);
        bool auto = body.IsDynamic && Settings.AutoContinuousCollisionSize > 0f && largest < Settings.AutoContinuousCollisionSize;
        bool requested = body.IsDynamic && body.Rigidbody!.collisionDetectionMode != CollisionDetectionMode.Discrete;
        // NaN tells GateAutoContinuousCollision to leave the body alone, either because it is not
        // small or because its own mode asks for continuous collision.
        body.AutoContinuousStepDistance = auto && !requested ? smallest * 0.5f : float.NaN;
        body.AutoContinuousRadius = largest * 0.5f;
        body.Jitter.EnableCcd = requested || auto;
    }

    /// <summary>Small bodies get continuous collision only in steps in which they move far enough to pass through something.</summary>
    private void GateAutoContinuousCollision(float dt)
    {
        foreach (PhysicsBody body in rigidBodies)
        {
            float limit = body.AutoContinuousStepDistance;
            if (float.IsNaN(limit)) continue;
            // Upper estimate of how far a surface point travels in the step. A 0.2 m cube has a
            // limit of 0.1 m: at 4 m/s without spin and 0.02 s it covers 0.08 and stays discrete,
            // at 6 m/s it covers 0.12 and is swept.
            float reach = (body.Jitter.Velocity.Length() + body.Jitter.AngularVelocity.Length() * body.AutoContinuousRadius) * dt;
            body.Jitter.EnableCcd = reach > limit;
        }
    }

    /// <summary>
    /// Measured in the body's own axes, so turning the body does not change the result. Infinity
    /// for a body without solid shapes keeps it out of the automatic mode.
    /// </summary>
    private static (float Largest, float Smallest) Extents(PhysicsBody body)
    {
        JBoundingBox box = JBoundingBox.SmallBox;
        bool any = false;
        foreach (RigidBodyShape s in body.Shapes)
        {
            if (!IsSolid(s)) continue;
            s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox b);
            box = any ? JBoundingBox.CreateMerged(box, b) : b;
            any = true;
        }
        if (!any) return (float.PositiveInfinity, float.PositiveInfinity);
        JVector size = box.Max - box.Min;
        return (MathF.Max(size.X, MathF.Max(size.Y, size.Z)), MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
    }

    /// <summary>Places the body and its transform at once, without a velocity from the jump.</summary>
    internal void Teleport(PhysicsBody body, Vector3 position, Quaternion rotation)
    {
        body.Jitter.Orientation = rotation.ToJitter();
        body.Jitter.Position = (position + rotation * body.CenterOfMass).ToJitter();
        body.Transform.SetPositionAndRotation(position, rotation);
        body.RecordTransformPose();
        // A sleeping body would otherwise hang at its new place until something touched it.
        if (body.IsDynamic) body.Jitter.SetActivationState(true);
    }

    /// <summary>
    /// World-axis box from the library's current pose, not the transform's. Without a body or
    /// shapes it is a zero-size box at the transform's position.
    /// </summary>
    internal Bounds BoundsOf(Collider c)
    {
        if (c.body is null || c.shapes is null || c.shapes.Count == 0) return new Bounds(c.transform.position, Vector3.zero);
        RigidBody jb = c.body.Jitter;
        JBoundingBox box = default;
        for (int i = 0; i < c.shapes.Count; i++)
        {
            c.shapes[i].CalculateBoundingBox(jb.Orientation, jb.Position, out JBoundingBox b);
            box = i == 0 ? b : JBoundingBox.CreateMerged(box, b);
        }
        return Bounds.FromMinMax(box.Min.ToEngine(), box.Max.ToEngine());
    }
}
