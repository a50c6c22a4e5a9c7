namespace Velmora.Game.DevTools;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>
/// Development aid, live in debug builds only: moves this object along world axes with I K (forward, back) and
/// J L (left, right), or up and down with Right Alt and I K. The arrow keys of the original layout steer the walker,
/// so these keys stand in for them.
/// </summary>
public sealed class MoveByKey : Behaviour
{
    public enum UpdateType
    {
        PerFrame = 0,
        PerPhysicsStep = 1,
        AfterFrame = 2,
    }

    public const KeyCode Up = KeyCode.I;
    public const KeyCode Down = KeyCode.K;
    public const KeyCode Left = KeyCode.J;
    public const KeyCode Right = KeyCode.L;
    public const KeyCode Vertical = KeyCode.RightAlt;

    public float speed = 1f;
    public UpdateType updateType = UpdateType.PerFrame;

    protected override void Awake()
    {
        if (!Application.isDebugBuild) enabled = false;
    }

    protected override void Update()
    {
        if (updateType == UpdateType.PerFrame) UpdatePosition();
    }

    protected override void FixedUpdate()
    {
        if (updateType == UpdateType.PerPhysicsStep) UpdatePosition();
    }

    protected override void LateUpdate()
    {
        if (updateType == UpdateType.AfterFrame) UpdatePosition();
    }

    public void UpdatePosition()
    {
        float step = speed * Time.deltaTime;
        Vector3? move =
            Input.GetKey(Vertical) && Input.GetKey(Up) ? new Vector3(0f, step, 0f)
            : Input.GetKey(Vertical) && Input.GetKey(Down) ? new Vector3(0f, -step, 0f)
            : Input.GetKey(Vertical) ? null
            : Input.GetKey(Up) ? new Vector3(0f, 0f, step)
            : Input.GetKey(Down) ? new Vector3(0f, 0f, -step)
            : Input.GetKey(Left) ? new Vector3(-step, 0f, 0f)
            : Input.GetKey(Right) ? new Vector3(step, 0f, 0f)
            : null;
        if (move is { } m) transform.position += m;
    }
}
