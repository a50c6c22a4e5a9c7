namespace Velmora.Game.DevTools;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>
/// Development aid, live in debug builds only: spins this object's rigid body while G (about its own up axis),
/// H (world down), Y (world right) or N (world left) is held, with a torque of <see cref="torquePower"/> times the step.
/// </summary>
public sealed class TorqueTest : Behaviour
{
    public const KeyCode OwnUp = KeyCode.G;
    public const KeyCode WorldDown = KeyCode.H;
    public const KeyCode WorldRight = KeyCode.Y;
    public const KeyCode WorldLeft = KeyCode.N;

    public float torquePower;

    [NonSerialized] private Rigidbody? _rigidbody;

    protected override void Awake()
    {
        if (!Application.isDebugBuild) enabled = false;
    }

    protected override void Start() => _rigidbody = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (!_rigidbody) return;
        float p = torquePower * Time.deltaTime;
        if (Input.GetKey(OwnUp)) _rigidbody!.AddRelativeTorque(Vector3.up * p, ForceMode.Force);
        else if (Input.GetKey(WorldDown)) _rigidbody!.AddTorque(Vector3.down * p, ForceMode.Force);
        else if (Input.GetKey(WorldRight)) _rigidbody!.AddTorque(Vector3.right * p, ForceMode.Force);
        else if (Input.GetKey(WorldLeft)) _rigidbody!.AddTorque(Vector3.left * p, ForceMode.Force);
    }
}
