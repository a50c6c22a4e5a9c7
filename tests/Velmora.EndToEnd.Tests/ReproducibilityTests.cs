namespace Velmora.EndToEnd.Tests;

using Velmora.EndToEnd.Tests.Support;

public class ReproducibilityTests
{
    /// <summary>The program's report of one headless bot run to the stage's outcome, with a data folder of its own.</summary>
    private static string Report(string stage, int seed)
    {
        string data = AppProcess.NewDataFolder();
        string report = Path.Combine(data, "report.json");
        AppProcess.Result run = AppProcess.Run(
            ["--headless", "--scene", stage, "--autoplay", "--exit-on-outcome", "--seed", $"{seed}", "--seconds", "120", "--data-dir", data, "--report", report]);
        Assert.True(run.ExitCode == 0, run.Errors);
        return File.ReadAllText(report);
    }

    [Fact]
    public void TwoProcessesPlayingTheSameStageWithTheSameSeedReportTheSame()
    {
        // The bends put a foot across two walkway pieces now and then: which one it is pinned to once varied by process.
        string[] reports = new[] { 1, 2 }.AsParallel().WithDegreeOfParallelism(2).Select(_ => Report("STG0002", 2)).ToArray();

        Assert.Equal(reports[0], reports[1]);
        Assert.Contains("\"outcome\": \"Finished\"", reports[0]);
    }
}
