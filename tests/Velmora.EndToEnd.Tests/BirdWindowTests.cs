namespace Velmora.EndToEnd.Tests;

using Velmora.EndToEnd.Tests.Support;
using Velmora.Engine.Tests.Rendering;

/// <summary>
/// The birds in the real window: the showcase scene has songbirds flying close to the camera and a crow that flies
/// at the tray of a waiter who stands still. The screenshots are kept beside the test binaries for a person to look at
/// (wings spread in flight, the crow at the tray).
/// </summary>
[Collection(WindowCollection.Name)]
public class BirdWindowTests
{
    private readonly XvfbDisplay display;

    public BirdWindowTests(XvfbDisplay display) => this.display = display;

    [WindowFact]
    public void SongbirdsAndACrowTakeOff() => Shoot("2.0", "songbird-and-crow-taking-off.png");

    [WindowFact]
    public void TheCrowComesDownAtTheTray() => Shoot("9.3", "crow-at-the-tray.png");

    private void Shoot(string seconds, string file)
    {
        string data = AppProcess.NewDataFolder();
        string shot = WindowDriver.Artefact("birds", file);

        AppProcess.Result run = AppProcess.Run(
            ["--scene", "scenes/BirdShowcase.scene.json", "--seconds", seconds, "--data-dir", data, "--screenshot", shot], display.Name);

        Assert.True(run.ExitCode == 0, run.Errors);
        PngImage image = PngImage.Load(shot);
        Assert.True(image.DistinctColours() > 200, $"only {image.DistinctColours()} colours");
        string[] problems = File.ReadLines(Path.Combine(data, "velmora.log")).Where(l => l.Contains("[error]")).ToArray();
        Assert.Empty(problems);
    }
}
