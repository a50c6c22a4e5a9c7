namespace Velmora.Engine.Runtime;

using System.Reflection;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Cameras;
using Velmora.Engine.Content;
using Velmora.Engine.Input;
using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Settings;
using Velmora.Engine.Tweening;
using Velmora.Engine.UI;

/// <summary>How to build a runtime: where data lives, which content and devices to use.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder of the settings file, the log and other saved data.</summary>
    public required string DataDirectory { get; init; }

    public ProjectSettings Project { get; init; } = ProjectSettings.CreateDefault();
    public IReadOnlyList<BuildScene> Build { get; init; } = [];
    public ISceneResolver? SceneResolver { get; init; }
    public ApplicationFacts App { get; init; } = new();
    public IInputSource? InputDevice { get; init; }

    /// <summary>Where frames are drawn; null draws nothing (headless) on a 960×540 screen.</summary>
    public IRenderBackend? RenderBackend { get; init; }

    /// <summary>The window's mode and size; null without a window.</summary>
    public IWindowControl? Window { get; init; }

    /// <summary>Plays the game's sounds; null plays nothing (headless runs and tests).</summary>
    public IAudioBackend? AudioBackend { get; init; }

    /// <summary>Assemblies searched for component types and start-up hooks.</summary>
    public IReadOnlyList<Assembly> ScriptAssemblies { get; init; } = [];

    /// <summary>Seed of every random source, so that a run repeats whenever its scene, seed and input do.</summary>
    public int Seed { get; init; }

    /// <summary>Where log lines go besides the log file in the data folder.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [new ConsoleLogSink()];

    public bool WriteLogFile { get; init; } = true;

    /// <summary>Problems found before the runtime existed (such as missing build-list scenes), logged as warnings once the log is open.</summary>
    public IReadOnlyList<string> StartupWarnings { get; init; } = [];

    /// <summary>Where the game's SDKs and online services record analytics events; null writes analytics.jsonl in the data folder.</summary>
    public IAnalyticsSink? AnalyticsSink { get; init; }
}

/// <summary>
/// One running game: its objects, scenes, clock, physics, input, rendering and settings.
/// Each frame runs in this order: pending scene load, input, audio clock, Start, fixed steps (FixedUpdate, physics-step
/// tweens, physics step, physics callbacks, fixed-step routines), Update, frame tweens and frame routines, LateUpdate, rendering, end-of-frame
/// routines and destruction. Game code reaches it through static facades bound to the runtime current on its thread.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    public const string LogFileName = "velmora.log";
    public const string PrefsFileName = "prefs.json";

    [ThreadStatic] private static EngineRuntime? current;

    private readonly List<ServiceObject> services = new();
    private readonly MainThreadQueue mainThread = new();
    private readonly SynchronizationContext? previousContext;
    private readonly FileLogSink? fileLog;
    private bool disposed;
    private bool paused;
    private int lastInstanceId;

    public EngineRuntime(EngineOptions options)
    {
        Options = options;
        previousContext = SynchronizationContext.Current;
        MakeCurrent();

        Directory.CreateDirectory(options.DataDirectory);
        Logger = new Logger(options.LogSinks.ToArray());
        if (options.WriteLogFile)
        {
            try
            {
                fileLog = new FileLogSink(Path.Combine(options.DataDirectory, LogFileName));
                Logger.AddSink(fileLog);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.Write(LogLevel.Warning, $"The log file couldn't be opened in '{options.DataDirectory}': {e.Message}");
            }
        }

        foreach (string warning in options.StartupWarnings) Logger.Write(LogLevel.Warning, warning);

        App = options.App with { PersistentDataPath = options.DataDirectory };
        Project = options.Project;
        Time = new TimeState { FixedDeltaTime = options.Project.FixedTimestep };
        RandomSource = new System.Random(options.Seed);
        Coroutines = new CoroutineScheduler(this);
        Lifecycle = new Lifecycle(Coroutines);
        Destruction = new DestructionQueue(this);
        Cloner = new ObjectCloner(this);
        Scenes = new SceneManagement(this, options.Build, options.SceneResolver);
        Input = new InputSystem(options.InputDevice);
        Prefs = new PrefsStore(Path.Combine(options.DataDirectory, PrefsFileName));
        Physics = new PhysicsWorld(this, options.Project);
        Rendering = new RenderSystem(this, options.RenderBackend ?? new NullRenderBackend());
        UI = new UISystem(this);
        colliderPointer = new ColliderPointerEvents(this);
        Platform = new PlatformServices(Time, options.AnalyticsSink ?? new AnalyticsFileSink(Path.Combine(options.DataDirectory, AnalyticsFileSink.FileName)));
        Audio = new AudioSystem(options.AudioBackend ?? new SilentAudioBackend());
        BuiltInSounds.Register(Assets);
    }

    public static EngineRuntime Current =>
        current ?? throw new InvalidOperationException("No engine runtime is running on this thread.");

    internal static EngineRuntime? CurrentOrNull => current;

    public EngineOptions Options { get; }
    public ApplicationFacts App { get; }
    public ProjectSettings Project { get; }
    public Logger Logger { get; }
    public TimeState Time { get; }
    public SceneManagement Scenes { get; }
    public InputSystem Input { get; }
    public PrefsStore Prefs { get; }
    public PhysicsWorld Physics { get; }
    public PlatformServices Platform { get; }
    public AudioSystem Audio { get; }
    public AssetRegistry Assets { get; } = new();
    public RenderSystem Rendering { get; }
    public UISystem UI { get; }

    private readonly ColliderPointerEvents colliderPointer;
    public DebugDrawQueue DebugDraw { get; } = new();
    internal VirtualCameraRegistry VirtualCameras { get; } = new();
    internal Geometry.Slicing.SliceIds SliceIds { get; } = new();

    internal Lifecycle Lifecycle { get; }
    internal DestructionQueue Destruction { get; }
    internal CoroutineScheduler Coroutines { get; }
    internal ObjectCloner Cloner { get; }
    internal TweenRunner Tweens { get; } = new();
    internal System.Random RandomSource { get; private set; }

    public int TargetFrameRate { get; set; } = -1;

    /// <summary>When set, every frame and physics step records its wall-clock duration here.</summary>
    public FrameTimings? Timings { get; set; }
    public bool QuitRequested { get; private set; }
    public bool IsPaused => paused;

    /// <summary>Makes this runtime the one the static facades use on the calling thread.</summary>
    public void MakeCurrent()
    {
        current = this;
        SynchronizationContext.SetSynchronizationContext(mainThread);
    }

    /// <summary>Runs the start-up hooks of the script assemblies, then requests the first scene (applied by the first frame).</summary>
    public void Start(string? firstScene = null)
    {
        MakeCurrent();
        RunStartupHooks();
        string? launch = firstScene ?? (Scenes.Build.Count > 0 ? Scenes.Build[0].Name : null);
        if (launch is not null) Scenes.RequestLoad(launch);
    }

    private void RunStartupHooks()
    {
        var hooks = Options.ScriptAssemblies
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => m.GetCustomAttribute<RunBeforeFirstSceneAttribute>() is not null && m.GetParameters().Length == 0)
            .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
            .ThenBy(m => m.Name, StringComparer.Ordinal);
        foreach (MethodInfo hook in hooks)
        {
            try { hook.Invoke(null, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
    }

    /// <summary>Runs one frame that advanced the clock by the given real time.</summary>
    public void RunFrame(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        MakeCurrent();
        Time.BeginFrame(deltaTime);
        Scenes.ApplyPendingLoad();
        Tweens.DropEnded();
        Input.Sample();
        UI.ProcessPointer();
        Audio.Update(Time.UnscaledDeltaTime);
        Lifecycle.RunPendingStarts();
        if (!IsGamePaused) colliderPointer.Process();
        int steps = 0;
        while (Time.TryBeginFixedStep())
        {
            Lifecycle.RunFixedUpdate();
            Tweens.Advance(TweenUpdate.PhysicsStep, Time.FixedDeltaTime);
            long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
            Physics.Step(Time.FixedDeltaTime);
            Timings?.AddPhysicsStep(stepStart);
            Coroutines.ResumeFixedStep();
            Time.EndFixedStep();
            if (++steps >= MaxFixedStepsPerFrame) break;
        }
        Lifecycle.RunUpdate(IsGamePaused);
        Tweens.Advance(TweenUpdate.Frame, Time.DeltaTime);
        Platform.RunDueCompletions();
        if (!IsGamePaused) Coroutines.ResumeFrame();
        mainThread.Drain();
        Lifecycle.RunLateUpdate(IsGamePaused);
        Rendering.Render();
        if (!IsGamePaused) Coroutines.ResumeEndOfFrame();
        Destruction.ProcessEndOfFrame();
        Timings?.AddFrame(frameStart);
    }

    /// <summary>At most this many fixed steps run in one frame; a slower frame lets game time fall behind.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    /// <summary>Tells behaviours that the application lost or regained focus.</summary>
    public void SetPaused(bool isPaused)
    {
        if (paused == isPaused) return;
        paused = isPaused;
        MakeCurrent();
        Lifecycle.BroadcastPause(isPaused);
    }

    /// <summary>
    /// Whether the game stands still for a menu: no physics, no fixed steps, no routines, game time and sounds held,
    /// and only behaviours that run while paused get Update and LateUpdate. Input, the UI and drawing go on.
    /// </summary>
    public bool IsGamePaused
    {
        get => Time.Frozen;
        set
        {
            Time.Frozen = value;
            Audio.Paused = value;
        }
    }

    public void RequestQuit() => QuitRequested = true;

    internal void Reseed(int seed) => RandomSource = new System.Random(seed);

    /// <summary>Ids count from 1 in each runtime, so that a run numbers its objects alike whatever ran before it in the process.</summary>
    internal int NextInstanceId() => Interlocked.Increment(ref lastInstanceId);

    internal void RegisterService(ServiceObject service) => services.Add(service);
    internal void UnregisterService(ServiceObject service) => services.Remove(service);

    internal T? FindObjectOfType<T>() where T : class
    {
        foreach (ServiceObject s in services)
            if (s is T match && !s.IsDestroyed) return match;
        foreach (Scene scene in Scenes.AllLiveScenes())
            foreach (GameObject root in scene.Roots)
            {
                T? found = root.activeInHierarchy ? root.GetComponentInChildren<T>() : null;
                if (found is not null) return found;
            }
        return null;
    }

    internal T[] FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        foreach (ServiceObject s in services)
            if (s is T match && !s.IsDestroyed) found.Add(match);
        foreach (Scene scene in Scenes.AllLiveScenes())
            foreach (GameObject root in scene.Roots)
                found.AddRange(root.GetComponentsInChildren<T>());
        return found.ToArray();
    }

    /// <summary>Destroys every object (OnDisable, OnDestroy), then every service, and saves unsaved settings.</summary>
    public void Shutdown()
    {
        if (disposed) return;
        MakeCurrent();
        Scenes.UnloadEverything();
        foreach (ServiceObject s in services.ToArray()) s.DestroyService();
        if (Prefs.IsDirty) Prefs.Save();
        Physics.Dispose();
    }

    public void Dispose()
    {
        if (disposed) return;
        Shutdown();
        disposed = true;
        fileLog?.Dispose();
        if (current == this)
        {
            current = null;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }
}
