namespace Velmora.Engine.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowRenderTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-window-tests", Guid.NewGuid().ToString("N"));

    private static readonly Color Magenta = new(1f, 0f, 1f);
    private static readonly Color Cyan = new(0f, 1f, 1f);

    private static bool IsMagenta((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G < 70 && p.B > 200;
    private static bool IsCyan((byte R, byte G, byte B, byte A) p) => p.R < 70 && p.G > 200 && p.B > 200;

    /// <summary>Opens a window, builds the scene into a runtime drawing there, runs a few frames and reads the screenshot.</summary>
    private PngImage Render(Action build, int frames = 4)
    {
        string shot = Path.Combine(folder, "nested", "shot.png");
        using WindowHost host = WindowHost.TryOpen(new WindowHostOptions { MaxFrames = frames, ScreenshotPath = shot }, out string error)
            ?? throw new InvalidOperationException(error);
        using var runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = folder,
            RenderBackend = host.Backend,
            InputDevice = host.Input,
            LogSinks = [],
            WriteLogFile = false,
        });
        build();
        WindowRunResult result = host.Run(runtime);
        Assert.Equal(frames, result.Frames);
        Assert.True(result.ScreenshotSaved, "the screenshot was not saved");
        return PngImage.Load(shot);
    }

    [WindowFact]
    public void Screenshot_shows_a_shaded_scene_with_world_right_on_the_right_of_the_screen()
    {
        PngImage png = Render(() =>
        {
            RenderTestScene.BuildCourtyard();
            RenderTestScene.AddShape("Sphere", new Vector3(3f, 1.5f, 0f), Material.Unlit(Magenta), Vector3.one * 0.8f);
            RenderTestScene.AddShape("Box", new Vector3(-3f, 1.5f, 0f), Material.Unlit(Cyan), Vector3.one * 0.8f);
        });

        Assert.Equal((960, 540), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 500, $"only {png.DistinctColours()} colours: smooth shading and the sky should give many");
        double? plusX = png.MeanX(IsMagenta), minusX = png.MeanX(IsCyan);
        Assert.NotNull(plusX);
        Assert.NotNull(minusX);
        Assert.True(plusX > png.Width / 2.0, $"the +x marker is at x={plusX:F0}, not on the right half");
        Assert.True(minusX < png.Width / 2.0, $"the -x marker is at x={minusX:F0}, not on the left half");
    }

    [WindowFact]
    public void Only_the_front_of_a_one_sided_quad_is_drawn()
    {
        PngImage png = Render(() =>
        {
            RenderTestScene.AddCamera(new Vector3(0f, 0f, -5f), Vector3.zero);
            RenderTestScene.AddShape("Quad", new Vector3(-1f, 0f, 0f), Material.Unlit(Magenta));
            RenderTestScene.AddShape("Quad", new Vector3(1f, 0f, 0f), Material.Unlit(Cyan), rotation: Quaternion.Euler(0f, 180f, 0f));
        });

        Assert.NotNull(png.MeanX(IsMagenta));
        Assert.Null(png.MeanX(IsCyan));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
