namespace Velmora.Game.Course;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;

/// <summary>
/// A solid surface beside the walkway: the first touch of the character reports that the player left the walkway.
/// It reports once; touching it again or staying on it raises nothing more.
/// </summary>
public sealed class OutOfWalkwayDetector : Behaviour
{
    private bool _detected = false;

    protected override void OnCollisionEnter(Collision collision) => Detect(collision.collider);

    protected override void OnCollisionStay(Collision collision) => Detect(collision.collider);

    private void Detect(Collider other)
    {
        if (_detected || !other.CompareTag(CourseTags.Player)) return;
        EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_PLAYER_GOT_OUT_OF_WALKWAY);
        _detected = true;
    }
}
