/*
 * Steers from the frame update and leaves the turning to the walker: Update compares the target's
 * direction with the pelvis's sideways axis and stores the result in Turn, which the walker's
 * physics step applies. Holding B hands the walker to Drop, which stops the walking, frees the
 * bodies and throws the pelvis upwards.
 */
namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;

/// <summary>
/// Development aid: steers an automatically walking walker towards a target by turning it, and drops it limp on the
/// B key (the walker component is switched off for good).
/// </summary>
public sealed class RagdollAutopilot : Behaviour
{
    private const float DropImpulse = 500f;

    public Transform? target;
    [NonSerialized] private RagdollWalker? _ragdollWalker;

    protected override void Awake() => _ragdollWalker = GetComponent<RagdollWalker>();

    protected override void Update()
    {
        if (_ragdollWalker == null || !_ragdollWalker.IsAutoWalking) return;
        FollowTarget();
        if (Input.GetKey(KeyCode.B) && _ragdollWalker.enabled) Drop(_ragdollWalker);
    }

    private static void Drop(RagdollWalker walker)
    {
        if (walker.Turn != RagdollWalker.TurnDirection.None) walker.Turn = RagdollWalker.TurnDirection.None;
        // Stops the stepping coroutine and lowers both legs. It also makes Update return early
        // from the next frame on, so a held B gives one impulse.
        walker.IsAutoWalking = false;
        walker.FreeAllRigidbodies();
        if (walker.Pelvis != null) walker.Pelvis.AddForce(Vector3.up * DropImpulse, ForceMode.Impulse);
        walker.enabled = false;
    }

    private void FollowTarget()
    {
        if (target == null || _ragdollWalker == null || _ragdollWalker.Pelvis == null) return;
        Rigidbody pelvis = _ragdollWalker.Pelvis;
        Vector3 toTarget = target.position - pelvis.position;
        Vector3 d = new Vector3(toTarget.x, 0f, toTarget.z).normalized;
        // The pelvis's local back points to the walker's right, since local +Y is its heading. A
        // target straight to the right gives 1 and turns Right; one exactly ahead or behind gives
        // 0 and no turn.
        float s = Vector3.Dot(d, pelvis.rotation * Vector3.back);
        RagdollWalker.TurnDirection turn = s > 0f ? RagdollWalker.TurnDirection.Right
            : s < 0f ? RagdollWalker.TurnDirection.Left
            : RagdollWalker.TurnDirection.None;
        if (_ragdollWalker.Turn != turn) _ragdollWalker.Turn = turn;
    }
}
