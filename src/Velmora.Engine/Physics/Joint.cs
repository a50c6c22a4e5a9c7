namespace Velmora.Engine.Physics;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>
/// Links the rigid body on its object to a connected body, or to the world when there is none. It is built from the
/// current pose when it enters the world. The linked bodies do not collide with each other. When the force or torque
/// it carries goes over its limit it breaks: OnJointBreak(force) runs on its object, then the joint is destroyed.
/// A joint whose connected body is destroyed is destroyed with it.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;
    private bool _enablePreprocessing = true;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor = true;
    private Vector3 _axis = Vector3.right;

    [NonSerialized] internal JointConstraints? built;
    [NonSerialized] internal bool broken;
    [NonSerialized] internal bool reportedMissingBody;

    /// <summary>The other body, or null to hold this one to its place in the world.</summary>
    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            Changed();
        }
    }

    /// <summary>Force in newtons above which the joint breaks; infinite by default.</summary>
    public float breakForce
    {
        get => _breakForce;
        set => _breakForce = float.IsNaN(value) ? _breakForce : value;
    }

    /// <summary>Torque in newton-metres above which the joint breaks; infinite by default.</summary>
    public float breakTorque
    {
        get => _breakTorque;
        set => _breakTorque = float.IsNaN(value) ? _breakTorque : value;
    }

    /// <summary>Kept for scene files; the solver has no separate preprocessing pass to turn off.</summary>
    public bool enablePreprocessing
    {
        get => _enablePreprocessing;
        set => _enablePreprocessing = value;
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set => SetVector(ref _anchor, value, nameof(anchor));
    }

    /// <summary>The joint's point in the connected body's local space (world space without one); set from the pose when auto-configured.</summary>
    public Vector3 connectedAnchor
    {
        get => _connectedAnchor;
        set => SetVector(ref _connectedAnchor, value, nameof(connectedAnchor));
    }

    public bool autoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            _autoConfigureConnectedAnchor = value;
            Changed();
        }
    }

    /// <summary>The joint's primary axis in this object's local space.</summary>
    public Vector3 axis
    {
        get => _axis;
        set => SetVector(ref _axis, value, nameof(axis));
    }

    /// <summary>Force the joint applied in the last step, in world space.</summary>
    public Vector3 currentForce => built is null ? Vector3.zero : built.Force;

    /// <summary>Torque the joint applied in the last step, in world space.</summary>
    public Vector3 currentTorque => built is null ? Vector3.zero : built.Torque;

    protected sealed override void OnEnable() => Runtime.Physics.AddJoint(this);
    protected sealed override void OnDisable() => Runtime.Physics.RemoveJoint(this);

    /// <summary>Adds the library constraints that make up this kind of joint.</summary>
    internal abstract void Build(JointBuilder builder);

    internal void SetConnectedAnchorFromPose(Vector3 value) => _connectedAnchor = value;

    /// <summary>Rebuilds the joint from the current pose after a change of its settings.</summary>
    private protected void Changed()
    {
        if (IsLive) Runtime.Physics.JointChanged(this);
    }

    private protected void SetVector(ref Vector3 field, Vector3 value, string name)
    {
        if (!PhysicsWorld.AcceptFinite(this, name, value)) return;
        field = value;
        Changed();
    }

    private protected void SetNonNegative(ref float field, float value, string name)
    {
        if (!PhysicsWorld.AcceptNonNegative(this, name, value)) return;
        field = value;
        Changed();
    }

    private protected void SetLimit(ref SoftJointLimit field, SoftJointLimit value, string name)
    {
        if (!PhysicsWorld.AcceptFinite(this, name, value.limit)) return;
        field = value;
        Changed();
    }
}

/// <summary>A joint limit: an angle in degrees or a distance in metres.</summary>
public struct SoftJointLimit
{
    public float limit;

    /// <summary>Kept for scene files; limits do not bounce in this solver.</summary>
    public float bounciness;

    /// <summary>Kept for scene files; limits act only once reached.</summary>
    public float contactDistance;

    public SoftJointLimit(float limit)
    {
        this.limit = limit;
        bounciness = 0f;
        contactDistance = 0f;
    }
}

/// <summary>How a configurable joint lets one axis move.</summary>
public enum ConfigurableJointMotion
{
    Locked,
    Limited,
    Free,
}

/// <summary>
/// Holds two bodies in the pose they had when it was made. With an <see cref="angularSpring"/> the angle is held by
/// a spring and damper instead (the points stay together): the bodies can turn against each other and ring back.
/// </summary>
public sealed class FixedJoint : Joint
{
    private float _angularSpring, _angularDamper;

    /// <summary>Torque in newton-metres per radian that turns the bodies back to their pose; 0 holds the angle rigidly.</summary>
    public float angularSpring { get => _angularSpring; set => SetNonNegative(ref _angularSpring, value, nameof(angularSpring)); }

    /// <summary>Torque in newton-metres per radian per second against the bodies turning apart; used with a spring.</summary>
    public float angularDamper { get => _angularDamper; set => SetNonNegative(ref _angularDamper, value, nameof(angularDamper)); }

    internal override void Build(JointBuilder builder)
    {
        builder.BallSocket();
        if (_angularSpring > 0f) builder.SpringWeld(_angularSpring, _angularDamper);
        else builder.Weld();
    }
}
