/*
 * Opens the real window on the virtual display for 120 frames and judges the screenshot, guarding
 * against a blank or left-to-right mirrored picture.
 */
namespace Velmora.EndToEnd.Tests;

using Velmora.EndToEnd.Tests.Support;
using Velmora.Engine.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class WindowTests
{
    private readonly XvfbDisplay display;

    public WindowTests(XvfbDisplay display) => this.display = display;

    [WindowFact]
    public void TheWindowShowsTheFirstStageWithWhatIsOnTheRightOnTheRight()
    {
        string data = AppProcess.NewDataFolder();
        string shot = Path.Combine(data, "shots", "stg0001.png");

        AppProcess.Result run = AppProcess.Run(["--frames", "120", "--data-dir", data, "--screenshot", shot], display.Name);

        Assert.True(run.ExitCode == 0, run.Errors);
        PngImage image = PngImage.Load(shot);
        Assert.Equal((960, 540), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 200, $"only {image.DistinctColours()} colours");
        // Picks the marker by its blue: (60, 120, 200) counts, while (100, 150, 160) does not, its
        // blue being only 60 above its red. The mean x of such pixels must lie right of 480.
        double? markerX = image.MeanX(p => p.R < 110 && p.G < 160 && p.B > 150 && p.B - p.R > 70);
        Assert.NotNull(markerX);
        Assert.True(markerX > image.Width / 2.0, $"the marker at +x is drawn at x = {markerX:F0}");
    }
}
