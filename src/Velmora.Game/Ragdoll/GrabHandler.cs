namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Tweening;

/// <summary>
/// A hand that takes hold of a "Grabbable" body its trigger touches, by a fixed joint that breaks under a torque
/// above 1000, and throws it: holding U winds the arm and elbow up; releasing U swings the arm forward, lets go
/// 0.1 s later and pushes the object along the pelvis's up direction 0.1 s after that. Grabbing stays blocked from
/// the release of U until 0.5 s after the throw.
/// </summary>
public sealed class GrabHandler : Behaviour
{
    public const string GrabbableTag = "Grabbable";
    public const KeyCode ThrowKey = KeyCode.U;
    public const float HoldingBreakTorque = 1000f;
    public const float WindUpMaxAngularVelocity = 300f;
    public const float ReleaseDelay = 0.1f;
    public const float ThrowDelay = 0.2f;
    public const float BlockAfterThrow = 0.5f;

    internal Rigidbody? _arm = null;
    internal Rigidbody? _elbow = null;
    internal Rigidbody? _pelvis = null;
    internal Vector3 _armForce = Vector3.zero;
    internal Vector3 _elbowForce = Vector3.zero;

    [NonSerialized] private bool _isGrabbing;
    [NonSerialized] internal bool _preventFromGrabbing;
    [NonSerialized] internal FixedJoint? _fixedJointGrabbable;
    [NonSerialized] private Rigidbody? _thrownGrabbable;
    [NonSerialized] private Collider? _collider;
    [NonSerialized] private bool _throwKeyReleased;

    public bool IsGrabbing
    {
        get => _isGrabbing;
        set
        {
            if (_isGrabbing == value) return;
            _isGrabbing = value;
            if (_collider) _collider!.enabled = !value;
        }
    }

    protected override void Awake() => _collider = GetComponent<Collider>();

    protected override void OnTriggerEnter(Collider other) => Grab(other);

    protected override void OnTriggerStay(Collider other) => Grab(other);

    private void Grab(Collider other)
    {
        if (!other.CompareTag(GrabbableTag) || IsGrabbing || _preventFromGrabbing) return;
        Rigidbody? body = other.attachedRigidbody;
        if (!body) return;
        FixedJoint joint = gameObject.AddComponent<FixedJoint>();
        joint.connectedBody = body;
        joint.breakTorque = HoldingBreakTorque;
        _fixedJointGrabbable = joint;
        IsGrabbing = true;
    }

    protected override void OnJointBreak(float breakForce) => IsGrabbing = false;

    /// <summary>
    /// Keeps the release of the key for the next physics step: a frame may pass without one, and a release seen
    /// only by the steps of its own frame would then be lost, leaving the object stuck in the hand.
    /// </summary>
    protected override void Update()
    {
        if (Input.GetKeyUp(ThrowKey)) _throwKeyReleased = true;
    }

    protected override void FixedUpdate()
    {
        bool released = _throwKeyReleased;
        _throwKeyReleased = false;
        if (!IsGrabbing) return;
        if (Input.GetKey(ThrowKey))
        {
            WindUp();
            return;
        }
        if (released) Throw();
    }

    private void WindUp()
    {
        if (_arm)
        {
            _arm!.maxAngularVelocity = WindUpMaxAngularVelocity;
            _arm.AddRelativeTorque(_armForce, ForceMode.Force);
        }
        if (_elbow)
        {
            _elbow!.maxAngularVelocity = WindUpMaxAngularVelocity;
            _elbow.AddRelativeTorque(_elbowForce, ForceMode.Force);
        }
    }

    private void Throw()
    {
        if (_arm) _arm!.AddRelativeTorque(-_armForce, ForceMode.Impulse);
        _preventFromGrabbing = true;
        Tweens.NewSequence(this)
            .InsertCallback(ReleaseDelay, Release)
            .InsertCallback(ThrowDelay, Push);
    }

    private void Release()
    {
        if (!_fixedJointGrabbable) return;
        _thrownGrabbable = _fixedJointGrabbable!.connectedBody;
        Destroy(_fixedJointGrabbable);
        IsGrabbing = false;
    }

    private void Push()
    {
        if (!_thrownGrabbable) return;
        Quaternion turn = _pelvis ? _pelvis!.rotation : Quaternion.identity;
        _thrownGrabbable!.AddForce(turn * Vector3.up, ForceMode.Impulse);
        _thrownGrabbable = null;
        Tweens.NewSequence(this).InsertCallback(BlockAfterThrow, () => _preventFromGrabbing = false);
    }
}
