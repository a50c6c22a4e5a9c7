namespace Velmora.Game.Course;

using Velmora.Engine.Physics;

/// <summary>
/// A sensor door: it opens while any body part of the character is inside its trigger volume and closes once the
/// last one has left. A broken part of the door stops its leaves where they stand.
/// </summary>
public sealed class AutomaticDoorTrick : ClosureTrick
{
    /// <summary>The character's colliders inside the trigger volume, each counted once.</summary>
    [NonSerialized] private readonly List<Collider> _playerColliders = new();

    protected override void Start()
    {
        base.Start();
        foreach (ObjectBrokenDetector detector in GetComponentsInChildren<ObjectBrokenDetector>())
            detector.OnBroken = _ => Stop();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(CourseTags.Player) && !_playerColliders.Contains(other)) _playerColliders.Add(other);
        if (_playerColliders.Count == 1 && CurrentState == State.Closed) Open();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(CourseTags.Player)) _playerColliders.Remove(other);
        if (_playerColliders.Count == 0 && CurrentState == State.Standby) Close();
    }
}
