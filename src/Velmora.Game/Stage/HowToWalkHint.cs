namespace Velmora.Game.Stage;

using Velmora.Engine.Objects;
using Velmora.Game.Ragdoll;

/// <summary>
/// A line of help on how to walk, shown while the stage's waiter waits for its first step (a reloaded stage waits
/// again) and hidden once the player is walking. It turns its children on and off; its own object stays live.
/// </summary>
public sealed class HowToWalkHint : Behaviour
{
    [NonSerialized] private RagdollWalker? _walker;

    protected override void Start() => _walker = FindObjectOfType<RagdollWalker>();

    protected override void Update()
    {
        bool show = _walker != null && _walker.CurrentState == RagdollWalker.State.Idling;
        foreach (Transform child in transform)
            if (child.gameObject.activeSelf != show) child.gameObject.SetActive(show);
    }
}
