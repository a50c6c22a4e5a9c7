namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;

/// <summary>
/// Places its rigid body's centre of mass at a configured local point. When reverting by inclination, the centre of
/// mass slides back towards the body's own as the body tilts past a threshold (measured against the parent's up),
/// and stays there for good once the body has nearly reached 90°.
/// </summary>
public sealed class CenterOfMassController : Behaviour
{
    private const float RevertCompleteFraction = 0.99f;

    internal Vector3 _centerOfMass = Vector3.zero;
    internal bool _revertToOriginalByInclination;
    /// <summary>Degrees; must be below 90.</summary>
    internal float _thresholdAngleToStartReverting = 60f;
    [NonSerialized] private Rigidbody? _rigidbody;
    [NonSerialized] private Vector3 _originalCenterOfMass;

    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (value == _centerOfMass) return;
            _centerOfMass = value;
            ApplyCenterOfMass();
        }
    }

    public void ApplyCenterOfMass()
    {
        if (_rigidbody != null) _rigidbody.centerOfMass = _centerOfMass;
    }

    protected override void Awake() => _rigidbody = GetComponent<Rigidbody>();

    /// <summary>
    /// The body's own centre of mass is read at start, before the first physics step: a body built with its object
    /// reports the centre of its colliders only once it has entered the physics world, after every Awake.
    /// </summary>
    protected override void Start()
    {
        if (_rigidbody != null) _originalCenterOfMass = _rigidbody.centerOfMass;
        ApplyCenterOfMass();
    }

    protected override void OnValidate() => ApplyCenterOfMass();

    protected override void Update()
    {
        if (!_revertToOriginalByInclination) return;
        Transform? parent = transform.parent;
        Vector3 referenceUp = parent != null ? parent.up : Vector3.up;
        float t = RevertFraction(Vector3.Angle(transform.up, referenceUp), _thresholdAngleToStartReverting);
        if (t >= RevertCompleteFraction)
        {
            CenterOfMass = _originalCenterOfMass;
            _revertToOriginalByInclination = false;
        }
        else if (_rigidbody != null)
        {
            _rigidbody.centerOfMass = _centerOfMass + (_originalCenterOfMass - _centerOfMass) * Mathf.Clamp01(t);
        }
    }

    /// <summary>How far the centre of mass has gone back to the body's own: 0 up to the threshold tilt, rising as a sine to 1 at 90°.</summary>
    internal static float RevertFraction(float tiltDegrees, float thresholdDegrees)
    {
        float x = Mathf.Clamp((tiltDegrees - thresholdDegrees) / (90f - thresholdDegrees) * 90f, 0f, 90f);
        return Mathf.Sin(x * Mathf.Deg2Rad);
    }
}
