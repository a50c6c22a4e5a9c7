namespace Velmora.Game.DevTools;

using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Runtime;

/// <summary>
/// A quiet headless runtime on the game's content, for trials, tests and benchmarks: its own throw-away data folder
/// (optionally starting from saved settings), no log file, one seed. It is bound to the thread that makes it, so
/// several can run on parallel threads.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public HeadlessGame(ContentLibrary content, ILogSink? log = null, int seed = 1, string? savedPrefsJson = null)
    {
        Directory.CreateDirectory(DataDirectory);
        if (savedPrefsJson is not null) File.WriteAllText(Path.Combine(DataDirectory, EngineRuntime.PrefsFileName), savedPrefsJson);
        Runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = DataDirectory,
            Project = content.Project,
            Build = content.Build,
            SceneResolver = content,
            ScriptAssemblies = [GameAssembly.Assembly],
            LogSinks = log is null ? [] : [log],
            WriteLogFile = false,
            Seed = seed,
        });
        Host = new HeadlessHost(Runtime);
    }

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "velmora-headless", Guid.NewGuid().ToString("N"));
    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
}
