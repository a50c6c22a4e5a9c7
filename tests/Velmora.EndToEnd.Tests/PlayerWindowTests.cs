/*
 * Starts the game as a separate process on a virtual X display and sends it mouse and key input
 * while it runs. The process runs on a background task, because AppProcess.Run hands over its
 * result only after the exit; the test sends its input meanwhile, then waits on the task and
 * judges the exit code, screenshot, log, prefs or report. The sleeps and the --frames or --seconds
 * limits belong together: if one changes alone, the input may fall outside the run.
 */
namespace Velmora.EndToEnd.Tests;

using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.EndToEnd.Tests.Support;
using Velmora.Engine.Tests.Rendering;

/// <summary>What a player does in the real window, driven with xdotool: pausing, settings kept, a quick click, the failure banner.</summary>
[Collection(WindowCollection.Name)]
public class PlayerWindowTests
{
    /// <summary>
    /// The place where the click must land; it has to follow the button if the layout or the window
    /// size changes.
    /// </summary>
    private const int NextButtonX = 480, NextButtonY = 442;

    private readonly XvfbDisplay display;
    private readonly WindowDriver driver;

    public PlayerWindowTests(XvfbDisplay display)
    {
        this.display = display;
        driver = new WindowDriver(display.Name);
    }

    private static string Artefact(string file) => WindowDriver.Artefact("player", file);

    private void Xdotool(string arguments) => driver.Xdotool(arguments);

    private void PointAt(int x, int y) => driver.PointAt(x, y);

    /// <summary>
    /// The names are separated by spaces and pressed one after the other, with xdotool's delay of
    /// 150 ms between them.
    /// </summary>
    private void Keys(string keys) => Xdotool($"key --delay 150 {keys}");

    private static int LogCount(string logFile, string text) => WindowDriver.LogCount(logFile, text);

    /// <summary>
    /// Looks every 200 ms and returns without an error when the time is up, so the caller has to
    /// test the condition again.
    /// </summary>
    private static void WaitFor(Func<bool> condition, double seconds)
    {
        var wait = Stopwatch.StartNew();
        while (!condition() && wait.Elapsed < TimeSpan.FromSeconds(seconds)) Thread.Sleep(200);
    }

    /// <summary>A copy of a stage with its waiter moved, written beside the run's data.</summary>
    private static string StageWithWaiterAt(string folder, string stage, double x, double y, double z)
    {
        string source = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", $"{stage}.scene.json"));
        // The parser throws on comments by default; skipping them lets a commented stage be read,
        // but the copy loses them.
        JsonNode scene = JsonNode.Parse(source, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        // The waiter is reached through the overrides of the scene's first object, so a stage
        // built in another order throws here.
        scene["objects"]![0]!["overrides"]!["Waiter"]!["transform"]!["position"] = new JsonArray(x, y, z);
        // The copy keeps the stage's file name because the scene is named after it, and a test
        // looks for "STG0001 finished" in the log.
        string path = Path.Combine(folder, $"{stage}.scene.json");
        File.WriteAllText(path, scene.ToJsonString());
        return path;
    }

    /// <summary>The pause menu's dark blue panel covers a good part of the screen (the scene around it is dimmed, not that dark).</summary>
    private static bool MenuShown(PngImage shot) =>
        shot.Count(0, 0, shot.Width, shot.Height, p => Math.Abs(p.R - 43) < 12 && Math.Abs(p.G - 46) < 12 && Math.Abs(p.B - 66) < 12) > shot.Width * shot.Height / 20;

    [WindowFact(NeedsXdotool = true)]
    public void EscPausesTheGameAndResumeGoesOnTheSettingsChangedAreKeptAfterARelaunch()
    {
        string data = AppProcess.NewDataFolder();
        string paused = Artefact("1-paused.png"), resumed = Artefact("2-resumed.png"), relaunched = Artefact("3-relaunched.png");

        Task<AppProcess.Result> first = Task.Run(() => AppProcess.Run(["--frames", "150", "--data-dir", data, "--screenshot", paused], display.Name));
        PointAt(700, 500);
        Thread.Sleep(1000);
        // Esc opens the menu and its third entry leads to the settings; Left brings the volume to
        // 0.9, and the entry two below sets Fullscreen to 1, as checked further down.
        Keys("Escape Down Down Return Left Down Down Return");
        // Result blocks until the process has ended, so the screenshot and prefs.json are complete
        // before they are read.
        Assert.True(first.Result.ExitCode == 0, first.Result.Errors);
        Assert.True(MenuShown(PngImage.Load(paused)), "the pause menu is not shown after Esc");

        using (JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))))
        {
            Assert.Equal(0.9, prefs.RootElement.GetProperty("MasterVolume").GetDouble(), 3);
            Assert.Equal(1, prefs.RootElement.GetProperty("Fullscreen").GetInt32());
        }

        Task<AppProcess.Result> second = Task.Run(() => AppProcess.Run(["--frames", "150", "--data-dir", data, "--screenshot", resumed], display.Name));
        PointAt(700, 500);
        Thread.Sleep(1000);
        // Resume is the entry already selected when the menu opens, so Return alone takes it.
        Keys("Escape Return");
        Assert.True(second.Result.ExitCode == 0, second.Result.Errors);
        PngImage afterResume = PngImage.Load(resumed);
        Assert.False(MenuShown(afterResume), "the pause menu is still shown after Resume");
        // This run shares the first one's data folder, so the size shows the saved fullscreen
        // setting at work.
        Assert.Equal((1280, 720), (afterResume.Width, afterResume.Height));

        AppProcess.Result third = AppProcess.Run(["--frames", "30", "--data-dir", data, "--screenshot", relaunched], display.Name);
        Assert.True(third.ExitCode == 0, third.Errors);
        PngImage again = PngImage.Load(relaunched);
        Assert.Equal((1280, 720), (again.Width, again.Height));
    }

    [WindowFact(NeedsXdotool = true)]
    public void OneQuickClickOnNextGoesToTheNextStage()
    {
        string data = AppProcess.NewDataFolder();
        string log = Path.Combine(data, "velmora.log"), report = Path.Combine(data, "report.json");
        Task<AppProcess.Result> run = Task.Run(() => AppProcess.Run(
            ["--scene", StageWithWaiterAt(data, "STG0001", 0, 1.2, 12.5), "--autoplay", "--seed", "1", "--seconds", "12", "--data-dir", data, "--report", report, "--screenshot", Artefact("4-after-next.png")],
            display.Name, TimeSpan.FromSeconds(60)));
        // Also stops waiting when the process ends early, so a crash fails the next check at once
        // and not after 11 s.
        WaitFor(() => LogCount(log, "STG0001 finished") > 0 || run.IsCompleted, 11);
        Assert.True(LogCount(log, "STG0001 finished") > 0, "the bot did not reach the finish");
        Thread.Sleep(4000);
        PointAt(NextButtonX, NextButtonY);
        Thread.Sleep(300);
        // Press and release follow each other at once and may fall within a single frame; the
        // click must still count.
        Xdotool("click 1");

        Assert.True(run.Result.ExitCode == 0, run.Result.Errors);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("STG0002", doc.RootElement.GetProperty("scene").GetString());
    }

    [WindowFact(NeedsXdotool = true)]
    public void AStepIntoTheWaterShowsTheFailureBanner()
    {
        string data = AppProcess.NewDataFolder();
        string shot = Artefact("5-fell-in-the-water.png"), log = Path.Combine(data, "velmora.log");
        const string Fell = "Fall down caused by sinking in waiter";
        Task<AppProcess.Result> run = Task.Run(() => AppProcess.Run(
            ["--scene", StageWithWaiterAt(data, "STG0003", 5, 1.6, 8), "--seconds", "7", "--data-dir", data, "--screenshot", shot], display.Name));
        PointAt(480, 300);
        Thread.Sleep(1500);
        // A loaded machine draws its first frames slowly and may miss a step; step on until he is in the water.
        for (int i = 0; i < 8 && LogCount(log, Fell) == 0 && !run.IsCompleted; i++)
        {
            // One round takes about 0.85 s, so eight rounds take 6.8 s at most.
            Xdotool("mousedown 1");
            Thread.Sleep(350);
            Xdotool("mouseup 1");
            Thread.Sleep(500);
        }

        Assert.True(run.Result.ExitCode == 0, run.Result.Errors);
        // The fall must be logged once, not again for each frame he spends in the water.
        Assert.Equal(1, LogCount(log, Fell));
        PngImage image = PngImage.Load(shot);
        // Red must be strong while green and blue stay low, so white, grey and blue pixels in the
        // band don't count.
        int banner = image.Count(0, 110, image.Width, 210, p => p.R > 170 && p.G is > 40 and < 90 && p.B is > 30 and < 80);
        Assert.True(banner > 20_000, $"only {banner} pixels of the banner's red");
    }
}
