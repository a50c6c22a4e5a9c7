namespace Velmora.EndToEnd.Tests;

using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.EndToEnd.Tests.Support;
using Velmora.Engine.Tests.Rendering;

/// <summary>What only the real window shows of a stage: the pointer driven with xdotool as a person drives it, the Next button, the level label.</summary>
[Collection(WindowCollection.Name)]
public class StagePlayWindowTests
{
    private const int NextButtonX = 480, NextButtonY = 442;
    private static readonly (int X0, int Y0, int X1, int Y1) LevelLabel = (270, 16, 690, 76);

    private readonly XvfbDisplay display;
    private readonly WindowDriver driver;

    public StagePlayWindowTests(XvfbDisplay display)
    {
        this.display = display;
        driver = new WindowDriver(display.Name);
    }

    private static string Artefact(string file) => WindowDriver.Artefact("stage-play", file);

    private static JsonElement Report(string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    private void Xdotool(string arguments) => driver.Xdotool(arguments);

    private void PointAt(int x, int y) => driver.PointAt(x, y);

    /// <summary>A press held for several frames, then the release.</summary>
    private void Tap(double holdSeconds = 0.25)
    {
        Xdotool("mousedown 1");
        Thread.Sleep(TimeSpan.FromSeconds(holdSeconds));
        Xdotool("mouseup 1");
    }

    private static int LogCount(string logFile, string text) => WindowDriver.LogCount(logFile, text);

    private static bool IsLabelText((byte R, byte G, byte B, byte A) p) => p.R > 235 && p.G > 235 && p.B > 235;

    /// <summary>
    /// The first stage with the waiter placed a few steps before the finish, written beside the run's data, so that
    /// Next comes up within seconds; the walk to the finish itself is checked headless.
    /// </summary>
    private static string NearTheFinish(string folder)
    {
        string source = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "STG0001.scene.json"));
        JsonNode scene = JsonNode.Parse(source, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        scene["objects"]![0]!["overrides"]!["Waiter"]!["transform"]!["position"] = new JsonArray(0, 1.2, 12.5);
        string path = Path.Combine(folder, "STG0001.scene.json");
        File.WriteAllText(path, scene.ToJsonString());
        return path;
    }

    [WindowFact(NeedsXdotool = true)]
    public void ThePointerWalksNextGoesOnAndARelaunchComesBackAtLevelTwo()
    {
        string data = AppProcess.NewDataFolder();
        string log = Path.Combine(data, "velmora.log");

        // The player holds and lets go of the pointer: the waiter takes steps.
        string firstShot = Artefact("1-steps.png"), firstReport = Path.Combine(data, "steps.json");
        Task<AppProcess.Result> first = Task.Run(() => AppProcess.Run(["--seconds", "8", "--data-dir", data, "--report", firstReport, "--screenshot", firstShot], display.Name));
        PointAt(480, 300);
        Thread.Sleep(1500);
        for (int i = 0; i < 5; i++)
        {
            Tap(0.3);
            Thread.Sleep(600);
        }
        AppProcess.Result steps = first.Result;
        Assert.True(steps.ExitCode == 0, steps.Errors);
        JsonElement walked = Report(firstReport);
        Assert.Equal(("STG0001", "Playing", "Level 1"), (walked.GetProperty("scene").GetString(), walked.GetProperty("outcome").GetString(), walked.GetProperty("levelLabel").GetString()));
        Assert.True(walked.GetProperty("walkedMetres").GetDouble() >= 0.3, $"the waiter moved {walked.GetProperty("walkedMetres")} m");

        // The reference bot takes the last steps to the finish; the player taps Next once it shows.
        string secondReport = Path.Combine(data, "finish.json");
        Task<AppProcess.Result> second = Task.Run(() => AppProcess.Run(
            ["--scene", NearTheFinish(data), "--autoplay", "--seed", "1", "--seconds", "12", "--data-dir", data, "--report", secondReport, "--screenshot", Artefact("2-next-stage.png")],
            display.Name, TimeSpan.FromSeconds(60)));
        var wait = Stopwatch.StartNew();
        while (LogCount(log, "STG0001 finished") == 0 && wait.Elapsed < TimeSpan.FromSeconds(11) && !second.IsCompleted) Thread.Sleep(250);
        Assert.True(LogCount(log, "STG0001 finished") > 0, "the bot did not reach the finish");
        int stagesStarted = LogCount(log, "_initialNumberOfCarriedItems");
        PointAt(NextButtonX, NextButtonY);
        for (int i = 0; i < 8 && LogCount(log, "_initialNumberOfCarriedItems") == stagesStarted; i++)
        {
            Thread.Sleep(1000);
            Tap();
        }
        AppProcess.Result finish = second.Result;
        Assert.True(finish.ExitCode == 0, finish.Errors);
        JsonElement next = Report(secondReport);
        Assert.Equal(("STG0002", 2), (next.GetProperty("scene").GetString(), next.GetProperty("logicalStageNo").GetInt32()));

        // Quit and start again: the saved level brings back the second stage at Level 2.
        string thirdShot = Artefact("3-level-2.png"), thirdReport = Path.Combine(data, "again.json");
        AppProcess.Result again = AppProcess.Run(["--seconds", "3", "--data-dir", data, "--report", thirdReport, "--screenshot", thirdShot], display.Name);
        Assert.True(again.ExitCode == 0, again.Errors);
        JsonElement restarted = Report(thirdReport);
        Assert.Equal(("STG0002", 2, "Level 2"),
            (restarted.GetProperty("scene").GetString(), restarted.GetProperty("logicalStageNo").GetInt32(), restarted.GetProperty("levelLabel").GetString()));

        PngImage levelOne = PngImage.Load(firstShot), levelTwo = PngImage.Load(thirdShot);
        Assert.All([levelOne, levelTwo], shot =>
        {
            Assert.Equal((960, 540), (shot.Width, shot.Height));
            Assert.True(shot.DistinctColours() > 200, $"only {shot.DistinctColours()} colours: the scene is blank");
            Assert.True(shot.Count(LevelLabel.X0, LevelLabel.Y0, LevelLabel.X1, LevelLabel.Y1, IsLabelText) > 300, "the level label is not drawn");
        });
        // "Level " is drawn the same in both (the centred text may sit a few pixels aside); the number after it is not.
        int digitsFrom = (LevelLabel.X0 + LevelLabel.X1) / 2 + 40;
        int shift = Enumerable.Range(-8, 17).MinBy(dx => Mismatches(levelOne, levelTwo, LevelLabel.X0 + 8, digitsFrom - 8, dx));
        int wordPixels = levelOne.Count(LevelLabel.X0, LevelLabel.Y0, digitsFrom, LevelLabel.Y1, IsLabelText);
        Assert.True(Mismatches(levelOne, levelTwo, LevelLabel.X0 + 8, digitsFrom - 8, shift) <= wordPixels / 20, "\"Level\" is not drawn alike");
        Assert.True(Mismatches(levelOne, levelTwo, digitsFrom, LevelLabel.X1 - 8, shift) > 20, "the level number did not change");
    }

    /// <summary>Pixels of the label's text that one shot has and the other, looked at <paramref name="shift"/> pixels to the right, has not.</summary>
    private static int Mismatches(PngImage a, PngImage b, int x0, int x1, int shift)
    {
        int count = 0;
        for (int y = LevelLabel.Y0; y < LevelLabel.Y1; y++)
            for (int x = x0; x < x1; x++)
                if (IsLabelText(a[x, y]) != IsLabelText(b[x + shift, y])) count++;
        return count;
    }
}
