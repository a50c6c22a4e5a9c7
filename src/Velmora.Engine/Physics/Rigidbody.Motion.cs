namespace Velmora.Engine.Physics;

using Velmora.Engine.Mathematics;

public sealed partial class Rigidbody
{
    [NonSerialized] internal ForceAccumulator forces;
    [NonSerialized] internal Vector3? movePositionTarget;
    [NonSerialized] internal Quaternion? moveRotationTarget;

    /// <summary>Velocity set before the body entered the world, applied when it does.</summary>
    [NonSerialized] internal Vector3 initialVelocity;
    [NonSerialized] internal Vector3 initialAngularVelocity;

    /// <summary>Velocity in m/s. A kinematic body reports the velocity of its last move and ignores writes.</summary>
    public Vector3 velocity
    {
        get => body is not null ? body.Jitter.Velocity.ToEngine() : initialVelocity;
        set
        {
            if (!PhysicsWorld.AcceptFinite(this, nameof(velocity), value)) return;
            if (body is null) initialVelocity = value;
            else if (body.IsDynamic)
            {
                WakeUp();
                body.Jitter.Velocity = value.ToJitter();
            }
        }
    }

    /// <summary>Angular velocity in rad/s about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => body is not null ? body.Jitter.AngularVelocity.ToEngine() : initialAngularVelocity;
        set
        {
            if (!PhysicsWorld.AcceptFinite(this, nameof(angularVelocity), value)) return;
            if (body is null) initialAngularVelocity = value;
            else if (body.IsDynamic)
            {
                WakeUp();
                body.Jitter.AngularVelocity = value.ToJitter();
            }
        }
    }

    /// <summary>The body's position (its transform's origin, not the centre of mass). Setting it teleports the body.</summary>
    public Vector3 position
    {
        get => body is not null ? body.Position : transform.position;
        set
        {
            if (!PhysicsWorld.AcceptFinite(this, nameof(position), value)) return;
            if (body is not null) World.Teleport(body, value, body.Rotation);
            else transform.position = value;
        }
    }

    /// <summary>The body's rotation. Setting it teleports the body.</summary>
    public Quaternion rotation
    {
        get => body is not null ? body.Rotation : transform.rotation;
        set
        {
            if (!PhysicsWorld.AcceptFinite(this, nameof(rotation), value)) return;
            if (body is not null) World.Teleport(body, body.Position, value.normalized);
            else transform.rotation = value;
        }
    }

    /// <summary>The velocity of a world point moving with the body.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!AcceptsForce(nameof(AddForce), force)) return;
        forces.AddLinear(force, mode);
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(rotation * force, mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!AcceptsForce(nameof(AddTorque), torque)) return;
        forces.AddAngular(torque, mode);
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(rotation * torque, mode);

    /// <summary>
    /// A force applied at a world point: it pushes the body and turns it about its centre of mass. In the mass-free
    /// modes the turning follows from the force the mass would need (Acceleration acts as Force and VelocityChange as
    /// Impulse, both times the mass).
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!AcceptsForce(nameof(AddForceAtPosition), force) || !PhysicsWorld.AcceptFinite(this, nameof(AddForceAtPosition), worldPoint)) return;
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange)
        {
            force *= _mass;
            mode = mode == ForceMode.Acceleration ? ForceMode.Force : ForceMode.Impulse;
        }
        forces.AddLinear(force, mode);
        forces.AddAngular(Vector3.Cross(worldPoint - worldCenterOfMass, force), mode);
        WakeUp();
    }

    /// <summary>
    /// Moves a kinematic body to the position over the coming step, with the velocity that takes, so that it pushes and
    /// carries what it touches. A dynamic body is placed there at the start of the step.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (PhysicsWorld.AcceptFinite(this, nameof(MovePosition), target)) movePositionTarget = target;
    }

    /// <summary>Turns a kinematic body to the rotation over the coming step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion target)
    {
        if (PhysicsWorld.AcceptFinite(this, nameof(MoveRotation), target)) moveRotationTarget = target.normalized;
    }

    public void WakeUp()
    {
        if (body is null || body.Jitter.IsActive) return;
        body.Jitter.SetActivationState(true);
        body.WakeRequested = true;
    }

    /// <summary>Whether the body is at rest and left out of the simulation until something touches, moves or wakes it.</summary>
    public bool IsSleeping() => body is not null && !body.Jitter.IsActive && !body.WakeRequested;

    private bool AcceptsForce(string what, Vector3 value) => PhysicsWorld.AcceptFinite(this, what, value) && !_isKinematic;
}
