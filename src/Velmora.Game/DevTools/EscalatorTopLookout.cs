namespace Velmora.Game.DevTools;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Course;
using Velmora.Game.Ragdoll;

/// <summary>
/// What a careful player sees coming on an escalator: the marked top of it. When the foremost foot is about to reach
/// an exit that is still ahead, the leg should be up, and stay up until the exit is behind the waiter.
/// </summary>
public sealed class EscalatorTopLookout
{
    /// <summary>How far before the exit (along the escalator) the foremost foot is when the leg goes up.</summary>
    public float leadMetres = 0.3f;
    /// <summary>The leg is let down after this long even if the exit has not been reached.</summary>
    public float maxHoldSeconds = 1.2f;
    /// <summary>
    /// How long the waiter stands on the steps before the player takes it in and stops tapping: a calm wait (0.5 s)
    /// leaves time to see it, a hurried tap (0.12 s) comes before.
    /// </summary>
    public float reactionSeconds = 0.35f;

    private const float NearSideways = 1f;
    private const float NearUpDown = 0.6f;

    private EscalatorExit[] _exits = [];
    private EscalatorExit? _lifting;
    private float _liftedAt;
    private float _ridingSince = float.PositiveInfinity;

    /// <summary>Looks the course over again (a new scene, or a reloaded stage).</summary>
    public void Survey() => _exits = Object.FindObjectsOfType<EscalatorExit>();

    /// <summary>Whether the leg should be held up now: from when the foremost foot nears an exit until that exit is done.</summary>
    public bool WantsLegUp(RagdollWalker walker, float now)
    {
        EscalatorExit? exit = _lifting;
        if (exit == null || exit.IsDone)
        {
            _lifting = null;
            foreach (EscalatorExit candidate in _exits)
                if (candidate != null && !candidate.IsDone && IsAboutToReach(walker, candidate.transform)) _lifting = candidate;
            if (_lifting == null) return false;
            _liftedAt = now;
        }
        return now - _liftedAt < maxHoldSeconds;
    }

    /// <summary>
    /// Whether the waiter has stood on an escalator whose top is still ahead for as long as a player takes to see it:
    /// time to ride, not to walk. Call it every frame. One foot stands on its steps and the other stands there too or
    /// is in the air above them (a foot let down onto the rising steps can take a while to settle; a player who has
    /// seen it waits for it rather than tapping on, a hurried one has pressed again before seeing anything).
    /// </summary>
    public bool Rides(RagdollWalker walker, float now)
    {
        if (!StandsOnEscalator(walker)) _ridingSince = float.PositiveInfinity;
        else if (float.IsPositiveInfinity(_ridingSince)) _ridingSince = now;
        return now - _ridingSince >= reactionSeconds;
    }

    private bool StandsOnEscalator(RagdollWalker walker)
    {
        bool exitAhead = false;
        foreach (EscalatorExit exit in _exits) exitAhead |= exit != null && !exit.IsDone;
        if (!exitAhead) return false;
        EscalatorBuilder? left = EscalatorUnder(walker.LeftFootFixer), right = EscalatorUnder(walker.RightFootFixer);
        return (left != null && (right != null || AboveSteps(walker.RightFootFixer, left)))
               || (right != null && AboveSteps(walker.LeftFootFixer, right));
    }

    private static EscalatorBuilder? EscalatorUnder(FootFixer? foot)
    {
        Collider? ground = foot != null && foot.IsGrounded ? foot.GetGroundCollider() : null;
        Transform? parent = ground != null ? ground.transform.parent : null;
        return parent != null ? parent.GetComponent<EscalatorBuilder>() : null;
    }

    private static bool AboveSteps(FootFixer? foot, EscalatorBuilder escalator) =>
        foot != null && !foot.IsGrounded && escalator.transform.InverseTransformPoint(foot.transform.position).z > 0f;

    private bool IsAboutToReach(RagdollWalker walker, Transform exit)
    {
        float ahead = float.NegativeInfinity;
        if (!NearExit(exit, walker.LeftFootFixer, ref ahead) || !NearExit(exit, walker.RightFootFixer, ref ahead)) return false;
        return ahead > -leadMetres && ahead < 0.3f;
    }

    /// <summary>Whether the foot (if any) is beside the exit's line; if so, <paramref name="ahead"/> takes the furthest along.</summary>
    private static bool NearExit(Transform exit, FootFixer? foot, ref float ahead)
    {
        if (foot == null) return true;
        Vector3 local = exit.InverseTransformPoint(foot.transform.position);
        if (Mathf.Abs(local.x) > NearSideways || Mathf.Abs(local.y) > NearUpDown) return false;
        ahead = Mathf.Max(ahead, local.z);
        return true;
    }
}
