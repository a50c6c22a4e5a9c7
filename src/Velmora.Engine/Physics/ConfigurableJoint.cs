namespace Velmora.Engine.Physics;

using Velmora.Engine.Mathematics;

/// <summary>
/// A joint whose three linear and three angular axes are each Locked, Limited or Free. X is <see cref="Joint.axis"/>,
/// Y is <see cref="secondaryAxis"/>, Z is at right angles to both. Angular X turns about the primary axis within
/// [lowAngularXLimit, highAngularXLimit]; angular Y and Z swing within ± their limits. Limits are in degrees
/// (metres for the linear limit), measured from the pose the joint was made in.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 _secondaryAxis = Vector3.up;
    private ConfigurableJointMotion _xMotion = ConfigurableJointMotion.Free, _yMotion = ConfigurableJointMotion.Free, _zMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _angularXMotion = ConfigurableJointMotion.Free, _angularYMotion = ConfigurableJointMotion.Free, _angularZMotion = ConfigurableJointMotion.Free;
    private SoftJointLimit _linearLimit, _lowAngularXLimit, _highAngularXLimit, _angularYLimit, _angularZLimit;

    public Vector3 secondaryAxis
    {
        get => _secondaryAxis;
        set => SetVector(ref _secondaryAxis, value, nameof(secondaryAxis));
    }

    public ConfigurableJointMotion xMotion { get => _xMotion; set => SetMotion(ref _xMotion, value); }
    public ConfigurableJointMotion yMotion { get => _yMotion; set => SetMotion(ref _yMotion, value); }
    public ConfigurableJointMotion zMotion { get => _zMotion; set => SetMotion(ref _zMotion, value); }
    public ConfigurableJointMotion angularXMotion { get => _angularXMotion; set => SetMotion(ref _angularXMotion, value); }
    public ConfigurableJointMotion angularYMotion { get => _angularYMotion; set => SetMotion(ref _angularYMotion, value); }
    public ConfigurableJointMotion angularZMotion { get => _angularZMotion; set => SetMotion(ref _angularZMotion, value); }

    /// <summary>How far the linear axes set to Limited may move, in metres.</summary>
    public SoftJointLimit linearLimit { get => _linearLimit; set => SetLimit(ref _linearLimit, value, nameof(linearLimit)); }

    public SoftJointLimit lowAngularXLimit { get => _lowAngularXLimit; set => SetLimit(ref _lowAngularXLimit, value, nameof(lowAngularXLimit)); }
    public SoftJointLimit highAngularXLimit { get => _highAngularXLimit; set => SetLimit(ref _highAngularXLimit, value, nameof(highAngularXLimit)); }
    public SoftJointLimit angularYLimit { get => _angularYLimit; set => SetLimit(ref _angularYLimit, value, nameof(angularYLimit)); }
    public SoftJointLimit angularZLimit { get => _angularZLimit; set => SetLimit(ref _angularZLimit, value, nameof(angularZLimit)); }

    private void SetMotion(ref ConfigurableJointMotion field, ConfigurableJointMotion value)
    {
        field = value;
        Changed();
    }

    internal override void Build(JointBuilder builder)
    {
        builder.Linear(_xMotion, _yMotion, _zMotion, _linearLimit.limit);
        builder.Angular(
            new AngularAxis(_angularXMotion, _lowAngularXLimit.limit, _highAngularXLimit.limit),
            new AngularAxis(_angularYMotion, -_angularYLimit.limit, _angularYLimit.limit),
            new AngularAxis(_angularZMotion, -_angularZLimit.limit, _angularZLimit.limit),
            _secondaryAxis);
    }
}

/// <summary>A ball joint for ragdoll limbs: a twist about <see cref="Joint.axis"/> and two swing limits about <see cref="swingAxis"/> and the axis at right angles to both.</summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 _swingAxis = Vector3.up;
    private SoftJointLimit _lowTwistLimit = new(-20f), _highTwistLimit = new(70f), _swing1Limit = new(40f), _swing2Limit = new(40f);

    public Vector3 swingAxis
    {
        get => _swingAxis;
        set => SetVector(ref _swingAxis, value, nameof(swingAxis));
    }

    public SoftJointLimit lowTwistLimit { get => _lowTwistLimit; set => SetLimit(ref _lowTwistLimit, value, nameof(lowTwistLimit)); }
    public SoftJointLimit highTwistLimit { get => _highTwistLimit; set => SetLimit(ref _highTwistLimit, value, nameof(highTwistLimit)); }

    /// <summary>Swing about <see cref="swingAxis"/>, ± degrees.</summary>
    public SoftJointLimit swing1Limit { get => _swing1Limit; set => SetLimit(ref _swing1Limit, value, nameof(swing1Limit)); }

    /// <summary>Swing about the axis at right angles to the twist and swing axes, ± degrees.</summary>
    public SoftJointLimit swing2Limit { get => _swing2Limit; set => SetLimit(ref _swing2Limit, value, nameof(swing2Limit)); }

    internal override void Build(JointBuilder builder)
    {
        builder.BallSocket();
        builder.Angular(
            new AngularAxis(ConfigurableJointMotion.Limited, _lowTwistLimit.limit, _highTwistLimit.limit),
            new AngularAxis(ConfigurableJointMotion.Limited, -_swing1Limit.limit, _swing1Limit.limit),
            new AngularAxis(ConfigurableJointMotion.Limited, -_swing2Limit.limit, _swing2Limit.limit),
            _swingAxis);
    }
}
