namespace Velmora.Game.Course;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;

/// <summary>
/// The top of an escalator, a trigger volume across it. A free foot reaching it first means a leg was lifted in time:
/// the next pinned foot is let go and the waiter steps off. A pinned foot reaching it first rode into the top: that
/// is a stumble, reported with this node, whose forward is the way the body is thrown. Either way the exit then goes.
/// </summary>
public sealed class EscalatorExit : Behaviour
{
    private bool _pass;
    private bool _done;

    /// <summary>Joint links followed from a foot towards the body part that touched the exit (foot, shin, thigh, pelvis).</summary>
    private const int MaxLinksAboveFoot = 3;

    public bool IsPassed => _pass;
    public bool IsDone => _done;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_done || !other.CompareTag(CourseTags.Player)) return;
        FootFixer? foot = FootOnOrBelow(other);
        if (foot == null) return;
        if (!foot.IsFixed)
        {
            _pass = true;
            return;
        }
        if (_pass)
        {
            foot.IsFixed = false;
            foot.EnabledFixing = false;
        }
        else
        {
            EventManager.Instance.TriggerEvent<object>(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, transform);
        }
        _done = true;
        Destroy(gameObject);
    }

    /// <summary>
    /// The foot on the collider's object or below it: in its hierarchy, or, in a rig whose bones are siblings, the
    /// first foot whose chain of joints reaches the collider's body (a shin or thigh finds the foot it carries).
    /// </summary>
    private static FootFixer? FootOnOrBelow(Collider other)
    {
        FootFixer? foot = other.GetComponentInChildren<FootFixer>();
        if (foot != null) return foot;
        Rigidbody? part = other.attachedRigidbody;
        if (part == null) return null;
        Transform root = part.transform.root;
        foreach (FootFixer candidate in root.GetComponentsInChildren<FootFixer>())
            if (HangsFrom(candidate.AttachedBody, part)) return candidate;
        return null;
    }

    private static bool HangsFrom(Rigidbody? body, Rigidbody part)
    {
        for (int link = 0; link < MaxLinksAboveFoot && body != null; link++)
        {
            body = LimbParent(body);
            if (body == part) return true;
        }
        return false;
    }

    /// <summary>The body a bone's own joint connects it to; the foot's pin to the ground is not a limb joint.</summary>
    private static Rigidbody? LimbParent(Rigidbody body)
    {
        foreach (Joint joint in body.GetComponents<Joint>())
            if (joint.connectedBody != null && joint.connectedBody.CompareTag(CourseTags.Player)) return joint.connectedBody;
        return null;
    }
}
