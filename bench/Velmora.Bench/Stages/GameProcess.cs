namespace Velmora.Bench.Stages;

using System.Diagnostics;

/// <summary>The game program run as a process of its own, as a player starts it, with its output and its wall time.</summary>
internal static class GameProcess
{
    public sealed record Result(string Output, double WallSeconds);

    /// <summary>
    /// The program as the game project builds it (in the same configuration as this benchmark), not the copy of its
    /// assembly beside the benchmark: only the program's own output holds its precompiled code.
    /// </summary>
    public static string Program { get; } = Locate();

    private static string Locate()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        DirectoryInfo project = output.Parent!.Parent!.Parent!;
        string sameConfiguration = Path.GetRelativePath(project.FullName, output.FullName);
        string program = Path.Combine(project.Parent!.Parent!.FullName, "src", "Velmora.App", sameConfiguration, "Velmora");
        return File.Exists(program) ? program : throw new FileNotFoundException($"The game program is not built: {program}");
    }

    /// <summary>Runs the program to its end with a throw-away data folder; a display makes it open its window there.</summary>
    public static Result Run(IEnumerable<string> arguments, string? display = null)
    {
        string data = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        try
        {
            var start = new ProcessStartInfo(Program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in arguments) start.ArgumentList.Add(a);
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data);
            if (display is not null) start.Environment["DISPLAY"] = display;
            long begun = Stopwatch.GetTimestamp();
            using Process game = Process.Start(start)!;
            Task<string> errors = game.StandardError.ReadToEndAsync();
            string output = game.StandardOutput.ReadToEnd();
            game.WaitForExit();
            double wall = Stopwatch.GetElapsedTime(begun).TotalSeconds;
            if (game.ExitCode != 0)
                throw new InvalidOperationException($"{string.Join(' ', start.ArgumentList)}: the game exited with {game.ExitCode}: {errors.Result}{output}");
            return new Result(output, wall);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
