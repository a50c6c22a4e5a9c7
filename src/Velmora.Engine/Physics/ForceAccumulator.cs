/*
 * Sums linear and angular requests in one bucket per force mode, so that mass, inertia and step
 * time are applied only once, in Drain. The Add methods raise HasAny; Drain and Clear reset it
 * together with the sums. Being a mutable struct, it must be called where it is stored, as a copy
 * keeps separate sums.
 */
namespace Velmora.Engine.Physics;

using Jitter2.LinearMath;
using Velmora.Engine.Mathematics;

/// <summary>Forces and torques asked for since the last step, kept per mode and turned into velocity changes when the step begins.</summary>
internal struct ForceAccumulator
{
    private Vector3 force, acceleration, impulse, velocityChange;
    private Vector3 torque, angularAcceleration, angularImpulse, angularVelocityChange;

    public bool HasAny { get; private set; }

    public void AddLinear(Vector3 value, ForceMode mode)
    {
        switch (mode)
        {
            case ForceMode.Force: force += value; break;
            case ForceMode.Acceleration: acceleration += value; break;
            case ForceMode.Impulse: impulse += value; break;
            default: velocityChange += value; break;
        }
        HasAny = true;
    }

    public void AddAngular(Vector3 value, ForceMode mode)
    {
        switch (mode)
        {
            case ForceMode.Force: torque += value; break;
            case ForceMode.Acceleration: angularAcceleration += value; break;
            case ForceMode.Impulse: angularImpulse += value; break;
            default: angularVelocityChange += value; break;
        }
        HasAny = true;
    }

    /// <summary>The change of linear and angular velocity over a step of <paramref name="dt"/> seconds; empties the accumulator.</summary>
    public (Vector3 Linear, Vector3 Angular) Drain(float inverseMass, in JSymmetricMatrix localInverseInertia, in JQuaternion orientation, float dt)
    {
        // Force 10 for 0.02 s at inverse mass 0.5 adds 0.1; with inverse mass 0, only acceleration
        // and velocityChange still count.
        Vector3 linear = (force * dt + impulse) * inverseMass + acceleration * dt + velocityChange;
        Vector3 angular = InverseInertiaWorld(torque * dt + angularImpulse, localInverseInertia, orientation)
                          + angularAcceleration * dt + angularVelocityChange;
        // Must follow both sums, which read the fields this clears.
        this = default;
        return (linear, angular);
    }

    public void Clear() => this = default;

    /// <summary>
    /// The inverse inertia is in body axes, so the world vector is turned into them, multiplied,
    /// then turned back.
    /// </summary>
    private static Vector3 InverseInertiaWorld(Vector3 v, in JSymmetricMatrix localInverseInertia, in JQuaternion orientation)
    {
        if (v.sqrMagnitude == 0f) return Vector3.zero;
        JVector local = JVector.ConjugatedTransform(v.ToJitter(), orientation);
        return JVector.Transform(JVector.Transform(local, localInverseInertia), orientation).ToEngine();
    }
}
