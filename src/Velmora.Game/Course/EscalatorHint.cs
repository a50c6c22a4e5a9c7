namespace Velmora.Game.Course;

using Velmora.Engine.Objects;
using Velmora.Game.Ragdoll;

/// <summary>
/// A line of help about an escalator's top, shown while the waiter walks (after its first step) towards the exit it
/// is given, and hidden for good once that exit has gone. It turns its children on and off; its own object stays live.
/// </summary>
public sealed class EscalatorHint : Behaviour
{
    private EscalatorExit? _exit = null;
    [NonSerialized] private RagdollWalker? _walker;

    protected override void Start() => _walker = FindObjectOfType<RagdollWalker>();

    protected override void Update()
    {
        bool show = _exit != null && _walker != null && _walker.CurrentState == RagdollWalker.State.Playing;
        foreach (Transform child in transform)
            if (child.gameObject.activeSelf != show) child.gameObject.SetActive(show);
    }
}
