/*
 * Carries one run of the game from checked options to a process exit code. Run opens the content,
 * prepares the data folder, resolves the replay and the scene, and takes the folder's lock,
 * returning at the first obstacle with a message on standard error. It then passes control to
 * RunHeadless or RunWindowed, which build an EngineRuntime from the same RuntimeOptions, start the
 * scene and drive frames until a limit, the end of a replay or a quit request. Both end in
 * Refused, for a scene that failed to load, or else in Finish, which saves the recording, the
 * report and the statistics.
 */
namespace Velmora.App;

using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Backends.Raylib.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Input;
using Velmora.Engine.Logging;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Game;

/// <summary>Builds the runtime from the content folder and runs it headless or in the window.</summary>
public static class GameLauncher
{
    public const int Success = 0;
    public const int Failure = 1;
    /// <summary>
    /// 2 is left out of this list because CommandLine.UsageError holds it.
    /// </summary>
    public const int NoDisplay = 3;

    public static int Run(LaunchOptions options)
    {
        ContentLibrary content;
        try
        {
            content = ContentLibrary.Open(ContentFolder.Locate());
        }
        catch (ContentException e)
        {
            Say($"The game's content can't be loaded: {e.Message}");
            return Failure;
        }

        string dataDirectory = options.DataDirectory ?? DataFolder.Default();
        bool defaultFolder = options.DataDirectory is null;
        // Comes before the output checks and the lock, since the lock file is opened inside this
        // folder and the folder must exist by then.
        if (DataFolder.Prepare(dataDirectory) is { } unusable) return DataFolderRefused(defaultFolder, unusable);
        // RuntimeOptions reads DataDirectory as non-null, so the default has to be stored in the
        // record here.
        options = options with { DataDirectory = dataDirectory };
        if (OutputProblem(options, dataDirectory) is { } output)
        {
            Say(output);
            return CommandLine.UsageError;
        }

        InputRecording? replay = null;
        if (options.ReplayPath is not null)
        {
            try { replay = InputRecording.Load(options.ReplayPath); }
            catch (FormatException e)
            {
                Say($"--replay: {e.Message}");
                return CommandLine.UsageError;
            }
            // From here on the recording's scene goes through the same resolution as one given
            // with --scene. Nothing the user typed is overwritten, because CommandLine refuses
            // --scene and --seed beside --replay.
            options = options with { Scene = replay.Scene, Seed = replay.Seed };
        }

        string? scene = null;
        if (options.Scene is not null)
        {
            (scene, string? problem) = ResolveScene(options.Scene, content);
            if (problem is not null)
            {
                Say($"--scene: {problem}");
                return CommandLine.UsageError;
            }
        }

        // Taken once the whole command line has been checked, so that a mistyped option is told as such even while
        // another copy of the game holds the folder.
        using DataFolderLock? held = DataFolderLock.TryTake(dataDirectory, out string? locked);
        // The lock is disposed when Run returns, so it covers the whole run, including the
        // recording and report written at its end.
        if (locked is not null) return DataFolderRefused(defaultFolder, locked);

        // Built after the replay's scene and seed have been put into the options, so it sees the
        // final values.
        var input = new RunInput(options, replay);
        return options.Headless ? RunHeadless(options, content, scene, input) : RunWindowed(options, content, scene, input);
    }

    /// <summary>
    /// The problem text starts with the quoted path, so it reads on from either prefix. A default
    /// folder that fails is a failure of the run (1); a folder the user named is a usage error (2).
    /// </summary>
    private static int DataFolderRefused(bool defaultFolder, string problem)
    {
        Say(defaultFolder ? $"The data folder {problem}" : $"--data-dir: {problem}");
        return defaultFolder ? Failure : CommandLine.UsageError;
    }

    /// <summary>
    /// A scene of the build list by name, or a scene file: one the user names (absolute or relative to the working
    /// folder), wherever it lies, or else a path inside the content folder.
    /// </summary>
    private static (string? Scene, string? Problem) ResolveScene(string requested, ContentLibrary content)
    {
        // The ordinal comparison is case-sensitive: a name ending in ".Scene.json" is looked up in
        // the build list, not on disk.
        if (!requested.EndsWith(".scene.json", StringComparison.Ordinal))
        {
            return content.Build.Any(b => b.Name == requested)
                ? (requested, null)
                : (null, $"'{requested}' is not a scene of the build list ({string.Join(", ", content.Build.Select(b => b.Name))}).");
        }
        // A file found on disk wins over the same path in the content folder. It is opened once as
        // a test, so that an unreadable file is reported before a runtime or window exists.
        if (File.Exists(requested))
            return Unreadable(requested) is { } reason ? (null, $"'{requested}' can't be read: {reason}") : (content.AddSceneFile(requested), null);
        return content.Folder.Exists(requested) ? (requested, null) : (null, $"there is no scene file '{requested}'.");
    }

    /// <summary>
    /// Gives the reason the file can't be opened, or null when opening it succeeded; the stream is
    /// closed again at once.
    /// </summary>
    private static string? Unreadable(string file)
    {
        try
        {
            using FileStream _ = File.OpenRead(file);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static int RunHeadless(LaunchOptions options, ContentLibrary content, string? scene, RunInput input)
    {
        using var headless = new HeadlessRuntime(RuntimeOptions(options, content, renderer: null, input: input.Replay, audio: null));
        EngineRuntime runtime = headless.Runtime;
        HeadlessHost host = headless.Host;
        if (options.Stats) runtime.Timings = new FrameTimings();
        // Has to subscribe before Start, or a load that fails during Start would go unnoticed. It
        // is null when no scene was asked for.
        FirstSceneCheck? check = FirstSceneCheck.Watch(runtime, scene);
        runtime.Start(scene);
        input.Begin(runtime);
        // A replay runs to the end of its recording, with the recorded time step for every frame;
        // the --frames and --seconds limits belong to the other branch.
        if (input.Replay is { } replay)
        {
            while (!runtime.QuitRequested && !replay.Finished) host.RunFrame(replay.NextDeltaTime);
        }
        else
        {
            while (!runtime.QuitRequested && !ReachedLimit(options, host.FramesRun, host.SimulatedSeconds)) host.RunFrame();
        }
        // A refused scene ends with the usage error, and Finish is skipped, so no recording,
        // report or statistics come from a run without its scene.
        return Refused(check) ?? Finish(options, runtime, host.FramesRun, runtime.Timings?.FrameMilliseconds, input);
    }

    private static int RunWindowed(LaunchOptions options, ContentLibrary content, string? scene, RunInput input)
    {
        InputReplay? replay = input.Replay;
        // With a replay, the frame limit and the time steps come from the recording instead of the
        // options and the real clock, so the window repeats the recorded run.
        var windowOptions = new WindowHostOptions
        {
            MaxFrames = replay is not null ? input.ReplayFrames : options.Frames,
            MaxSeconds = replay is not null ? null : options.Seconds,
            ScreenshotPath = options.ScreenshotPath,
            FrameTime = replay is null ? null : () => replay.NextDeltaTime,
        };
        if (options.WindowSize is { } size) windowOptions = windowOptions with { Width = size.Width, Height = size.Height };
        using WindowHost? window = WindowHost.TryOpen(windowOptions, out string error);
        if (window is null)
        {
            Say($"{error} Run the game under a virtual display (xvfb-run -a dotnet run -c Release --project src/Velmora.App) or without a window (add -- --headless).");
            return NoDisplay;
        }
        IAudioBackend audio = RaylibAudioBackend.Open();
        int result;
        // The replay takes the place of the window's input when there is one. The block disposes
        // the runtime before the audio backend is closed below and before the window goes at the
        // method's end, as the runtime uses both.
        using (var runtime = new EngineRuntime(RuntimeOptions(options, content, window.Backend, (IInputSource?)replay ?? window.Input, audio, window.Window, window.Device)))
        {
            if (options.Stats) runtime.Timings = new FrameTimings();
            FirstSceneCheck? check = FirstSceneCheck.Watch(runtime, scene);
            runtime.Start(scene);
            input.Begin(runtime);
            WindowRunResult run = window.Run(runtime);
            // A lost screenshot is reported but leaves the exit code to the line below.
            if (run.ScreenshotSaved is false) Say($"The screenshot couldn't be saved to '{options.ScreenshotPath}'.");
            // Stays inside the using block because Finish still reads from the runtime.
            result = Refused(check) ?? Finish(options, runtime, run.Frames, window.FrameMilliseconds, input);
        }
        audio.Close();
        return result;
    }

    /// <summary>
    /// Checks the output paths before the game starts, so that a bad one is told at once and not
    /// after a long run.
    /// </summary>
    private static string? OutputProblem(LaunchOptions options, string dataDirectory)
    {
        if (options.ReportPath is { } report && OutputPath.Problem(report, dataDirectory) is { } reportProblem) return $"--report: {reportProblem}";
        if (options.ScreenshotPath is { } shot && OutputPath.Problem(shot, dataDirectory) is { } shotProblem) return $"--screenshot: {shotProblem}";
        return null;
    }

    /// <summary>
    /// Null means nothing was refused, which lets both callers fall through to Finish with ??.
    /// </summary>
    private static int? Refused(FirstSceneCheck? check)
    {
        if (check?.Problem is not { } problem) return null;
        Say(problem);
        return CommandLine.UsageError;
    }

    /// <summary>A message for the player on standard error, always one line whatever the paths and names in it hold.</summary>
    private static void Say(string message) => Console.Error.WriteLine(LogText.Escape(message));

    /// <summary>
    /// Shared by both ways of running; a headless run passes null for the renderer and audio and
    /// leaves out the window and device. Without --seed the seed is 0.
    /// </summary>
    private static EngineOptions RuntimeOptions(LaunchOptions options, ContentLibrary content, IRenderBackend? renderer, IInputSource? input, IAudioBackend? audio,
        IWindowControl? windowControl = null, DeviceFacts? device = null) =>
        new()
        {
            DataDirectory = options.DataDirectory!,
            Project = content.Project,
            Build = content.Build,
            SceneResolver = content,
            StartupWarnings = content.Warnings,
            ScriptAssemblies = [GameAssembly.Assembly],
            App = new ApplicationFacts
            {
                Version = BuildInfo.Version,
                IsDebugBuild = BuildInfo.IsDebugBuild,
                SystemLanguage = BuildInfo.SystemLanguage,
                Device = device ?? new DeviceFacts(),
            },
            Seed = options.Seed ?? 0,
            RenderBackend = renderer,
            InputDevice = input,
            AudioBackend = audio,
            Window = windowControl,
        };

    /// <summary>
    /// Comparing with a null limit gives false, so an absent limit doesn't stop the run, and with
    /// both given the first one reached does. The tolerance absorbs rounding in summed frame times:
    /// for --seconds 1, a clock at 0.9999999999 counts as done instead of running one more frame.
    /// </summary>
    private static bool ReachedLimit(LaunchOptions options, int frames, double seconds) =>
        frames >= options.Frames || seconds >= options.Seconds - 1e-9;

    /// <summary>
    /// The recording is saved first, and a failure there or in the report returns at once, skipping
    /// the later steps.
    /// </summary>
    private static int Finish(LaunchOptions options, EngineRuntime runtime, int frames, IReadOnlyList<double>? frameMilliseconds, RunInput input)
    {
        if (input.Save() is { } unsaved)
        {
            Say(unsaved);
            return Failure;
        }
        if (options.ReportPath is not null)
        {
            try
            {
                RunReport.Write(options.ReportPath, RunReport.Collect(runtime, frames));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Say($"The report couldn't be written to '{options.ReportPath}': {e.Message}");
                return Failure;
            }
        }
        // Timings is set when --stats was given, so this prints nothing otherwise. The statistics
        // go to standard output, apart from the messages on standard error.
        if (runtime.Timings is { } timings) Console.WriteLine(RunStatistics.Format(frameMilliseconds ?? timings.FrameMilliseconds, timings));
        return Success;
    }
}
