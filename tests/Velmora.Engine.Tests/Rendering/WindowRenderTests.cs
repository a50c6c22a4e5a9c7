/*
 * Draws small scenes in a real window and judges them by the pixels of a screenshot. Each test
 * passes Render a callback that builds its scene; Render opens the window, creates the runtime,
 * runs the callback and a few frames, and returns the saved picture. Flat magenta and cyan mark
 * the objects of interest, so that counting matching pixels or averaging their positions tells
 * where something was drawn. The default picture is 960 by 540 with y counted from the top.
 */
namespace Velmora.Engine.Tests.Rendering;

using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Effects;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.UI;
using Velmora.Engine.UI;

[Collection(WindowCollection.Name)]
public sealed class WindowRenderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so every test gets its own folder, which Dispose
    /// removes.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-window-tests", Guid.NewGuid().ToString("N"));

    private static readonly Color Magenta = new(1f, 0f, 1f);
    private static readonly Color Cyan = new(0f, 1f, 1f);

    /// <summary>
    /// The limits leave room around pure (255, 0, 255), yet white fails on green and cyan fails on
    /// red.
    /// </summary>
    private static bool IsMagenta((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G < 70 && p.B > 200;
    private static bool IsCyan((byte R, byte G, byte B, byte A) p) => p.R < 70 && p.G > 200 && p.B > 200;

    /// <summary>Opens a window, builds the scene into a runtime drawing there, runs a few frames and reads the screenshot.</summary>
    private PngImage Render(Action build, int frames = 4)
    {
        // The extra folder level does not exist beforehand, so saving the screenshot has to create
        // it.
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
        // Runs after the runtime is created, because the scene helpers look assets up in the
        // current one, and before Run, so that the first frame already has the scene.
        build();
        WindowRunResult result = host.Run(runtime);
        Assert.Equal(frames, result.Frames);
        Assert.True(result.ScreenshotSaved, "the screenshot was not saved");
        // The pixels are read into memory here, so the picture stays usable after the window
        // closes and the folder is deleted.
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
            Canvas canvas = UITestKit.AddCanvas();
            var title = UITestKit.AddElement<Text>(canvas, "Title", new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(600f, 60f));
            (title.text, title.fontSize, title.outlineWidth) = ("Velmora", 44f, 2f);
            (Button button, Func<int> _) = UITestKit.AddButton(canvas);
            button.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(220f, 72f));
            (button.GetComponent<Image>()!.color, button.GetComponent<Image>()!.cornerRadius) = (new Color(0.2f, 0.3f, 0.9f), 18f);
            UITestKit.AddElement<Text>(button, "Label", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(220f, 72f)).text = "NEXT";
        });

        Assert.Equal((960, 540), (png.Width, png.Height));
        // Flat shading or an empty window would give few colours; gradients on the shapes and sky
        // give many.
        Assert.True(png.DistinctColours() > 500, $"only {png.DistinctColours()} colours: smooth shading and the sky should give many");
        double? plusX = png.MeanX(IsMagenta), minusX = png.MeanX(IsCyan);
        // Null means that no pixel matched. Checking this first separates a missing marker from
        // one on the wrong side.
        Assert.NotNull(plusX);
        Assert.NotNull(minusX);
        Assert.True(plusX > png.Width / 2.0, $"the +x marker is at x={plusX:F0}, not on the right half");
        Assert.True(minusX < png.Width / 2.0, $"the -x marker is at x={minusX:F0}, not on the left half");
        // The button covers x 716 to 936 and y 444 to 516, and this point lies inside it, below
        // the label's middle. Its colour (0.2, 0.3, 0.9) times 255 gives 51, 76.5 and 229.5, hence
        // the rounded values.
        AssertColour((51, 77, 230), png[850, 500]);
        Assert.True(png.Count(380, 20, 580, 70, p => p.R > 240 && p.G > 240 && p.B > 240) > 200, "the title is not drawn in white");
    }

    /// <summary>
    /// Allows 2 steps per channel for rounding, such as 76.5 becoming 76 or 77, and ignores alpha.
    /// </summary>
    private static void AssertColour((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2,
            $"expected about {expected}, got {actual}");

    private sealed class Slider : Behaviour
    {
        public Mesh Mesh = null!;
        private int frames;

        // Moves every vertex 2 m to the right once the mesh has been drawn, keeping its triangles.
        protected override void Update()
        {
            // Acts in the second Update alone: the first frame draws the old vertices, and a later
            // repeat would push the mesh further right.
            if (++frames != 2) return;
            Mesh.vertices = Mesh.vertices.Select(v => v + new Vector3(2f, 0f, 0f)).ToArray();
            Mesh.RecalculateNormals();
        }
    }

    [WindowFact]
    public void Moving_the_vertices_of_a_drawn_mesh_moves_it_on_screen()
    {
        PngImage png = Render(() =>
        {
            RenderTestScene.AddCamera(new Vector3(0f, 0f, -5f), Vector3.zero);
            Mesh mesh = PrimitiveMeshes.Quad();
            // Starts the quad around x = -1, and Slider later takes it to x = 1. If the screen
            // kept showing the old vertices, the mean would stay in the left half.
            mesh.vertices = mesh.vertices.Select(v => v + new Vector3(-1f, 0f, 0f)).ToArray();
            var go = new GameObject("moving");
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = Material.Unlit(Magenta);
            go.AddComponent<Slider>().Mesh = mesh;
        }, frames: 6);

        // A comparison with null is false, so this also fails when no magenta is drawn.
        Assert.True(png.MeanX(IsMagenta) > png.Width / 2.0, "the quad was not redrawn where its vertices moved");
    }

    [WindowFact]
    public void Particles_are_drawn_where_they_fly()
    {
        PngImage png = Render(() =>
        {
            RenderTestScene.AddCamera(new Vector3(0f, 0f, -5f), Vector3.zero);
            var go = new GameObject("sparks");
            // Kept inactive while it is set up, so that the system cannot start with its default
            // settings before the burst is configured.
            go.SetActive(false);
            go.transform.position = new Vector3(1.5f, 0f, 0f);
            var sparks = go.AddComponent<ParticleSystem>();
            (sparks.burstCount, sparks.startSpeedMin, sparks.startSpeedMax, sparks.gravityModifier) = (60, 0f, 0.2f, 0f);
            (sparks.startSizeMin, sparks.startSizeMax, sparks.startLifetimeMin, sparks.startLifetimeMax) = (0.4f, 0.4f, 10f, 10f);
            (sparks.startColor, sparks.endColor) = (Magenta, Magenta);
            // With speeds up to 0.2, no gravity and a lifetime of 10, the particles stay close to
            // x = 1.5 during the few frames drawn.
            go.SetActive(true);
        });

        Assert.True(png.MeanX(IsMagenta) > png.Width / 2.0, "the particles at +x are not drawn on the right");
    }

    [WindowFact]
    public void Only_the_front_of_a_one_sided_quad_is_drawn()
    {
        PngImage png = Render(() =>
        {
            RenderTestScene.AddCamera(new Vector3(0f, 0f, -5f), Vector3.zero);
            RenderTestScene.AddShape("Quad", new Vector3(-1f, 0f, 0f), Material.Unlit(Magenta));
            // Half a turn about y shows the camera the back of this quad, while the magenta one
            // keeps its front towards it.
            RenderTestScene.AddShape("Quad", new Vector3(1f, 0f, 0f), Material.Unlit(Cyan), rotation: Quaternion.Euler(0f, 180f, 0f));
        });

        // Proves that the scene was drawn at all; without it, an empty picture would pass the
        // check for missing cyan.
        Assert.NotNull(png.MeanX(IsMagenta));
        Assert.Null(png.MeanX(IsCyan));
    }

    [WindowFact]
    public void Copies_of_one_mesh_in_one_material_are_each_drawn_where_they_stand()
    {
        // One material instance for all three boxes, so that they share both mesh and material and
        // differ in position alone.
        Material shared = Material.Unlit(Magenta);
        PngImage png = Render(() =>
        {
            RenderTestScene.AddCamera(new Vector3(0f, 0f, -8f), Vector3.zero);
            for (int i = 0; i < 3; i++) RenderTestScene.AddShape("Box", new Vector3(-3f + i * 3f, 0f, 0f), shared);
        });

        // The boxes at x = -3, 0 and 3 should fall in columns 0 to 320, 320 to 640 and 640 to 960.
        // The upper bound is exclusive, so the thirds do not overlap.
        foreach (int x in (int[])[0, 1, 2])
            Assert.True(png.Count(x * 320, 200, x * 320 + 320, 340, IsMagenta) > 500, $"no box drawn in the {x}th third of the screen");
    }

    [WindowFact]
    public void A_box_in_the_sun_darkens_the_ground_below_it()
    {
        Vector3 below = Vector3.zero, aside = new(3f, 0f, 0f);
        Vector3 belowOnScreen = default, asideOnScreen = default;
        PngImage png = Render(() =>
        {
            Camera camera = RenderTestScene.AddCamera(new Vector3(0f, 6f, -6f), Vector3.zero);
            // Points the sun straight down, so the shadow falls directly under the box and covers
            // the origin but not the point at x = 3.
            RenderTestScene.AddSun().transform.rotation = Quaternion.Euler(90f, 0f, 0f);
            RenderTestScene.AddShape("Plane", Vector3.zero, Material.Lit(Color.white));
            RenderTestScene.AddShape("Box", new Vector3(0f, 2.5f, 0f), Material.Lit(Color.white), new Vector3(2f, 0.5f, 2f));
            // Projected inside the callback, while the camera and its runtime are alive. The line
            // of sight to the origin passes in front of the box: at the box's height of 2.5 it is
            // at z = -2.5.
            belowOnScreen = camera.WorldToScreenPoint(below);
            asideOnScreen = camera.WorldToScreenPoint(aside);
        });

        // Sums the channels, from 0 to 765. The check below asks the shadow to take away more than
        // a quarter of the light.
        int Brightness(Vector3 p) { var c = png[(int)p.x, (int)p.y]; return c.R + c.G + c.B; }
        Assert.True(Brightness(belowOnScreen) < Brightness(asideOnScreen) * 0.75,
            $"the ground under the box ({Brightness(belowOnScreen)}) is not darker than beside it ({Brightness(asideOnScreen)})");
    }

    [WindowFact]
    public void A_sprite_marker_lying_on_sloped_ground_is_drawn_whole()
    {
        Quaternion slope = Quaternion.Euler(0f, 0f, 12f);
        PngImage png = Render(() =>
        {
            RenderTestScene.AddCamera(new Vector3(0f, 5f, -5f), Vector3.zero);
            RenderTestScene.AddSun();
            RenderTestScene.AddShape("Plane", Vector3.zero, RenderTestScene.Asset("Grass"), rotation: slope);
            var marker = new GameObject("Marker");
            // The marker lies exactly in the plane of the ground, without any lift, which is the
            // hard case for depth testing. The right-hand rotation applies first: it lays the
            // sprite flat, then the slope tilts it with the ground.
            marker.transform.SetPositionAndRotation(slope * new Vector3(0.37f, 0f, 0.21f), slope * Quaternion.Euler(90f, 0f, 0f));
            var sprite = marker.AddComponent<SpriteRenderer>();
            (sprite.sprite, sprite.color, sprite.size) = (EngineRuntime.Current.Assets.Get<Sprite>("Disc"), Magenta, new Vector2(2f, 2f));
        });

        int seen = png.Count(0, 0, png.Width, png.Height, IsMagenta);
        // Where the ground won the depth test, pixels of the disc would be missing and the count
        // would drop.
        Assert.True(seen > 7000, $"only {seen} pixels of the marker show: the ground cuts through it");
    }

    [WindowFact]
    public void A_camera_can_draw_into_a_texture_that_a_quad_then_shows_upright()
    {
        PngImage png = Render(() =>
        {
            // The second camera sees a magenta box in the top half of its view and a cyan one in the bottom half.
            var target = new RenderTexture(256, 256);
            // Not made with AddCamera, which would give it the main camera's tag. Its depth of -1
            // draws the texture ahead of the main view.
            var inner = new GameObject("Inner camera").AddComponent<Camera>();
            (inner.targetTexture, inner.depth, inner.clearFlags, inner.backgroundColor, inner.cullingMask) =
                (target, -1f, CameraClearFlags.SolidColor, Color.black, 1 << 3);
            inner.transform.position = new Vector3(0f, 100f, -5f);
            RenderTestScene.AddShape("Box", new Vector3(0f, 101f, 0f), Material.Unlit(Magenta)).gameObject.layer = 3;
            RenderTestScene.AddShape("Box", new Vector3(0f, 99f, 0f), Material.Unlit(Cyan)).gameObject.layer = 3;

            Camera main = RenderTestScene.AddCamera(new Vector3(0f, 0f, -3f), Vector3.zero);
            // Hides layer 3, so the boxes can reach the screen only through the texture on the
            // quad.
            main.cullingMask = ~(1 << 3);
            RenderTestScene.AddShape("Quad", Vector3.zero, new Material(Material.UnlitShader) { mainTexture = target }, Vector3.one * 2f);
        });

        double? magentaY = MeanY(png, IsMagenta), cyanY = MeanY(png, IsCyan);
        Assert.NotNull(magentaY);
        Assert.NotNull(cyanY);
        // Rows count from the top, so the upper, magenta box must have the smaller mean.
        Assert.True(magentaY < cyanY, $"the texture is upside down: magenta at y={magentaY:F0}, cyan at y={cyanY:F0}");
    }

    /// <summary>
    /// Counts matches one row at a time and weights each row by its y. With 10 matches in row 100
    /// and 30 in row 200 the result is 7000 / 40 = 175. No match gives null instead of a division
    /// by zero.
    /// </summary>
    private static double? MeanY(PngImage png, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        long sum = 0, count = 0;
        for (int y = 0; y < png.Height; y++)
        {
            int row = png.Count(0, y, png.Width, y + 1, match);
            sum += (long)row * y;
            count += row;
        }
        return count == 0 ? null : sum / (double)count;
    }

    public void Dispose()
    {
        // A missing folder raises a kind of IOException, so a test that failed before creating it
        // does not fail again here.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
