/*
 * Wraps HeadlessRuntime so that a test can start an engine with few or no arguments, step it and
 * inspect it. The constructor turns the optional arguments into EngineOptions, and the properties
 * pass through to the runtime and host it created. Dispose it at the end of the test, as it owns
 * the headless runtime.
 */
namespace Velmora.Engine.Tests.Support;

using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Content;
using Velmora.Engine.Input;
using Velmora.Engine.Logging;
using Velmora.Engine.Runtime;

/// <summary>A headless runtime with a throw-away data folder and an in-memory log, for one test.</summary>
public sealed class TestRuntime : IDisposable
{
    private readonly HeadlessRuntime headless;

    public TestRuntime(ProjectSettings? project = null, IReadOnlyList<BuildScene>? build = null, ISceneResolver? resolver = null, ApplicationFacts? app = null,
        IAudioBackend? audio = null, IReadOnlyList<System.Reflection.Assembly>? scripts = null, IReadOnlyList<string>? startupWarnings = null)
    {
        // LogSink can be used here because property initialisers run before the constructor body.
        // A null resolver or audio backend is handed on as null, while the other omitted arguments
        // get defaults.
        headless = new HeadlessRuntime(new EngineOptions
        {
            DataDirectory = HeadlessRuntime.ThrowAwayFolder(),
            Project = project ?? ProjectSettings.CreateDefault(),
            Build = build ?? [],
            SceneResolver = resolver,
            App = app ?? new ApplicationFacts(),
            AudioBackend = audio,
            LogSinks = [LogSink],
            ScriptAssemblies = scripts ?? [],
            StartupWarnings = startupWarnings ?? [],
            Seed = 1,
        });
    }

    public string DataDirectory => headless.DataDirectory;
    public MemoryLogSink LogSink { get; } = new();
    public EngineRuntime Runtime => headless.Runtime;
    public HeadlessHost Host => headless.Host;
    public ScriptedInput Input => Runtime.Input.Scripted;

    public void Frames(int count) => Host.RunFrames(count);

    public void Dispose() => headless.Dispose();
}
