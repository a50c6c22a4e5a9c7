namespace Velmora.Engine.Physics;

using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>
/// One body of the physics library and what the engine keeps beside it: the rigid body it simulates (null for a
/// static collider's body), the transform it follows, its colliders and the transform pose it last agreed with.
/// The library body sits at the centre of mass; <see cref="CenterOfMass"/> is that point in the transform's space.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody jitter, Transform transform, Rigidbody? rigidbody)
    {
        Jitter = jitter;
        Transform = transform;
        Rigidbody = rigidbody;
        jitter.Tag = this;
    }

    public RigidBody Jitter { get; }
    public Transform Transform { get; }
    public Rigidbody? Rigidbody { get; }
    public List<Collider> Colliders { get; } = new();
    public List<RigidBodyShape> Shapes { get; } = new();

    public Vector3 CenterOfMass { get; set; }

    /// <summary>The transform's pose as the physics last wrote or read it; a different pose means code moved the object.</summary>
    public Vector3 SyncedPosition { get; set; }
    public Quaternion SyncedRotation { get; set; }

    /// <summary>Velocity at the start of the last step, for the relative velocity of collisions.</summary>
    public Vector3 VelocityBeforeStep { get; set; }

    /// <summary>Where a kinematic body has to be at the end of the current step.</summary>
    public Vector3 KinematicTargetPosition { get; set; }
    public Quaternion KinematicTargetRotation { get; set; }
    public bool KinematicTargetFromMove { get; set; }

    /// <summary>Whether the body was awake when the step began; a body that fell asleep in the step still has its last pose written.</summary>
    public bool WasActive { get; set; }

    /// <summary>Set when code woke the body; the library makes it active only in the next step.</summary>
    public bool WakeRequested { get; set; }

    /// <summary>Set between writing the pose to the transform and recording it, within one sync.</summary>
    public bool PendingWrite { get; set; }

    /// <summary>Set when the body went non-finite: it is held in place as a kinematic body from then on.</summary>
    public bool Faulted { get; set; }

    /// <summary>
    /// For a small body that gets continuous collision automatically: the distance per step above which it could pass
    /// through a thin surface (half its smallest extent). Below it the cheaper discrete test is enough. NaN otherwise.
    /// </summary>
    public float AutoContinuousStepDistance { get; set; } = float.NaN;

    /// <summary>Half the body's largest extent: how far its surface reaches from its centre when it spins.</summary>
    public float AutoContinuousRadius { get; set; }

    /// <summary>Depth of the transform in its hierarchy, so that parents are written before their children.</summary>
    public int Depth { get; set; }

    public bool IsStatic => Rigidbody is null;
    public bool IsKinematic => Rigidbody is not null && (Rigidbody.isKinematic || Faulted);
    public bool IsDynamic => Rigidbody is not null && !Rigidbody.isKinematic && !Faulted;

    /// <summary>The transform-space origin of the body, from the library's centre of mass.</summary>
    public Vector3 Position => Jitter.Position.ToEngine() - Rotation * CenterOfMass;
    public Quaternion Rotation => Jitter.Orientation.ToEngine();

    public string Name => Transform.gameObject.name;

    public void RecordTransformPose()
    {
        SyncedPosition = Transform.position;
        SyncedRotation = Transform.rotation;
    }

    public bool TransformMovedByCode() =>
        !Transform.position.Equals(SyncedPosition) || !Transform.rotation.Equals(SyncedRotation);
}
