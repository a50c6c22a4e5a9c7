namespace Velmora.Game.DevTools;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Ragdoll;

/// <summary>
/// The finish of a test course: tells the walker where the finish is and calls its <see cref="RagdollWalker.OnFinish"/>
/// when a body part of the character enters the trigger on this object.
/// </summary>
public sealed class WalkwayFinishLine : Behaviour
{
    private const string PlayerTag = "Player";

    protected override void Start()
    {
        RagdollWalker? walker = FindObjectOfType<RagdollWalker>();
        if (walker != null) walker.FinishLine = transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        RagdollWalker? walker = other.GetComponentInParent<RagdollWalker>();
        if (walker != null) walker.OnFinish();
    }
}
