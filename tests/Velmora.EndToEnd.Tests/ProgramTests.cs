/*
 * Runs the game program as a child process, mostly headless, and checks from outside what it
 * promises on the command line: exit codes, error output, the JSON report, the log and the data
 * folder. A typical test makes a fresh data folder, puts prefs or a scene file in it, runs the
 * program to its end and reads the report. Exit code 0 stands for a run that was played, 2 for a
 * refused one and 3 for a window run without a display. A few tests also call the game's own code
 * in this process, to compare results, hold the folder lock or write a report directly.
 */
namespace Velmora.EndToEnd.Tests;

using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.App;
using Velmora.Engine.Content;
using Velmora.Game.DevTools;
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
        // A headless run advances by a fixed step: 300 frames of 1/60 s are 5 simulated seconds,
        // however fast the machine is.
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
        // A negative place counts from the end: with 10 stages, -1 gives index 9.
        int index = place < 0 ? stages.Length + place : place;
        // Saved levels count from 1 and run on through later passes. With 10 stages, pass 1 and
        // place 3 give 1 * 10 + 3 + 1 = 14, which has to open stages[3].
        int savedLevel = pass * stages.Length + index + 1;
        string expectedScene = stages[index];
        string data = AppProcess.NewDataFolder();
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"PREFS_KEY_CURRENT_STAGE_NO\": {savedLevel}}}");
        string report = Path.Combine(data, "r.json");

        AppProcess.Result run = AppProcess.Run(["--headless", "--frames", "10", "--data-dir", data, "--report", report]);

        Assert.True(run.ExitCode == 0, run.Errors);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(expectedScene, doc.RootElement.GetProperty("scene").GetString());
        // The level is reported as saved and is not wrapped with the stage: 14 stays 14, though
        // the scene is the fourth.
        Assert.Equal(savedLevel, doc.RootElement.GetProperty("logicalStageNo").GetInt32());
    }

    /// <summary>
    /// Each row is a whole command line. The rows cover unknown options, values that are malformed
    /// or out of range, options that don't go together, scenes that can't be found, paths that
    /// can't be written and arguments with control characters.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "0")]
    [InlineData("--seconds", "-2")]
    [InlineData("--seed", "1.5")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--window-size", "1280")]
    [InlineData("--window-size", "100x100")]
    [InlineData("--window-size", "-1280x720")]
    [InlineData("--headless", "--window-size", "1280x720")]
    [InlineData("--headless", "--data-dir", "/proc/velmora")]
    [InlineData("--headless", "--scene", "STG0099")]
    [InlineData("--headless", "--scene", "../../etc/passwd.scene.json")]
    [InlineData("--headless", "--scene", "scenes/Missing.scene.json")]
    [InlineData("--headless", "--scene", "/nowhere/Missing.scene.json")]
    [InlineData("--headless", "--autoplay", "--bot-rhythm", "0.3")]
    [InlineData("--headless", "--autoplay", "--bot-rhythm", "0:0.5:open")]
    [InlineData("--headless", "--bot-rhythm", "0.3:0.5")]
    [InlineData("--headless", "--scene", "STG\n0001")]
    [InlineData("--headless", "--scene", "scenes/Two\nLines.scene.json")]
    [InlineData("--head\nless")]
    [InlineData("--headless", "--frames", "\u001b[2J")]
    [InlineData("--headless", "--data-dir", "/proc/velmora\nx")]
    [InlineData("--headless", "--report", "/")]
    [InlineData("--headless", "--report", "/proc/velmora/r.json")]
    [InlineData("--report", "/", "--screenshot", "/")]
    [InlineData("--screenshot", "/proc/velmora/shot.png")]
    public void BadCommandLinesGiveOneLineAndExitCodeTwo(params string[] args)
    {
        AppProcess.Result run = AppProcess.Run(args);
        Assert.Equal(2, run.ExitCode);
        // Trim takes off the final line break, so a second element can only come from a break
        // inside the message, such as one copied from an argument like "STG\n0001".
        Assert.Single(run.Errors.Trim().Split('\n'));
        // Catches control characters other than line breaks too, such as the escape in the
        // "--frames" row, which would otherwise act on the terminal.
        Assert.DoesNotContain(run.Errors.Trim(), char.IsControl);
    }

    /// <summary>
    /// The first two rows are well-formed JSON with a name the game refuses; the third breaks the
    /// JSON syntax itself, so its reason gives a line.
    /// </summary>
    [Theory]
    [InlineData("{\"objects\": [{\"name\": \"Nu\\u0000ll\"}]}", "holds a NUL character")]
    [InlineData("{\"objects\": [{\"name\": \"\\ud800\"}]}", "lone surrogate")]
    [InlineData("{\"objects\": [{\"name\": \"A\",, }]}", "line 1")]
    public void ABrokenSceneFileIsRefusedWithExitCodeTwoNotPlayedAsAnEmptyWorld(string sceneJson, string reason)
    {
        string data = AppProcess.NewDataFolder();
        string scene = Path.Combine(data, "Broken.scene.json");
        File.WriteAllText(scene, sceneJson);
        string report = Path.Combine(data, "r.json");

        AppProcess.Result run = AppProcess.Run(["--headless", "--frames", "60", "--data-dir", data, "--scene", scene, "--report", report]);

        Assert.Equal(2, run.ExitCode);
        // Only the last line is taken, so other error output may come before the refusal.
        string refusal = run.Errors.Trim().Split('\n')[^1];
        Assert.StartsWith($"--scene: 'Broken' can't be loaded: {scene}", refusal);
        Assert.Contains(reason, refusal);
        // A report would make the refused run look like one that was played.
        Assert.False(File.Exists(report));
    }

    /// <summary>
    /// The third row has a suffix after prefs.json, so the guard has to know more than the two
    /// plain file names.
    /// </summary>
    [Theory]
    [InlineData("--report", "prefs.json")]
    [InlineData("--report", "velmora.log")]
    [InlineData("--screenshot", "prefs.json.corrupt-20261224T100000")]
    public void OutputPathsNeverReplaceTheGamesOwnFiles(string option, string file)
    {
        string data = AppProcess.NewDataFolder();
        string target = Path.Combine(data, file);
        File.WriteAllText(target, "{\"PREFS_KEY_CURRENT_STAGE_NO\": 4}");

        // There is no display, yet the expected code is 2 and not 3: the output path has to be
        // checked before a missing display ends the run.
        AppProcess.Result run = AppProcess.Run(["--frames", "10", "--data-dir", data, option, target], display: null);

        Assert.Equal(2, run.ExitCode);
        // Assert.Single returns the only element, so this checks both that there is one line and
        // what it says.
        Assert.Contains("one of the game's own files", Assert.Single(run.Errors.Trim().Split('\n')));
        Assert.Equal("{\"PREFS_KEY_CURRENT_STAGE_NO\": 4}", File.ReadAllText(target));
    }

    /// <summary>A figure of the stage benchmarks comes out of the program alone: the same stage, seed and rhythm end alike.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("0.15:0.15:open")]
    public void TheBotsRhythmFromTheCommandLinePlaysTheStageAsTheStageTrialDoes(string? rhythm)
    {
        string data = AppProcess.NewDataFolder();
        string report = Path.Combine(data, "r.json");
        // Without a rhythm the option is left out here and the trial gets null, so the defaults of
        // both sides have to agree.
        string[] rhythmOption = rhythm is null ? [] : ["--bot-rhythm", rhythm];

        AppProcess.Result run = AppProcess.Run(["--headless", "--scene", "STG0001", "--autoplay", .. rhythmOption, "--seed", "3", "--exit-on-outcome", "--seconds", "120", "--data-dir", data, "--report", report]);
        // Plays the stage again in this process with the same seed; its outcome is the yardstick
        // for the program's report.
        StageOutcome trial = StageTrial.Run(ContentLibrary.Open(ContentFolder.Locate()), "STG0001", 3, rhythm is null ? null : BotRhythm.Parse(rhythm, out _));

        Assert.True(run.ExitCode == 0, run.Errors);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(trial.State.ToString(), doc.RootElement.GetProperty("outcome").GetString());
        Assert.Equal(trial.ItemsLeft, doc.RootElement.GetProperty("itemsLeft").GetInt32());
        // The times may differ by 3.5 s after a finish, where the two need not stop at the same
        // moment, but otherwise by only 0.05 s, which is three frames of 1/60 s.
        Assert.Equal(trial.Seconds, doc.RootElement.GetProperty("simulatedSeconds").GetDouble(), trial.Finished ? 3.5 : 0.05);
    }

    [Fact]
    public void AReportFigureThatIsNotFiniteIsWrittenAsNull()
    {
        string path = Path.Combine(AppProcess.NewDataFolder(), "report.json");
        // JSON has no form for infinity or NaN, and System.Text.Json throws on them by default, so
        // Write has to replace them; the finite figure beside them must come through unchanged.
        RunReport.Write(path, new JsonObject { ["walkedMetres"] = double.PositiveInfinity, ["speed"] = float.NaN, ["frames"] = 3 });

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("walkedMetres").ValueKind);
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("speed").ValueKind);
        Assert.Equal(3, doc.RootElement.GetProperty("frames").GetInt32());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HeadlessAutoplayTapsNextAndGoesOnUnlessItIsToQuitAtTheOutcome(bool exitOnOutcome)
    {
        string data = AppProcess.NewDataFolder();
        string report = Path.Combine(data, "r.json");
        string[] quit = exitOnOutcome ? ["--exit-on-outcome"] : [];

        AppProcess.Result run = AppProcess.Run(["--headless", "--autoplay", "--seed", "1", "--seconds", "150", "--data-dir", data, "--report", report, .. quit]);

        Assert.True(run.ExitCode == 0, run.Errors);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        int level = doc.RootElement.GetProperty("logicalStageNo").GetInt32();
        // With the option the run must end while still on the first stage. Without it, a fresh
        // folder starts at level 1, so level 3 means that the bot went on at least twice.
        if (exitOnOutcome) Assert.Equal(("STG0001", 1), (doc.RootElement.GetProperty("scene").GetString(), level));
        else Assert.True(level >= 3, $"the bot reached level {level} in 150 s");
        Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(data, "velmora.log")));
    }

    [Fact]
    public void ASecondCopyOfTheGameOnTheSameDataFolderIsRefused()
    {
        string data = AppProcess.NewDataFolder();
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"PREFS_KEY_CURRENT_STAGE_NO\": 3}");
        AppProcess.Result run;
        // The test itself acts as the first copy: it holds the folder's lock for as long as the
        // program runs and gives it back when the using statement ends.
        using (DataFolderLock.TryTake(data, out _)!)
            run = AppProcess.Run(["--headless", "--frames", "10", "--data-dir", data]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("in use by another copy of the game", Assert.Single(run.Errors.Trim().Split('\n')));
        // The refused copy must leave the saved level of the running one alone.
        Assert.Equal("{\"PREFS_KEY_CURRENT_STAGE_NO\": 3}", File.ReadAllText(Path.Combine(data, "prefs.json")));
        // Once the lock is given back the same folder must work again, so a refusal may leave
        // nothing behind that blocks a later start.
        Assert.Equal(0, AppProcess.Run(["--headless", "--frames", "10", "--data-dir", data]).ExitCode);
    }

    [Fact]
    public void ASceneFileWrittenOutsideTheGamePlaysWithTheGamesTemplates()
    {
        string data = AppProcess.NewDataFolder();
        string scene = Path.Combine(data, "MyWalk.scene.json"), report = Path.Combine(data, "r.json");
        // The copy lies outside the content folder, and its new name shows that the reported scene
        // name comes from the file.
        File.Copy(Path.Combine(AppProcess.CheckoutRoot(), "content", "scenes", "TestWalkway.scene.json"), scene);

        AppProcess.Result run = AppProcess.Run(["--headless", "--scene", scene, "--autoplay", "--exit-on-outcome", "--seconds", "60", "--data-dir", data, "--report", report]);

        Assert.True(run.ExitCode == 0, run.Errors);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("MyWalk", doc.RootElement.GetProperty("scene").GetString());
        // The distance shows that a waiter was really built and walked, which the exit code alone
        // would not.
        Assert.True(doc.RootElement.GetProperty("walkedMetres").GetDouble() > 2, $"the waiter walked {doc.RootElement.GetProperty("walkedMetres")} m");
    }

    [Fact]
    public void ASceneFileOfTheCheckoutIsFoundFromItsRoot()
    {
        string data = AppProcess.NewDataFolder();
        string report = Path.Combine(data, "r.json");

        // The scene path is relative and only leads to the file from the checkout's root, hence
        // the working directory given below.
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
        // Code 3 keeps a missing display apart from a bad command line, and the message has to
        // name both ways out: xvfb-run and --headless.
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("xvfb-run", run.Errors);
        Assert.Contains("--headless", run.Errors);
    }
}
