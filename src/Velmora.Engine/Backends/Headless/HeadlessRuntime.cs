namespace Velmora.Engine.Backends.Headless;

using Velmora.Engine.Runtime;

/// <summary>
/// A runtime without a window and the host that steps it, for the program's headless mode, tests, trials and
/// benchmarks. Given a <see cref="ThrowAwayFolder"/> as its data folder, it deletes that folder when disposed; a
/// saved settings file can be laid there first, so that the runtime starts from it. Bound to the thread that makes
/// it, so several can run on parallel threads.
/// </summary>
public sealed class HeadlessRuntime : IDisposable
{
    private static readonly string ThrowAwayRoot = Path.Combine(Path.GetTempPath(), "velmora-headless");

    public HeadlessRuntime(EngineOptions options, string? savedPrefsJson = null)
    {
        DataDirectory = options.DataDirectory;
        if (savedPrefsJson is not null)
        {
            Directory.CreateDirectory(DataDirectory);
            File.WriteAllText(PrefsPath, savedPrefsJson);
        }
        Runtime = new EngineRuntime(options);
        Host = new HeadlessHost(Runtime);
    }

    public string DataDirectory { get; }
    public string PrefsPath => Path.Combine(DataDirectory, EngineRuntime.PrefsFileName);
    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }

    /// <summary>A new, unused folder under the temporary folder, removed again with the runtime that uses it.</summary>
    public static string ThrowAwayFolder() => Path.Combine(ThrowAwayRoot, Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Runtime.Dispose();
        if (Path.GetDirectoryName(DataDirectory) != ThrowAwayRoot) return;
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
