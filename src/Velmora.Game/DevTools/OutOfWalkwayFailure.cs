namespace Velmora.Game.DevTools;

using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;

/// <summary>
/// The out-of-walkway rule on a test course, which has no stage to apply it: when the character touches an
/// out-of-walkway detector while it is walking, the walker fails.
/// </summary>
public sealed class OutOfWalkwayFailure : Behaviour
{
    private const string FailOutOfWalkway = "Fall down caused by getting out of walkway";

    protected override void OnEnable() =>
        EventManager.Instance.StartListening(EventNames.EVENT_ON_PLAYER_GOT_OUT_OF_WALKWAY, OnPlayerGotOutOfWalkway);

    protected override void OnDisable() =>
        EventManager.Instance.StopListening(EventNames.EVENT_ON_PLAYER_GOT_OUT_OF_WALKWAY, OnPlayerGotOutOfWalkway);

    private void OnPlayerGotOutOfWalkway()
    {
        RagdollWalker? walker = FindObjectOfType<RagdollWalker>();
        if (walker == null || walker.CurrentState != RagdollWalker.State.Playing) return;
        Log.Info(FailOutOfWalkway);
        walker.ActiveRagdoll = false;
    }
}
