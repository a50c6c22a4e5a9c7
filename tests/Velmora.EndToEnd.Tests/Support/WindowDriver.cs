namespace Velmora.EndToEnd.Tests.Support;

using System.Diagnostics;

/// <summary>Drives the game's window on a virtual display with xdotool as a person would, and keeps screenshots for a person to look at.</summary>
public sealed class WindowDriver(string display)
{
    public void Xdotool(string arguments)
    {
        var start = new ProcessStartInfo("sh", ["-c", "xdotool " + arguments]) { UseShellExecute = false, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        using Process process = Process.Start(start)!;
        process.WaitForExit(20_000);
    }

    /// <summary>Waits for the game's window and puts the pointer on it at the point (keys go to the window under the pointer).</summary>
    public void PointAt(int x, int y) => Xdotool($"mousemove --window $(xdotool search --sync --name '^Velmora$' | head -1) {x} {y}");

    /// <summary>A path in a folder beside the test binaries.</summary>
    public static string Artefact(string folder, string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "artefacts", folder);
        Directory.CreateDirectory(path);
        return Path.Combine(path, file);
    }

    public static int LogCount(string logFile, string text) =>
        File.Exists(logFile) ? File.ReadLines(logFile).Count(line => line.Contains(text, StringComparison.Ordinal)) : 0;
}
