namespace Velmora.Game.Course;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;

/// <summary>
/// The finish: the first body part of the character to enter the trigger on this object reports the finish, and the
/// trigger is removed, so that the finish is reported once (two parts entering in the same physics step may both report).
/// </summary>
public sealed class FinishPoint : Behaviour
{
    internal string _playerTag = CourseTags.Player;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(_playerTag)) return;
        EventManager.Instance.TriggerEvent(EventNames.EVENT_NAME_ON_FINISHED);
        Destroy(GetComponent<Collider>());
    }
}
