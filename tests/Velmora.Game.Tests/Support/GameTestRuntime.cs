namespace Velmora.Game.Tests.Support;

using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Engine.Platform;
using Velmora.Engine.Runtime;
using Velmora.Engine.Settings;
using Velmora.Game.Stage;

/// <summary>
/// A headless runtime with the game's scripts, for one test: a throw-away data folder (optionally holding a
/// prefs.json before the runtime opens it), an in-memory log and analytics sink, and a build list of empty code
/// scenes. The scene named <see cref="LaunchScene"/> carries a <see cref="StageLauncher"/>. Given a content library,
/// its project settings, build list and scene files are used instead.
/// </summary>
public sealed class GameTestRuntime : IDisposable
{
    public const string LaunchScene = "Launch";

    private readonly HeadlessRuntime headless;

    public GameTestRuntime(
        IEnumerable<string>? buildScenes = null,
        ApplicationFacts? app = null,
        string? prefsJson = null,
        ProjectSettings? project = null,
        string? dataDirectory = null,
        ContentLibrary? content = null)
    {
        string[] scenes = buildScenes?.ToArray() ?? [];
        headless = new HeadlessRuntime(new EngineOptions
        {
            DataDirectory = dataDirectory ?? HeadlessRuntime.ThrowAwayFolder(),
            Project = content?.Project ?? project ?? ProjectSettings.CreateDefault(),
            Build = content?.Build ?? scenes.Select(name => new BuildScene(name, $"content/scenes/{name}.scene.json")).ToArray(),
            SceneResolver = content,
            App = app ?? new ApplicationFacts(),
            ScriptAssemblies = [GameAssembly.Assembly],
            LogSinks = [LogSink],
            AnalyticsSink = Analytics,
            Seed = 1,
        }, prefsJson);
        foreach (string name in scenes) SetScene(name, name == LaunchScene ? AddLauncher : _ => { });
    }

    public string DataDirectory => headless.DataDirectory;
    public string PrefsPath => headless.PrefsPath;
    public MemoryLogSink LogSink { get; } = new();
    public MemoryAnalyticsSink Analytics { get; } = new();
    public EngineRuntime Runtime => headless.Runtime;
    public HeadlessHost Host => headless.Host;

    public string ActiveSceneName => Runtime.Scenes.ActiveScene.name;

    public IEnumerable<string> Messages => LogSink.Messages;

    /// <summary>Gives a scene of the build list its content.</summary>
    public void SetScene(string name, Action<Scene> build) => Runtime.Scenes.RegisterCodeScene(name, build);

    /// <summary>Runs the start-up hook and requests the launch scene (the first of the build), as the program does.</summary>
    public void Start() => Runtime.Start();

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>The settings as saved on disk, read by a store of their own.</summary>
    public PrefsStore StoredPrefs() => new(PrefsPath);

    public AnalyticsEvent[] AnalyticsEvents(string eventName) => Analytics.Events.Where(e => e.Name == eventName).ToArray();

    private static void AddLauncher(Scene scene) => new GameObject(nameof(StageLauncher)).AddComponent<StageLauncher>();

    public void Dispose() => headless.Dispose();
}
