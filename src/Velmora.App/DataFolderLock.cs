namespace Velmora.App;

/// <summary>
/// Held while the game runs on a data folder, so that a second copy of the game on the same folder is refused
/// instead of overwriting the first one's saves. The system lets go of it when the process ends, however it ends.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "velmora.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>The lock, or null and the reason it can't be had.</summary>
    public static DataFolderLock? TryTake(string folder, out string? problem)
    {
        try
        {
            var stream = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            problem = null;
            return new DataFolderLock(stream);
        }
        catch (IOException)
        {
            problem = $"'{folder}' is in use by another copy of the game that is running; close it or give another folder.";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"'{folder}' can't be locked for this run: {e.Message}";
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
