namespace Velmora.EndToEnd.Tests;

using System.Text.Json;
using Velmora.App;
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

    [Theory]
    [InlineData(1, "STG0001")]
    [InlineData(5, "STG0005")]
    [InlineData(6, "STG0001")]
    [InlineData(9, "STG0004")]
    public void TheGameStartsOnTheStageTheSavedLevelMapsTo(int savedLevel, string expectedScene)
    {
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
    public void BadCommandLinesGiveOneLineAndExitCodeTwo(params string[] args)
    {
        AppProcess.Result run = AppProcess.Run(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Single(run.Errors.Trim().Split('\n'));
    }

    [Fact]
    public void ASecondCopyOfTheGameOnTheSameDataFolderIsRefused()
    {
        string data = AppProcess.NewDataFolder();
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"PREFS_KEY_CURRENT_STAGE_NO\": 3}");
        AppProcess.Result run;
        using (DataFolderLock.TryTake(data, out _)!)
            run = AppProcess.Run(["--headless", "--frames", "10", "--data-dir", data]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("in use by another copy of the game", Assert.Single(run.Errors.Trim().Split('\n')));
        Assert.Equal("{\"PREFS_KEY_CURRENT_STAGE_NO\": 3}", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(0, AppProcess.Run(["--headless", "--frames", "10", "--data-dir", data]).ExitCode);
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
