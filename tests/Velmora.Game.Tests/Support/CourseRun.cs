namespace Velmora.Game.Tests.Support;

using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Content;
using Velmora.Engine.Input;
using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Engine.Settings;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.DevTools;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;

/// <summary>
/// The game as shipped, headless, on the calling thread: the real ContentCache folder, a throw-away data folder (with a
/// saved level when asked), the log in memory. Runtimes are bound to their thread, so runs can go in parallel threads.
/// </summary>
public sealed class CourseRun : IDisposable
{
    private static readonly Lazy<ContentLibrary> ContentCache = new(() => ContentLibrary.Open(ContentFolder.Locate()));

    private readonly HeadlessRuntime game;

    public CourseRun(int savedLevel = 1)
    {
        game = HeadlessGame.Start(Content, Log,
            savedPrefsJson: savedLevel == 1 ? null : $"{{\"{AppConst.PREFS_KEY_CURRENT_STAGE_NO}\": {savedLevel}}}");
        Runtime.Scenes.SceneLoaded += scene => Loads.Add(scene.name);
    }

    public static ContentLibrary Content => ContentCache.Value;

    /// <summary>The stage scenes of the build, in build order.</summary>
    public static IEnumerable<string> StageScenes =>
        Content.Build.Select(s => s.Name).Where(n => n.StartsWith(StageManager.STAGE_PREFIX, StringComparison.Ordinal));

    public EngineRuntime Runtime => game.Runtime;
    public HeadlessHost Host => game.Host;
    public MemoryLogSink Log { get; } = new();

    /// <summary>Names of the scenes loaded so far, in order.</summary>
    public List<string> Loads { get; } = new();

    /// <summary>The level as saved on disk, read by a store of its own.</summary>
    public int SavedLevel => new PrefsStore(game.PrefsPath).GetInt(AppConst.PREFS_KEY_CURRENT_STAGE_NO, 1);

    public VelmoraSceneManager Manager => Object.FindObjectOfType<VelmoraSceneManager>()!;
    public RagdollWalker Walker => Object.FindObjectOfType<RagdollWalker>()!;
    /// <summary>Whether the loaded scene shows its next-stage button.</summary>
    public bool NextShown
    {
        get
        {
            VelmoraUIHandler? screen = Object.FindObjectOfType<VelmoraUIHandler>();
            return screen != null && screen.nextButton != null && screen.nextButton.gameObject.activeInHierarchy;
        }
    }

    public VelmoraUIHandler Screen => Object.FindObjectOfType<VelmoraUIHandler>()!;

    /// <summary>Starts with the launch scene (null) or the named scene, and runs its first frame.</summary>
    public void Start(string? scene = null)
    {
        Runtime.Start(scene);
        Host.RunFrame();
    }

    public WalkerBot AttachBot(int seed) => WalkerBot.Attach(seed);

    public bool RunUntil(Func<bool> condition, double maxSeconds) => Host.RunUntil(condition, maxSeconds);

    public bool Logged(string line) => Log.Messages.Contains(line);

    public IEnumerable<string> Problems => Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message);

    /// <summary>A tap on a button of the screen with the primary pointer, held for a few frames.</summary>
    public void Tap(Button button)
    {
        ScriptedInput pointer = Runtime.Input.Scripted;
        pointer.MovePointer(button.GetComponent<RectTransform>()!.screenRect.center);
        pointer.PressPointer();
        Host.RunFrames(4);
        pointer.ReleasePointer();
        Host.RunFrames(1);
    }

    /// <summary>Runs each action on its own thread (each builds its own run) and returns their results in order.</summary>
    public static T[] InParallel<T>(int count, Func<int, T> action)
    {
        var results = new T[count];
        Exception? failure = null;
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            try { results[i] = action(i); }
            catch (Exception e) { failure = e; }
        }, 16 << 20)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        if (failure is not null) throw new AggregateException(failure);
        return results;
    }

    public void Dispose() => game.Dispose();
}
