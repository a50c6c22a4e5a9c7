namespace Velmora.Game.Stage;

using Velmora.Engine.Objects;
using Velmora.Engine.UI;

/// <summary>
/// Says why the attempt failed while the stage waits to start again, with a line that Replay restarts at once.
/// It turns its children on and off; its own object stays live.
/// </summary>
public sealed class FailureBanner : Behaviour
{
    public Text? reasonText;

    [NonSerialized] private VelmoraSceneManager? _manager;

    protected override void Start()
    {
        _manager = FindObjectOfType<VelmoraSceneManager>();
        ChildrenShown.Set(transform, false);
    }

    protected override void Update()
    {
        string? reason = _manager != null && _manager.CurrentSceneState == VelmoraSceneManager.SceneState.Failed ? _manager.FailureReason : null;
        if (reasonText != null && reason != null) reasonText.text = reason;
        ChildrenShown.Set(transform, reason != null);
    }
}
