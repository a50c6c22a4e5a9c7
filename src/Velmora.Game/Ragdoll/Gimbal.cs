namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;

/// <summary>
/// Pushes its rigid body back towards upright with a torque each physics step while <see cref="IsAligning"/>.
/// A body whose axis has fallen more than 90° from the alignment axis is left alone.
/// </summary>
public sealed class Gimbal : Behaviour
{
    internal Vector3 _localAxis = Vector3.zero;
    private bool _alignInitialLocalAxis = false;
    private Vector3 _alignmentWorldAxis = Vector3.up;
    internal float _torque = 1000f;
    internal float _maxAngularVelocity = 10f;
    internal bool _alignOnAwake = false;
    private bool _isAligning;
    private float _efficiency = 1f;
    [NonSerialized] private Rigidbody? _rigidbody;

    public bool IsAligning
    {
        get => _isAligning;
        set => _isAligning = value;
    }

    /// <summary>Scales the torque; read clamped to 0..1.</summary>
    public float Efficiency
    {
        get => _efficiency;
        set => _efficiency = value;
    }

    protected override void Awake()
    {
        _rigidbody = GetComponent<Rigidbody>();
        if (_rigidbody != null) _rigidbody.maxAngularVelocity = _maxAngularVelocity;
        _localAxis.Normalize();
        if (_alignInitialLocalAxis) _alignmentWorldAxis = transform.rotation * _localAxis;
        _alignmentWorldAxis.Normalize();
        if (_alignOnAwake) IsAligning = true;
    }

    protected override void FixedUpdate()
    {
        if (!_isAligning || _rigidbody == null) return;
        Vector3 worldAxis = _rigidbody.rotation * _localAxis;
        if (TryGetAlignmentTorque(worldAxis, _alignmentWorldAxis, _torque, _efficiency, out Vector3 torque))
            _rigidbody.AddTorque(torque, ForceMode.Force);
    }

    protected override void OnValidate()
    {
        if (_rigidbody != null) _rigidbody.maxAngularVelocity = _maxAngularVelocity;
    }

    /// <summary>
    /// The torque that turns <paramref name="worldAxis"/> towards world up: the vector part of the shortest arc onto
    /// world up, scaled by the sine of the tilt from the alignment axis, the torque scale and the clamped efficiency.
    /// False, with no torque, when the axis is more than 90° from the alignment axis.
    /// </summary>
    internal static bool TryGetAlignmentTorque(Vector3 worldAxis, Vector3 alignmentWorldAxis, float torqueScale, float efficiency, out Vector3 torque)
    {
        torque = Vector3.zero;
        float cosine = Vector3.Dot(worldAxis, alignmentWorldAxis);
        if (cosine < 0f) return false;
        float sine = Mathf.Sin(Mathf.Acos(Mathf.Clamp(cosine, 0f, 1f)));
        Quaternion arc = Quaternion.FromToRotation(worldAxis, Vector3.up).normalized;
        torque = new Vector3(arc.x, arc.y, arc.z) * (sine * torqueScale * Mathf.Clamp(efficiency, 0f, 1f));
        return true;
    }
}
