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
}
