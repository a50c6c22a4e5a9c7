namespace Velmora.Bench.Hardening;

using System.Diagnostics;

/// <summary>The built game (the program in its own output folder, as a player starts it) or this program, as a child process.</summary>
internal static class GameProcess
{
    public sealed record Result(int? ExitCode, string Output, string Errors);

    /// <summary>A program to start: the file to run and the arguments that come before the caller's.</summary>
    public sealed record Command(string File, params string[] Leading);

    public static Command Game { get; } = new(Stages.GameProcess.Program);
    public static Command Bench { get; } = new("dotnet", Path.Combine(AppContext.BaseDirectory, "Velmora.Bench.dll"));

    public static Process Start(Command program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in program.Leading.Concat(args)) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>Runs to the end; a null exit code means it was still running at the time limit and was killed.</summary>
    public static Result Run(Command program, IEnumerable<string> args, TimeSpan limit)
    {
        using Process process = Start(program, args);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new Result(null, output.Result, errors.Result);
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    public static string NewFolder(string kind) => Directory.CreateTempSubdirectory($"velmora-{kind}-").FullName;
}
