namespace Velmora.Engine.Physics;

using Velmora.Engine.Mathematics;

/// <summary>Physics settings of the project (content/project.json, "physics").</summary>
public sealed record PhysicsSettings
{
    public Vector3 Gravity { get; init; } = new(0f, -9.81f, 0f);

    /// <summary>Solver substeps per fixed step; a driven ragdoll at 50 Hz needs 4 to keep its joints together.</summary>
    public int Substeps { get; init; } = 4;
    public int SolverIterations { get; init; } = 8;
    public int RelaxationIterations { get; init; } = 4;

    /// <summary>Compliance of angular joint limits; stiffer than the library default so that driven limbs stay inside their limits.</summary>
    public float AngularLimitSoftness { get; init; } = 1e-4f;
    public float AngularLimitBias { get; init; } = 0.3f;

    /// <summary>Apply each body's maximum angular velocity after every substep as well as before the step.</summary>
    public bool CapAngularVelocityEverySubstep { get; init; } = true;

    /// <summary>Dynamic bodies whose smallest collider extent is below this size (metres) use continuous collision whatever their mode; 0 turns it off.</summary>
    public float AutoContinuousCollisionSize { get; init; } = 0.3f;

    /// <summary>Whether ray casts and overlaps hit trigger volumes unless the call says otherwise.</summary>
    public bool QueriesHitTriggers { get; init; } = true;

    /// <summary>Let bodies at rest sleep until something touches or moves them.</summary>
    public bool AllowSleeping { get; init; } = true;

    /// <summary>Step on worker threads; results stay reproducible, but single-threaded is cheaper for small scenes.</summary>
    public bool MultiThreaded { get; init; }
}
