namespace Velmora.Game;

/// <summary>
/// A quiet headless runtime on the game's content, for trials and benchmarks: its own throw-away data folder, no log
/// file, one seed. It is bound to the thread that makes it, so several can run on parallel threads.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "velmora-headless", Guid.NewGuid().ToString("N"));

    public HeadlessGame(ContentLibrary content, ILogSink? log = null, int seed = 1)
    {
        Runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = dataDirectory,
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

    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(dataDirectory, recursive: true); }
        catch (IOException) { }
    }
}
