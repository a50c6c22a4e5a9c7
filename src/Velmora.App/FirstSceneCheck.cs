namespace Velmora.App;

using Velmora.Engine.Runtime;

/// <summary>
/// Watches the load of the scene asked for with --scene: when it is refused, the run stops at once instead of
/// playing an empty world, and the launcher reports why.
/// </summary>
internal sealed class FirstSceneCheck
{
    private readonly EngineRuntime runtime;

    private FirstSceneCheck(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.Scenes.SceneLoadFailed += OnFailed;
        runtime.Scenes.SceneLoaded += OnLoaded;
    }

    /// <summary>Why the scene could not be loaded, once its load has been tried; else null.</summary>
    public string? Problem { get; private set; }

    /// <summary>A check of the first load, or none when the launch scene is played.</summary>
    public static FirstSceneCheck? Watch(EngineRuntime runtime, string? scene) => scene is null ? null : new FirstSceneCheck(runtime);

    private void OnFailed(string scene, string problem)
    {
        Problem = $"--scene: '{scene}' can't be loaded: {problem}";
        runtime.RequestQuit();
        StopWatching();
    }

    private void OnLoaded(Scene scene) => StopWatching();

    private void StopWatching()
    {
        runtime.Scenes.SceneLoadFailed -= OnFailed;
        runtime.Scenes.SceneLoaded -= OnLoaded;
    }
}
