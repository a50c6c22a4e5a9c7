namespace Velmora.App;

/// <summary>Where the player's settings, log and other saved files live.</summary>
public static class DataFolder
{
    public const string ApplicationFolderName = "Velmora";

    /// <summary>The per-user application data folder of the platform, with the game's own folder inside it.</summary>
    public static string Default()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.CurrentDirectory, ".local-data");
        return Path.Combine(root, ApplicationFolderName);
    }

    /// <summary>Creates the folder if needed and checks that files can be written there; the problem, or null.</summary>
    public static string? Prepare(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            string probe = Path.Combine(path, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"'{path}' can't be used to keep saved data: {e.Message}";
        }
    }
}
