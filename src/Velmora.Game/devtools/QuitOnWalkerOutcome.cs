namespace Velmora.Game;

/// <summary>Quits the program once the walker of the loaded scene has failed or has entered its finish pose.</summary>
public sealed class QuitOnWalkerOutcome : Behaviour
{
    /// <summary>A watcher on its own object that survives scene loads.</summary>
    public static QuitOnWalkerOutcome Attach()
    {
        var go = new GameObject(nameof(QuitOnWalkerOutcome));
        DontDestroyOnLoad(go);
        return go.AddComponent<QuitOnWalkerOutcome>();
    }

    protected override void Update()
    {
        RagdollWalker? walker = FindObjectOfType<RagdollWalker>();
        if (walker == null) return;
        if (walker.CurrentState is RagdollWalker.State.Failed or RagdollWalker.State.FinishAnimation) Application.Quit();
    }
}
