namespace Velmora.Engine.Physics;

using Velmora.Engine.Content;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>
/// Puts its object under the physics simulation: gravity, forces, contacts and joints move it, and the physics step
/// writes its pose back to the transform. A kinematic body is moved by its transform or by <see cref="MovePosition"/>
/// and <see cref="MoveRotation"/>, and pushes and carries dynamic bodies on the way.
/// Settings may be set before the object wakes (scene files) and are applied when it enters the world.
/// </summary>
public sealed partial class Rigidbody : Component, ISceneValidated
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private bool _hasCustomCenterOfMass;
    private Vector3 _customCenterOfMass;
    private float _maxAngularVelocity = 7f;
    private int _solverIterations = 6;
    private int _solverVelocityIterations = 1;
    private CollisionDetectionMode _collisionDetectionMode;

    [NonSerialized] internal PhysicsBody? body;

    private PhysicsWorld World => Runtime.Physics;

    /// <summary>Mass in kilograms; the inertia follows the colliders' shapes.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!PhysicsWorld.AcceptPositive(this, nameof(mass), value)) return;
            _mass = value;
            if (body is not null) World.UpdateMass(body);
        }
    }

    /// <summary>Linear drag per second: each step the velocity is divided by (1 + drag·dt).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            if (!PhysicsWorld.AcceptFinite(this, nameof(drag), value)) return;
            _drag = MathF.Max(0f, value);
            if (body is not null) World.ApplyDamping(body);
        }
    }

    /// <summary>Angular drag per second, applied like <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            if (!PhysicsWorld.AcceptFinite(this, nameof(angularDrag), value)) return;
            _angularDrag = MathF.Max(0f, value);
            if (body is not null) World.ApplyDamping(body);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            if (value) WakeUp();
        }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (body is not null) World.MotionTypeChanged(body);
        }
    }

    /// <summary>World axes along which the body may not move or about which it may not turn.</summary>
    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (body is not null) World.ApplyConstraints(body);
        }
    }

    /// <summary>Centre of mass relative to the object's origin, in its rotated but unscaled frame; by default the centre of its solid colliders.</summary>
    public Vector3 centerOfMass
    {
        get => body is not null ? body.CenterOfMass : _customCenterOfMass;
        set
        {
            if (!PhysicsWorld.AcceptFinite(this, nameof(centerOfMass), value)) return;
            // Rebuilding takes the shapes out of the world; a caller easing the value every frame often sets it unchanged.
            if (_hasCustomCenterOfMass && value.Equals(_customCenterOfMass)) return;
            _customCenterOfMass = value;
            _hasCustomCenterOfMass = true;
            if (body is not null) World.RebuildShapes(body);
        }
    }

    /// <summary>Goes back to the centre of mass the colliders give.</summary>
    public void ResetCenterOfMass()
    {
        _hasCustomCenterOfMass = false;
        if (body is not null) World.RebuildShapes(body);
    }

    internal bool HasCustomCenterOfMass => _hasCustomCenterOfMass;
    internal Vector3 CustomCenterOfMass => _customCenterOfMass;

    public Vector3 worldCenterOfMass => body is not null ? body.Jitter.Position.ToEngine() : transform.position + transform.rotation * centerOfMass;

    /// <summary>Upper limit of the angular speed in radians per second, enforced before the step and after every substep.</summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            if (!PhysicsWorld.AcceptFinite(this, nameof(maxAngularVelocity), value)) return;
            _maxAngularVelocity = MathF.Max(0f, value);
        }
    }

    /// <summary>The iterations a scene file asks for stay within what a step can afford.</summary>
    public string? Validate() =>
        ContentLimits.CountProblem(_solverIterations, 1, ContentLimits.MaxSolverIterations) is { } p ? $"solverIterations {p}"
        : ContentLimits.CountProblem(_solverVelocityIterations, 1, ContentLimits.MaxSolverIterations) is { } q ? $"solverVelocityIterations {q}"
        : null;

    /// <summary>Requested position iterations. The solver iterates the whole world alike, so the highest request of any body counts.</summary>
    public int solverIterations
    {
        get => _solverIterations;
        set
        {
            _solverIterations = Math.Max(1, value);
            if (body is not null) World.SolverIterationsChanged();
        }
    }

    /// <summary>Requested velocity iterations, honoured like <see cref="solverIterations"/>.</summary>
    public int solverVelocityIterations
    {
        get => _solverVelocityIterations;
        set
        {
            _solverVelocityIterations = Math.Max(1, value);
            if (body is not null) World.SolverIterationsChanged();
        }
    }

    /// <summary>Any continuous mode sweeps the body so that it cannot pass through thin colliders between steps.</summary>
    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            if (body is not null) World.ApplyContinuousCollision(body);
        }
    }

    protected sealed override void OnEnable() => World.AddRigidbody(this);
    protected sealed override void OnDisable() => World.RemoveRigidbody(this);
    protected sealed override void OnDestroy() => World.RigidbodyDestroyed(this);
}
