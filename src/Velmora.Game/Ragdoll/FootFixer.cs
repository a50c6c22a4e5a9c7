namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;

/// <summary>
/// Pins a foot to what it stands on with a breakable joint as soon as its sole lands flat, and lets go when told.
/// Contacts are gathered during the physics steps of a frame; the pin is decided once per frame on the last one.
/// States: Free (not fixed, no joint, collider on), Pinned (fixed, joint, collider off) and Broken (fixed, the joint
/// torn, collider off) until <see cref="Release"/>.
/// </summary>
public sealed partial class FootFixer : Behaviour
{
    internal Vector3 _localUpAxis = Vector3.up;
    internal Vector3 _localForwardAxis = Vector3.forward;
    [NonSerialized] private Rigidbody? _rigidbody;
    [NonSerialized] private Collider? _collider;
    [NonSerialized] private ConfigurableJoint? _joint;
    [NonSerialized] private Gimbal? _gimbal;
    [NonSerialized] private CollisionInfo _collisionWhileFrame = new();
    [NonSerialized] private bool _collisionOccurredWhileFrame;
    private const float _maxFixingEnagleAngleToWorldUp = 60.0f;
    private const float _maxFixingEnagleAngleToTarget = 10.0f;
    private const float _jointBreakForce = 5000.0f;
    private const float _jointBreakTorque = 5000.0f;
    private const float _jointAngularXLimit = 15.0f;
    /// <summary>The float nearest 7/9: a contact normal within about 38.9° of vertical.</summary>
    private const float _contactNormalThreshold = 0.7777778f;
    private static readonly Vector3 _Vector3Up = Vector3.up;
    [NonSerialized] private bool _isFixed;
    [NonSerialized] internal Collider? _collidingObject;
    [NonSerialized] private bool _enabledGimbal;
    [NonSerialized] private Collider[]? _ignoreColliders;
    [NonSerialized] private FootSlider? _footSlider;

    /// <summary>Called after each successful pin with the body the foot was pinned to.</summary>
    public Action<Rigidbody?>? OnFix { get; set; }

    /// <summary>Called by each unpin with the body the foot was pinned to, or null when there was no joint.</summary>
    public Action<Rigidbody?>? OnUnfix { get; set; }

    /// <summary>Pinning is attempted only while true.</summary>
    public bool EnabledFixing { get; set; } = true;

    /// <summary>Setting it false unpins the foot and forgets the surface; the foot's collider is on exactly while not fixed.</summary>
    public bool IsFixed
    {
        get => _isFixed;
        set
        {
            if (value == _isFixed) return;
            _isFixed = value;
            if (!value)
            {
                Unfix();
                _collidingObject = null;
            }
            if (_collider != null) _collider.enabled = !value;
        }
    }

    public bool IsColliding => _collidingObject != null;
    public bool IsNotFixedButColliding => !IsFixed && IsColliding;
    public bool IsGrounded => IsFixed || IsColliding;

    public Rigidbody? ConnectedBody => _joint != null ? _joint.connectedBody : null;
    public Rigidbody? AttachedBody => _rigidbody;

    /// <summary>Switches the foot's gimbal along when the value changes.</summary>
    public bool EnabledGimbal
    {
        get => _enabledGimbal;
        set
        {
            if (value == _enabledGimbal) return;
            _enabledGimbal = value;
            if (_gimbal != null) _gimbal.IsAligning = value;
        }
    }

    /// <summary>The foot stops colliding with each of these (the rest of its own body).</summary>
    public Collider[]? IgnoreColliders
    {
        set
        {
            _ignoreColliders = value;
            if (value is null || _collider == null) return;
            foreach (Collider other in value)
                if (other != null) Physics.IgnoreCollision(_collider, other);
        }
    }

    /// <summary>The foot's reference axis on the ground plane, normalised; zero when it points straight up or down.</summary>
    public Vector3 ForwardDirectionOnXZ => Vector3.ProjectOnPlane(transform.rotation * _localForwardAxis, _Vector3Up).normalized;

    /// <summary>True from the first pin on a slider until that slider is destroyed.</summary>
    public bool IsOnSlider => _footSlider != null;

    public bool IsSliding
    {
        get => _footSlider != null && _footSlider.IsSliding;
        set
        {
            if (_footSlider != null) _footSlider.IsSliding = value;
        }
    }

    public void Release() => IsFixed = false;

    /// <summary>Pins the foot to the surface it touches without testing any angle.</summary>
    public void ForceFixingToCollingObject()
    {
        if (!IsFixed && _collidingObject != null) Fix(_collidingObject);
    }

    /// <summary>The collider of the body the foot is pinned to, else the surface it last touched (or null).</summary>
    public Collider? GetGroundCollider()
    {
        Rigidbody? connected = ConnectedBody;
        if (connected != null)
        {
            Collider? collider = connected.GetComponent<Collider>();
            if (collider != null) return collider;
        }
        return _collidingObject;
    }

    protected override void Awake()
    {
        _rigidbody = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
        _gimbal = GetComponentInChildren<Gimbal>();
        if (_gimbal == null) Log.Error($"FootFixer on \"{name}\": no Gimbal on the foot or below it; EnabledGimbal has nothing to switch.");
    }

    protected override void OnCollisionEnter(Collision collision) => Gather(collision);

    protected override void OnCollisionStay(Collision collision) => Gather(collision);

    protected override void OnCollisionExit(Collision collision)
    {
        Collider ended = collision.collider;
        if (_collisionOccurredWhileFrame && _collisionWhileFrame.Collider == ended) _collisionOccurredWhileFrame = false;
        if (IsColliding && _collidingObject == ended) _collidingObject = null;
    }

    protected override void Update()
    {
        if (!_collisionOccurredWhileFrame) return;
        if (EnabledFixing) TryToFix(_collisionWhileFrame);
        _collisionOccurredWhileFrame = false;
    }

    /// <summary>The engine tore the joint: unpin and report it. The foot stays fixed, its collider off, until released.</summary>
    protected override void OnJointBreak(float breakForce)
    {
        Unfix();
        EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_FOOT_FIXER_BREAK);
    }

    /// <summary>Keeps the last collision of the frame that touches the sole side of the foot.</summary>
    private void Gather(Collision collision)
    {
        if (!HasUpwardContact(collision)) return;
        if (_collisionOccurredWhileFrame)
        {
            if (_collisionWhileFrame.Collider == collision.collider) _collisionWhileFrame.Contacts = collision.contacts;
            else _collisionWhileFrame.SetCollision(collision);
            return;
        }
        _collisionWhileFrame.SetCollision(collision);
        _collisionOccurredWhileFrame = true;
    }

    private static bool HasUpwardContact(Collision collision)
    {
        for (int i = 0; i < collision.contactCount; i++)
            if (Vector3.Dot(collision.GetContact(i).normal, _Vector3Up) > _contactNormalThreshold) return true;
        return false;
    }

    /// <summary>Records the surface, then pins to the first contact within 10° of the sole normal, unless the foot is tilted over 60°.</summary>
    internal void TryToFix(CollisionInfo? info)
    {
        if (IsFixed || info is null || _rigidbody == null) return;
        _collidingObject = info.Collider;
        Vector3 up = transform.rotation * _localUpAxis;
        if (Vector3.Angle(up, _Vector3Up) > _maxFixingEnagleAngleToWorldUp) return;
        foreach (ContactPoint contact in info.Contacts)
            if (Vector3.Angle(contact.normal, up) <= _maxFixingEnagleAngleToTarget && Fix(contact.otherCollider)) return;
    }

    /// <summary>Joins the foot to the collider's body; false, changing nothing, when there is no body to hold it.</summary>
    internal bool Fix(Collider? collider)
    {
        if (_rigidbody == null || collider == null) return false;
        Rigidbody? target = collider.attachedRigidbody;
        if (target == null) return false;
        if (_joint != null) Destroy(_joint);

        _joint = gameObject.AddComponent<ConfigurableJoint>();
        _joint.connectedBody = target;
        _joint.enablePreprocessing = false;
        _joint.xMotion = ConfigurableJointMotion.Locked;
        _joint.yMotion = ConfigurableJointMotion.Locked;
        _joint.zMotion = ConfigurableJointMotion.Locked;
        _joint.angularYMotion = ConfigurableJointMotion.Locked;
        _joint.angularZMotion = ConfigurableJointMotion.Locked;
        _joint.angularXMotion = ConfigurableJointMotion.Limited;
        _joint.highAngularXLimit = new SoftJointLimit { limit = _jointAngularXLimit, bounciness = 0f, contactDistance = 0f };
        _joint.lowAngularXLimit = new SoftJointLimit { limit = -_jointAngularXLimit, bounciness = 0f, contactDistance = 0f };
        _joint.breakForce = _jointBreakForce;
        _joint.breakTorque = _jointBreakTorque;

        IsFixed = true;
        if (target.CompareTag(FootSlider.SliderTag))
        {
            _footSlider = target.GetComponent<FootSlider>();
            _joint.angularXMotion = ConfigurableJointMotion.Locked;
        }
        OnFix?.Invoke(_joint.connectedBody);
        return true;
    }

    /// <summary>Removes the joint (at the end of the frame), stops a sliding slider and reports the body let go of.</summary>
    private void Unfix()
    {
        if (_joint != null) Destroy(_joint);
        if (_footSlider != null && _footSlider.IsSliding)
        {
            _footSlider.IsSliding = false;
            _footSlider.IntendedSpeed = 0f;
        }
        OnUnfix?.Invoke(ConnectedBody);
    }
}
