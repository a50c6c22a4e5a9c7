namespace Velmora.Bench.Hardening;

using System.Diagnostics;

/// <summary>The built game (Velmora.dll beside the benchmarks, which find the content folder copied beside them) or this program, as a child process.</summary>
internal static class GameProcess
{
    public sealed record Result(int? ExitCode, string Output, string Errors);

    public static string GamePath => Path.Combine(AppContext.BaseDirectory, "Velmora.dll");
    public static string BenchPath => Path.Combine(AppContext.BaseDirectory, "Velmora.Bench.dll");

    public static Process Start(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (string a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>Runs to the end; a null exit code means it was still running at the time limit and was killed.</summary>
    public static Result Run(string program, IEnumerable<string> args, TimeSpan limit)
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
