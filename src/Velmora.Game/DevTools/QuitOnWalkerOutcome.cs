namespace Velmora.Game.DevTools;

using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;

/// <summary>
/// Quits the program once the walker of the loaded scene has failed or has entered its finish pose — or, on a stage,
/// once the stage has been finished for as long as the result screen waits before it offers the next stage anyway.
/// </summary>
public sealed class QuitOnWalkerOutcome : Behaviour
{
    [NonSerialized] private RagdollWalker? walker;
    [NonSerialized] private VelmoraSceneManager? stage;
    [NonSerialized] private float finishedFor;

    /// <summary>A watcher on its own object that survives scene loads.</summary>
    public static QuitOnWalkerOutcome Attach()
    {
        var go = new GameObject(nameof(QuitOnWalkerOutcome));
        DontDestroyOnLoad(go);
        return go.AddComponent<QuitOnWalkerOutcome>();
    }

    protected override void Update()
    {
        // Looked up again only when the scene that held them has gone.
        if (walker == null)
        {
            walker = FindObjectOfType<RagdollWalker>();
            stage = FindObjectOfType<VelmoraSceneManager>();
        }
        if (walker == null) return;
        if (walker.CurrentState is RagdollWalker.State.Failed or RagdollWalker.State.FinishAnimation) Application.Quit();

        bool finished = stage != null && stage.CurrentSceneState == VelmoraSceneManager.SceneState.Finished;
        finishedFor = finished ? finishedFor + Time.deltaTime : 0f;
        if (finishedFor >= VelmoraUIHandler.NextButtonFallbackSeconds) Application.Quit();
    }
}
