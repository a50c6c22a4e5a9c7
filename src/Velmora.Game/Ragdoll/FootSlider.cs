namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>
/// A movable body a foot can be pinned to and carried along on. While sliding it pushes its rigid body along a fixed
/// world direction, its commanded speed growing from <see cref="minSpeed"/> to <see cref="maxSpeed"/>.
/// Its object is tagged "Slider" at creation, which is how a foot fixer recognises it.
/// </summary>
public sealed class FootSlider : Behaviour
{
    public const string SliderTag = "Slider";

    public float minSpeed;
    public float maxSpeed = 1f;
    /// <summary>Growth of <see cref="IntendedSpeed"/> per second while sliding.</summary>
    public float acceleration = 1f;
    /// <summary>World-space push direction, used as it is (not normalised).</summary>
    public Vector3 moveDirection = Vector3.forward;
    internal ForceMode _forceMode = ForceMode.VelocityChange;
    private bool _isSliding;

    [field: NonSerialized] public Rigidbody? SliderBody { get; set; }

    public float IntendedSpeed { get; set; }

    /// <summary>Stopping resets <see cref="IntendedSpeed"/> to 0, so every slide starts again from the bottom.</summary>
    public bool IsSliding
    {
        get => _isSliding;
        set
        {
            if (value == _isSliding) return;
            _isSliding = value;
            if (!value) IntendedSpeed = 0f;
        }
    }

    protected override void Awake()
    {
        SliderBody = GetComponent<Rigidbody>();
        gameObject.tag = SliderTag;
    }

    protected override void FixedUpdate()
    {
        if (!_isSliding) return;
        IntendedSpeed = Mathf.Clamp(IntendedSpeed + acceleration * Time.fixedDeltaTime, minSpeed, maxSpeed);
        if (SliderBody != null) SliderBody.AddForce(moveDirection * IntendedSpeed, _forceMode);
    }
}
