namespace Velmora.EndToEnd.Tests;

using Velmora.EndToEnd.Tests.Support;
using Velmora.Engine.Tests.Rendering;

/// <summary>What only the real window shows of the water: the scene mirrored in it.</summary>
[Collection(WindowCollection.Name)]
public class ReflectionWindowTests
{
    private readonly XvfbDisplay display;

    public ReflectionWindowTests(XvfbDisplay display) => this.display = display;

    private static float Luminance((byte R, byte G, byte B, byte A) p) => 0.3f * p.R + 0.59f * p.G + 0.11f * p.B;

    /// <summary>Pixels of a band of columns, in the rows given, clearly darker than open water in the same row.</summary>
    private static int DarkerThanWater(PngImage image, int centreX, int y0, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            float water = Luminance(image[image.Width / 8, y]);
            for (int x = centreX - 15; x < centreX + 15; x++)
                if (Luminance(image[x, y]) < water * 0.75f) count++;
        }
        return count;
    }

    [WindowFact]
    public void TheLakeMirrorsTheWaiterStandingOnThePierBelowTheWaterline()
    {
        string data = AppProcess.NewDataFolder();
        string shot = Path.Combine(AppContext.BaseDirectory, "artefacts", "reflection", "lake.png");
        string scene = Path.Combine(AppContext.BaseDirectory, "Scenes", "ReflectingLake.scene.json");

        AppProcess.Result run = AppProcess.Run(["--scene", scene, "--frames", "60", "--data-dir", data, "--screenshot", shot], display.Name);

        Assert.True(run.ExitCode == 0, run.Errors);
        PngImage image = PngImage.Load(shot);
        // The waiter stands in the middle of the screen, his feet on the pier above the water; his dark suit shows
        // again, upside down, on the water below the pier, and open water beside it holds nothing as dark.
        int belowPier0 = image.Height * 3 / 4, belowPier1 = image.Height * 92 / 100;
        int mirrored = DarkerThanWater(image, image.Width / 2, belowPier0, belowPier1);
        int beside = DarkerThanWater(image, image.Width * 3 / 4, belowPier0, belowPier1);
        Assert.True(mirrored > 300, $"only {mirrored} dark pixels of the waiter's mirror image below the pier ({shot})");
        Assert.True(beside < 20, $"{beside} dark pixels on open water beside it ({shot})");
    }
}
