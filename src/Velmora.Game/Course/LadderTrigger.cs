namespace Velmora.Game.Course;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;

/// <summary>The volume below a ladder: each body part of the character that enters it reports a drop from the ladder.</summary>
public sealed class LadderTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(CourseTags.Player)) EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_PLAYER_DROP_FROM_LADDER);
    }
}
