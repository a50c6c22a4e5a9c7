namespace Velmora.App;

using Velmora.Engine.Platform;
using Velmora.Engine.Runtime;

/// <summary>Checks a file the run will write (--report, --screenshot) before the run starts, so that a long run never ends in a failed write.</summary>
internal static class OutputPath
{
    /// <summary>Files of the game in its data folder: the settings with their backups and temp files, the log, the usage events, the lock.</summary>
    private static readonly string[] GameFilePrefixes = [EngineRuntime.PrefsFileName, EngineRuntime.LogFileName, AnalyticsFileSink.FileName, DataFolderLock.FileName];

    /// <summary>Why the file can't be written, or null when it can.</summary>
    public static string? Problem(string path, string dataDirectory)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable file path: {e.Message}";
        }
        string? folder = Path.GetDirectoryName(full);
        if (folder is null || Path.GetFileName(full).Length == 0 || Directory.Exists(full)) return $"'{path}' is a folder; a file path is needed.";
        if (IsGameFile(full, dataDirectory)) return $"'{path}' is one of the game's own files in the data folder; write somewhere else.";
        return WriteProblem(path, full, folder);
    }

    private static bool IsGameFile(string full, string dataDirectory)
    {
        string data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
        if (!string.Equals(Path.GetDirectoryName(full), data, StringComparison.Ordinal)) return false;
        string name = Path.GetFileName(full);
        return GameFilePrefixes.Any(prefix => name.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>Opens the file for writing without changing it; a file that did not exist is removed again.</summary>
    private static string? WriteProblem(string path, string full, string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{path}' can't be written: {e.Message}";
        }
    }
}
