namespace Velmora.Game.Course;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;

/// <summary>A water volume: each body part of the character that enters it reports that the player sank.</summary>
public sealed class WaterTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(CourseTags.Player)) EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_PLAYER_SINK_IN_WATER);
    }
}
