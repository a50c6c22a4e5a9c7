namespace Velmora.Engine.Physics;

using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

public sealed partial class PhysicsWorld
{
    /// <summary>Moves bodies whose transforms code has moved, turns queued forces and gravity into velocity, and sets kinematic velocities from their moves.</summary>
    private void SyncBeforeStep(float dt)
    {
        foreach (PhysicsBody body in staticBodies)
        {
            if (!body.TransformMovedByCode()) continue;
            PlaceAtTransform(body);
            WakeTouching(body);
        }
        foreach (PhysicsBody body in rigidBodies)
        {
            if (body.IsKinematic) PrepareKinematic(body, dt);
            else PrepareDynamic(body, dt);
        }
    }

    private void PrepareDynamic(PhysicsBody body, float dt)
    {
        Rigidbody rb = body.Rigidbody!;
        RigidBody j = body.Jitter;
        if (rb.movePositionTarget.HasValue || rb.moveRotationTarget.HasValue)
        {
            Teleport(body, rb.movePositionTarget ?? body.Position, rb.moveRotationTarget ?? body.Rotation);
            rb.movePositionTarget = null;
            rb.moveRotationTarget = null;
        }
        else if (body.TransformMovedByCode())
        {
            PlaceAtTransform(body);
            j.SetActivationState(true);
        }

        Vector3 dv = Vector3.zero, dw = Vector3.zero;
        if (rb.forces.HasAny) (dv, dw) = rb.forces.Drain(1f / rb.mass, j.InverseInertia, j.Orientation, dt);
        // Gravity goes in as the library's own per-substep velocity increment, which its sleep test does not see.
        if (rb.useGravity && (j.IsActive || body.WakeRequested))
            j.Data.DeltaVelocity = FreeAxes(Gravity * (dt / world.SubstepCount), j.AllowedMotion).ToJitter();
        if (dv.sqrMagnitude > 0f) j.Velocity += dv.ToJitter();
        if (dw.sqrMagnitude > 0f) j.AngularVelocity += dw.ToJitter();
        CapAngularVelocity(j, rb.maxAngularVelocity);
        body.VelocityBeforeStep = j.Velocity.ToEngine();
        body.WasActive = j.IsActive || body.WakeRequested;
        body.WakeRequested = false;
    }

    private static Vector3 FreeAxes(Vector3 v, MotionAxes allowed) => new(
        (allowed & MotionAxes.LinearX) != 0 ? v.x : 0f,
        (allowed & MotionAxes.LinearY) != 0 ? v.y : 0f,
        (allowed & MotionAxes.LinearZ) != 0 ? v.z : 0f);

    private static void PrepareKinematic(PhysicsBody body, float dt)
    {
        Rigidbody rb = body.Rigidbody!;
        RigidBody j = body.Jitter;
        // The transform is where a kinematic body belongs: the step takes it there from wherever the library has it.
        Vector3 position = rb.movePositionTarget ?? body.Transform.position;
        Quaternion rotation = rb.moveRotationTarget ?? body.Transform.rotation;
        body.KinematicTargetFromMove = rb.movePositionTarget.HasValue || rb.moveRotationTarget.HasValue;
        rb.movePositionTarget = null;
        rb.moveRotationTarget = null;
        rb.forces.Clear();
        body.KinematicTargetPosition = position;
        body.KinematicTargetRotation = rotation;

        JVector velocity = ((position + rotation * body.CenterOfMass).ToJitter() - j.Position) * (1f / dt);
        JVector angular = AngularVelocityBetween(j.Orientation, rotation.ToJitter(), dt);
        // Rounding-sized gaps are left alone, so that a kinematic body at rest is exactly at rest and may sleep.
        if (velocity.LengthSquared() < RestingSpeedSquared) velocity = JVector.Zero;
        if (angular.LengthSquared() < RestingSpeedSquared) angular = JVector.Zero;
        if (!velocity.Equals(j.Velocity)) j.Velocity = velocity;
        if (!angular.Equals(j.AngularVelocity)) j.AngularVelocity = angular;
        body.VelocityBeforeStep = velocity.ToEngine();
    }

    /// <summary>Below 0.1 mm/s (or 1e-4 rad/s) a kinematic body counts as still.</summary>
    private const float RestingSpeedSquared = 1e-8f;

    /// <summary>The constant angular velocity that turns one orientation into another in dt.</summary>
    private static JVector AngularVelocityBetween(JQuaternion from, JQuaternion to, float dt)
    {
        JQuaternion delta = to * JQuaternion.Conjugate(from);
        if (delta.W < 0f) delta = new JQuaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return JVector.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new JVector(delta.X, delta.Y, delta.Z) * (angle / (sinHalf * dt));
    }

    /// <summary>Checks every body for non-finite values, then writes the moved bodies' poses to their transforms, parents first.</summary>
    private void SyncAfterStep()
    {
        OrderParentsFirst();
        foreach (PhysicsBody body in rigidBodies)
        {
            RigidBody j = body.Jitter;
            if (!IsFinite(j))
            {
                Freeze(body);
                continue;
            }
            // A kinematic body's rounding errors do not build up: its next velocity aims from where it is at its target.
            if (body.IsKinematic) body.PendingWrite = body.KinematicTargetFromMove;
            else body.PendingWrite = body.WasActive || j.IsActive;
            if (body.PendingWrite)
            {
                if (body.IsKinematic) body.Transform.SetPositionAndRotation(body.KinematicTargetPosition, body.KinematicTargetRotation);
                else body.Transform.SetPositionAndRotation(body.Position, body.Rotation);
            }
        }
        foreach (PhysicsBody body in rigidBodies)
        {
            if (!body.PendingWrite) continue;
            body.RecordTransformPose();
            body.PendingWrite = false;
        }
    }

    /// <summary>Keeps the body list ordered by hierarchy depth; an insertion sort, since the order rarely changes.</summary>
    private void OrderParentsFirst()
    {
        foreach (PhysicsBody body in rigidBodies)
        {
            int depth = 0;
            for (Transform? t = body.Transform.parent; t is not null; t = t.parent) depth++;
            body.Depth = depth;
        }
        for (int i = 1; i < rigidBodies.Count; i++)
        {
            PhysicsBody moving = rigidBodies[i];
            int k = i - 1;
            while (k >= 0 && rigidBodies[k].Depth > moving.Depth)
            {
                rigidBodies[k + 1] = rigidBodies[k];
                k--;
            }
            rigidBodies[k + 1] = moving;
        }
    }

    private void CapAngularVelocities()
    {
        foreach (PhysicsBody body in rigidBodies)
            if (body.IsDynamic && body.Jitter.IsActive) CapAngularVelocity(body.Jitter, body.Rigidbody!.maxAngularVelocity);
    }

    private static void CapAngularVelocity(RigidBody j, float max)
    {
        JVector w = j.AngularVelocity;
        float lengthSquared = w.LengthSquared();
        if (lengthSquared <= max * max) return;
        j.AngularVelocity = w * (max / MathF.Sqrt(lengthSquared));
    }

    /// <summary>Wakes the bodies touching a static body that code has moved, so that they do not hang in the air.</summary>
    private static void WakeTouching(PhysicsBody body)
    {
        foreach (Arbiter a in body.Jitter.Contacts)
        {
            RigidBody other = a.Body1 == body.Jitter ? a.Body2 : a.Body1;
            if (!other.IsActive && other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
    }
}
