/*
 * Plays the stage scenes of the shipped build list headless with the reference bot and checks how
 * each one ends. StageScenes supplies the names, a parallel query starts one child process per
 * stage, and the assertions begin once the runs are over, reading the JSON report each left in its
 * own data folder.
 */
namespace Velmora.EndToEnd.Tests;

using System.Text.Json;
using Velmora.EndToEnd.Tests.Support;

public class StageRunTests
{
    /// <summary>The stage scenes of the build list shipped beside the program, in build order.</summary>
    public static string[] StageScenes()
    {
        string build = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "build.json"));
        using JsonDocument doc = JsonDocument.Parse(build, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // A path ending in STG0001.scene.json becomes STG0001, the form passed to --scene. ToArray
        // has to run the query here, because the document is disposed on return.
        return doc.RootElement.GetProperty("scenes").EnumerateArray()
            .Select(e => Path.GetFileName(e.GetString()!).Replace(".scene.json", "", StringComparison.Ordinal))
            .Where(name => name.StartsWith("STG", StringComparison.Ordinal))
            .ToArray();
    }

    /// <summary>
    /// Runs repeat exactly, so the stages where seed 1 drops every item before the finish are known; a change that
    /// moves them has to say so here.
    /// </summary>
    private static readonly string[] StagesSeed1Fails = [];

    [Fact]
    public void TheReferenceBotFinishesEveryStageSceneOfTheBuildHeadlessButTheKnownOnes()
    {
        string[] stages = StageScenes();
        // With no stages, WithDegreeOfParallelism(0) would throw a less telling error.
        Assert.NotEmpty(stages);

        (string Stage, AppProcess.Result Run, string Report)[] runs = stages.AsParallel().WithDegreeOfParallelism(stages.Length).Select(stage =>
        {
            string data = AppProcess.NewDataFolder();
            string report = Path.Combine(data, "report.json");
            // The 240 s timeout replaces the default of 120 s, so a run may use its 180 seconds
            // before it is killed.
            AppProcess.Result run = AppProcess.Run(
                ["--headless", "--scene", stage, "--autoplay", "--exit-on-outcome", "--seed", "1", "--seconds", "180", "--data-dir", data, "--report", report],
                timeout: TimeSpan.FromSeconds(240));
            return (stage, run, report);
        }).ToArray();

        Assert.All(runs, r =>
        {
            // The exit code comes first, so a run that broke down shows its error output and not a
            // missing report.
            Assert.True(r.Run.ExitCode == 0, $"{r.Stage}: {r.Run.Errors}");
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(r.Report));
            JsonElement report = doc.RootElement;
            bool fails = StagesSeed1Fails.Contains(r.Stage);
            Assert.Equal((r.Stage, fails ? "Failed" : "Finished"), (report.GetProperty("scene").GetString(), report.GetProperty("outcome").GetString()));
            Assert.True(report.GetProperty("simulatedSeconds").GetDouble() < 180, $"{r.Stage} ran into the time limit");
            if (!fails) Assert.True(report.GetProperty("itemsLeft").GetInt32() >= 1, $"{r.Stage} finished with no item on the tray");
        });
    }
}
