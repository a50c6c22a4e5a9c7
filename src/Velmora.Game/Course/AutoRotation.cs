namespace Velmora.Game.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>
/// Turns a target object about this node's position at <see cref="accel"/> degrees per second, in the physics step,
/// so that a kinematic platform carries what stands on it. It turns from the start, or follows
/// <see cref="sequenceList"/>: each collider leaving this node's trigger volume moves the platform on to the next
/// entry, which turns it left, right or stops it.
/// </summary>
public class AutoRotation : Behaviour
{
    public enum RotationDirection
    {
        Clockwise = 0,
        Anticlockwise = 1,
        None = 2,
    }

    public enum BranchType
    {
        Straight = 0,
        Left = 1,
        Right = 2,
        Invalid = 3,
    }

    public float accel = 1f;
    public float dampingRate;
    public Vector3 rotationAxis = Vector3.up;
    public bool playOnAwake;
    public GameObject? targetObject;
    public RotationDirection initialDirection = RotationDirection.Clockwise;
    public bool isSequential;
    public BranchType[]? sequenceList;
    [NonSerialized] private RotationDirection _direction = RotationDirection.Clockwise;
    [NonSerialized] private int _sequentialIndex;
    [NonSerialized] protected float _initialAccel;
    [NonSerialized] private bool _isRotating;

    /// <summary>A new direction starts again at the starting speed.</summary>
    public RotationDirection Direction
    {
        get => _direction;
        set
        {
            if (value == _direction) return;
            _direction = value;
            ResetAcceleration();
        }
    }

    public int SequentialIndex
    {
        get => _sequentialIndex;
        set
        {
            if (sequenceList is not { Length: > 0 } || value == _sequentialIndex) return;
            _sequentialIndex = value % sequenceList.Length;
        }
    }

    public bool IsRotating
    {
        get => _isRotating;
        set => _isRotating = value;
    }

    protected override void Awake()
    {
        _initialAccel = accel;
        if (!(playOnAwake || isSequential) || targetObject == null) return;
        StartRotation(isSequential ? GetDirectionWithCurrentBranchType() : initialDirection);
    }

    public void ResetAcceleration() => accel = _initialAccel;

    /// <summary>Turns the target once by the angle, in degrees about the axis, around this node.</summary>
    public void Rotate(float angle)
    {
        if (targetObject != null) targetObject.transform.RotateAround(transform.position, rotationAxis, angle);
    }

    /// <summary>The entry at the index; a negative index (which the setter's remainder keeps) is no entry.</summary>
    public BranchType GetCurrentBranchType() =>
        sequenceList is not null && _sequentialIndex >= 0 && _sequentialIndex < sequenceList.Length ? sequenceList[_sequentialIndex] : BranchType.Invalid;

    public static RotationDirection GetDirectionWithBranchType(BranchType branch) => branch switch
    {
        BranchType.Left => RotationDirection.Anticlockwise,
        BranchType.Right => RotationDirection.Clockwise,
        _ => RotationDirection.None,
    };

    public RotationDirection GetDirectionWithCurrentBranchType() => GetDirectionWithBranchType(GetCurrentBranchType());

    /// <summary>A None leaves the platform as it was: only <see cref="StopRotation"/> stops it.</summary>
    public virtual void StartRotation(RotationDirection direction)
    {
        Direction = direction;
        if (direction != RotationDirection.None) IsRotating = true;
    }

    public virtual void StopRotation() => IsRotating = false;

    protected override void FixedUpdate()
    {
        if (!_isRotating) return;
        float dt = Time.fixedDeltaTime;
        float excess = Mathf.Max(0f, accel - _initialAccel);
        accel = Mathf.Max(_initialAccel, accel - excess * dampingRate * dt);
        float sign = _direction == RotationDirection.Clockwise ? 1f : -1f;
        Rotate(sign * dt * accel);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!isSequential) return;
        StopRotation();
        if (sequenceList is { Length: > 0 }) _sequentialIndex = (_sequentialIndex + 1) % sequenceList.Length;
        StartRotation(GetDirectionWithCurrentBranchType());
    }
}
