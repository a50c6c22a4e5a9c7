namespace Velmora.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Mathematics.Vector3, ForceMode)"/> and its relatives read their argument.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the coming step: the mass matters.</summary>
    Force,
    /// <summary>An acceleration in m/s² acting over the coming step: the mass does not matter.</summary>
    Acceleration,
    /// <summary>An instant impulse in N·s: the mass matters.</summary>
    Impulse,
    /// <summary>An instant change of velocity in m/s: the mass does not matter.</summary>
    VelocityChange,
}

/// <summary>Axes a rigid body may not move along or turn about, in world space.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a fast body is swept between steps so that it cannot pass through thin colliders.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
