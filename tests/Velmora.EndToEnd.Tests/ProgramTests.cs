namespace Velmora.EndToEnd.Tests;

using System.Text.Json;
using Velmora.EndToEnd.Tests.Support;

public class ProgramTests
{
    [Fact]
    public void AHeadlessRunStopsAfterItsFramesAndWritesTheReport()
    {
        string data = AppProcess.NewDataFolder();
        string report = Path.Combine(data, "r.json");

        AppProcess.Result run = AppProcess.Run(["--headless", "--frames", "300", "--data-dir", data, "--report", report]);

        Assert.True(run.ExitCode == 0, run.Errors);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("STG0001", doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal(300, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(5.0, doc.RootElement.GetProperty("simulatedSeconds").GetDouble(), 3);
        Assert.Equal(1, doc.RootElement.GetProperty("logicalStageNo").GetInt32());
        Assert.True(File.Exists(Path.Combine(data, "velmora.log")));
    }

    /// <summary>Levels by pass through the stages and place in the pass (-1: the last stage), whatever the build holds.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(1, 3)]
    public void TheGameStartsOnTheStageTheSavedLevelMapsTo(int pass, int place)
    {
        string[] stages = StageRunTests.StageScenes();
        int index = place < 0 ? stages.Length + place : place;
        int savedLevel = pass * stages.Length + index + 1;
        string expectedScene = stages[index];
        string data = AppProcess.NewDataFolder();
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"PREFS_KEY_CURRENT_STAGE_NO\": {savedLevel}}}");
        string report = Path.Combine(data, "r.json");

        AppProcess.Result run = AppProcess.Run(["--headless", "--frames", "10", "--data-dir", data, "--report", report]);

        Assert.True(run.ExitCode == 0, run.Errors);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(expectedScene, doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal(savedLevel, doc.RootElement.GetProperty("logicalStageNo").GetInt32());
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "0")]
    [InlineData("--seconds", "-2")]
    [InlineData("--seed", "1.5")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--headless", "--data-dir", "/proc/velmora")]
    [InlineData("--headless", "--scene", "STG0099")]
    [InlineData("--headless", "--scene", "../../etc/passwd.scene.json")]
    [InlineData("--headless", "--scene", "scenes/Missing.scene.json")]
    [InlineData("--headless", "--scene", "/nowhere/Missing.scene.json")]
    [InlineData("--headless", "--autoplay", "--bot-rhythm", "0.3")]
    [InlineData("--headless", "--autoplay", "--bot-rhythm", "0:0.5:open")]
    [InlineData("--headless", "--bot-rhythm", "0.3:0.5")]
    public void BadCommandLinesGiveOneLineAndExitCodeTwo(params string[] args)
    {
        AppProcess.Result run = AppProcess.Run(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Single(run.Errors.Trim().Split('\n'));
    }

    [Fact]
    public void ASceneFileWrittenOutsideTheGamePlaysWithTheGamesTemplates()
    {
        string data = AppProcess.NewDataFolder();
        string scene = Path.Combine(data, "MyWalk.scene.json"), report = Path.Combine(data, "r.json");
        File.Copy(Path.Combine(AppProcess.CheckoutRoot(), "content", "scenes", "TestWalkway.scene.json"), scene);

        AppProcess.Result run = AppProcess.Run(["--headless", "--scene", scene, "--autoplay", "--exit-on-outcome", "--seconds", "60", "--data-dir", data, "--report", report]);

        Assert.True(run.ExitCode == 0, run.Errors);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("MyWalk", doc.RootElement.GetProperty("scene").GetString());
        Assert.True(doc.RootElement.GetProperty("walkedMetres").GetDouble() > 2, $"the waiter walked {doc.RootElement.GetProperty("walkedMetres")} m");
    }

    [Fact]
    public void ASceneFileOfTheCheckoutIsFoundFromItsRoot()
    {
        string data = AppProcess.NewDataFolder();
        string report = Path.Combine(data, "r.json");

        AppProcess.Result run = AppProcess.Run(["--headless", "--scene", "content/scenes/TestWalkway.scene.json", "--frames", "30", "--data-dir", data, "--report", report],
            workingDirectory: AppProcess.CheckoutRoot());

        Assert.True(run.ExitCode == 0, run.Errors);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(("TestWalkway", 3), (doc.RootElement.GetProperty("scene").GetString(), doc.RootElement.GetProperty("itemsLeft").GetInt32()));
    }

    [Fact]
    public void WithoutADisplayTheWindowRunSaysHowToRunAndExitsThree()
    {
        AppProcess.Result run = AppProcess.Run(["--frames", "5", "--data-dir", AppProcess.NewDataFolder()], display: null);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("xvfb-run", run.Errors);
        Assert.Contains("--headless", run.Errors);
    }
}
