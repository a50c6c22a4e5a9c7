namespace Velmora.Game.DevTools;

using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Runtime;

/// <summary>A quiet headless runtime on the game's content, for trials, tests and benchmarks: a throw-away data folder, no log file, one seed.</summary>
public static class HeadlessGame
{
    public static HeadlessRuntime Start(ContentLibrary content, ILogSink? log = null, int seed = 1, string? savedPrefsJson = null) =>
        new(new EngineOptions
        {
            DataDirectory = HeadlessRuntime.ThrowAwayFolder(),
            Project = content.Project,
            Build = content.Build,
            SceneResolver = content,
            ScriptAssemblies = [GameAssembly.Assembly],
            LogSinks = log is null ? [] : [log],
            WriteLogFile = false,
            Seed = seed,
        }, savedPrefsJson);
}
