namespace Velmora.EndToEnd.Tests.Support;

using System.Diagnostics;

/// <summary>Runs the real program (as its project builds it, in the configuration of these tests) as a child process.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>
    /// The program in its own output folder, not the copy of its assembly beside the tests: a Release build carries its
    /// own runtime there, which the copy cannot start on.
    /// </summary>
    public static string ProgramPath { get; } = LocateProgram();

    private static string LocateProgram()
    {
        string root = CheckoutRoot();
        string output = Path.GetRelativePath(Path.Combine(root, "tests", "Velmora.EndToEnd.Tests"), AppContext.BaseDirectory);
        string program = Path.Combine(root, "src", "Velmora.App", output, "Velmora");
        return File.Exists(program) ? program : throw new FileNotFoundException($"The program is not built: {program}");
    }

    public static Result Run(IEnumerable<string> args, string? display = "", TimeSpan? timeout = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(ProgramPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null) start.WorkingDirectory = workingDirectory;
        foreach (string a in args) start.ArgumentList.Add(a);
        if (display is null) start.Environment.Remove("DISPLAY");
        else if (display != "") start.Environment["DISPLAY"] = display;

        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not exit: {string.Join(' ', args)}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The root of the checkout the tests were built from (the folder holding Velmora.sln).</summary>
    public static string CheckoutRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Velmora.sln above {AppContext.BaseDirectory}");
    }

    /// <summary>A fresh data folder for one run.</summary>
    public static string NewDataFolder() => Directory.CreateTempSubdirectory("velmora-e2e-").FullName;
}
