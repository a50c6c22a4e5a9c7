namespace Velmora.Engine.Rendering;

using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Runtime;

/// <summary>
/// Draws each frame through the render backend: every live camera in ascending depth, each drawing the live renderers
/// on its culling mask that are in its view (each gets OnWillRenderObject first), the development overlay lines in the
/// main camera's view when enabled, and the UI last.
/// </summary>
public sealed partial class RenderSystem
{
    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<PointLightInfo> pointLights = new();
    private readonly List<Camera> cameraOrder = new();

    /// <summary>The draw list and renderer lists of each level of views drawn from inside another (a mirror's camera).</summary>
    private readonly List<(DrawList Draws, List<Renderer> Snapshot, List<Renderer> Visible)> levels = new();
    private int level;
    private string? screenshotPath;

    internal RenderSystem(EngineRuntime runtime, IRenderBackend backend)
    {
        Runtime = runtime;
        Backend = backend;
        BuiltinAssets.Register(runtime.Assets);
        DefaultMaterial = runtime.Assets.Get<Material>(BuiltinAssets.DefaultMaterialName)!;
        QuadMesh = runtime.Assets.Get<Mesh>("Quad")!;
        DefaultSprite = runtime.Assets.Get<Sprite>("Disc")!;
        ShadowSprite = runtime.Assets.Get<Sprite>("SoftSpot")!;
    }

    internal EngineRuntime Runtime { get; }
    public IRenderBackend Backend { get; }
    public RenderSettingsState Settings { get; } = new();

    /// <summary>The program's screen sleep setting; see <see cref="Screen.sleepTimeout"/>.</summary>
    public int SleepTimeout { get; set; } = Rendering.SleepTimeout.SystemSetting;

    /// <summary>Drawn where a renderer has no material.</summary>
    public Material DefaultMaterial { get; }

    internal Mesh QuadMesh { get; }
    internal Sprite DefaultSprite { get; }
    internal Sprite ShadowSprite { get; }

    /// <summary>How deep views may be drawn from inside views; a mirror seen in a mirror is not drawn.</summary>
    public const int MaxViewNesting = 2;

    /// <summary>The camera whose view is being drawn; null between views.</summary>
    public Camera? CurrentCamera { get; private set; }

    /// <summary>Set while drawing mirrored views: see <see cref="GL.invertCulling"/>.</summary>
    public bool InvertCulling { get; set; }

    public IReadOnlyList<Camera> LiveCameras => cameras;
    public IReadOnlyList<Renderer> LiveRenderers => renderers;
    public IReadOnlyList<Light> LiveLights => lights;

    /// <summary>Whether the last screenshot asked for was written; null until one was asked for and taken.</summary>
    public bool? ScreenshotSaved { get; private set; }

    public Camera? MainCamera
    {
        get
        {
            foreach (Camera c in cameras)
                if (c.CompareTag(Camera.MainCameraTag)) return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Saves the next frame drawn (or this one, if it is still being drawn) as a PNG file.</summary>
    public void RequestScreenshot(string path)
    {
        screenshotPath = path;
        ScreenshotSaved = null;
    }

    internal void Register(Camera camera) => AddOnce(cameras, camera);
    internal void Unregister(Camera camera) => cameras.Remove(camera);
    internal void Register(Renderer renderer) => AddOnce(renderers, renderer);
    internal void Unregister(Renderer renderer) => renderers.Remove(renderer);
    internal void Register(Light light) => AddOnce(lights, light);
    internal void Unregister(Light light) => lights.Remove(light);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    /// <summary>Lines the game draws over the scene this frame in the main camera (outlines that call attention), whatever the overlay setting.</summary>
    public DebugDrawQueue Outlines { get; } = new();

    internal void Render()
    {
        // Without a screen there is nothing to draw, and culling, sorting and shadow probes would cost a headless run a tenth of its time.
        if (Backend is NullRenderBackend)
        {
            Runtime.DebugDraw.Clear();
            Outlines.Clear();
            return;
        }
        Backend.BeginFrame();
        foreach (Renderer r in renderers) r.isVisible = false;

        Camera? main = MainCamera;
        cameraOrder.Clear();
        cameraOrder.AddRange(cameras);
        cameraOrder.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        bool overlay = Runtime.DebugDraw.Enabled;
        if (overlay) Runtime.DebugDraw.CollectOverlays();
        foreach (Camera camera in cameraOrder)
            if (camera.isActiveAndEnabled) RenderCamera(camera, overlay && camera == main && camera.targetTexture is null);
        Runtime.DebugDraw.Clear();
        Outlines.Clear();

        Runtime.UI.Draw(Backend);

        if (screenshotPath is not null)
        {
            string path = screenshotPath;
            screenshotPath = null;
            ScreenshotSaved = SaveScreenshot(path);
        }
        Backend.EndFrame();
    }

    /// <summary>Writes the screen as it is now; the window host uses it when the window closes between frames.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The screenshot '{path}' couldn't be written: {e.Message}");
            return false;
        }
        return Backend.SaveScreenshot(path);
    }

    /// <summary>Draws a camera's view now, whether or not it is enabled; called from a renderer's OnWillRenderObject it is drawn before the view that asked.</summary>
    internal void RenderOnDemand(Camera camera)
    {
        if (Backend is NullRenderBackend) return;
        RenderCamera(camera, false);
    }

    /// <summary>
    /// Culls, then calls OnWillRenderObject of every renderer in view (which may draw other views, a mirror's), then
    /// draws. Each level of nesting has its own lists, so a view drawn from inside another leaves the outer one intact.
    /// </summary>
    private void RenderCamera(Camera camera, bool drawOverlay)
    {
        if (level >= MaxViewNesting) return;
        if (levels.Count == level) levels.Add((new DrawList(), new List<Renderer>(), new List<Renderer>()));
        (DrawList draws, List<Renderer> snapshot, List<Renderer> visible) = levels[level];
        Camera? outer = CurrentCamera;
        level++;
        CurrentCamera = camera;
        try
        {
            Matrix4x4 view = camera.worldToCameraMatrix;
            Matrix4x4 projection = camera.projectionMatrix;
            Vector3 eye = camera.viewPosition;
            bool invert = InvertCulling;

            Rect? scissor = camera.scissorRect;
            Span<Plane> frustum = stackalloc Plane[6];
            Plane.FromMatrix(scissor is { } part ? ViewportCrop(part) * projection * view : projection * view, frustum);
            int mask = camera.cullingMask;
            var sizes = new ScreenSize(eye, projection.m11 * camera.pixelHeight * 0.5f);
            // In a view drawn into a texture (a mirror's, at a fraction of the screen's size) a speck is not worth a draw.
            float smallest = camera.targetTexture is null ? 0f : SmallestPixelsInTexture;
            snapshot.Clear();
            snapshot.AddRange(renderers);
            visible.Clear();
            foreach (Renderer r in snapshot)
            {
                if (!r.isActiveAndEnabled || (mask & (1 << r.gameObject.layer)) == 0) continue;
                Bounds bounds = r.bounds;
                if (Plane.Overlaps(frustum, bounds) && (smallest == 0f || sizes.PixelsAcross(bounds) >= smallest)) visible.Add(r);
            }
            foreach (Renderer r in visible)
            {
                r.NotifyWillRender();
                CurrentCamera = camera;
            }

            Backend.BeginView(new RenderView(view, projection, eye, camera.clearFlags, camera.backgroundColor, GatherLighting(eye), camera.targetTexture, invert, scissor));
            draws.Reset(sizes);
            foreach (Renderer r in visible)
            {
                if (!r.isActiveAndEnabled) continue;
                r.isVisible = true;
                r.Submit(draws, camera);
            }
            draws.Sort();
            for (int i = 0; i < draws.Items.Count; i++)
            {
                DrawList.Item item = draws.Items[i];
                Backend.DrawMesh(item.Mesh, item.Matrix, item.Material, item.Shadows, item.Bounds);
            }

            if (drawOverlay && Runtime.DebugDraw.Lines.Count > 0) Backend.DrawLines(Runtime.DebugDraw.Lines);
            if (camera == MainCamera && Outlines.Lines.Count > 0) Backend.DrawLines(Outlines.Lines);
            Backend.EndView();
        }
        finally
        {
            level--;
            CurrentCamera = outer;
        }
    }

    /// <summary>Renderers drawn smaller than this many pixels across in a texture are left out of it.</summary>
    private const float SmallestPixelsInTexture = 1.5f;

    /// <summary>Maps clip space so that the given part of the viewport fills it: frustum planes taken after it bound that part only.</summary>
    internal static Matrix4x4 ViewportCrop(Rect part)
    {
        float width = MathF.Max(part.width, 1e-4f), height = MathF.Max(part.height, 1e-4f);
        return new Matrix4x4
        {
            m00 = 1f / width, m03 = 1f / width - 1f - 2f * part.x / width,
            m11 = 1f / height, m13 = 1f / height - 1f - 2f * part.y / height,
            m22 = 1f, m33 = 1f,
        };
    }

    /// <summary>The point lights gathered last, as an array: the one handed out before while they are the same, so that a steady scene allocates nothing.</summary>
    private PointLightInfo[] PointLightsArray()
    {
        if (!pointLights.SequenceEqual(lastPointLights)) lastPointLights = pointLights.ToArray();
        return lastPointLights;
    }

    private PointLightInfo[] lastPointLights = [];

    private SceneLighting GatherLighting(Vector3 eye)
    {
        Light? sun = null, fill = null;
        pointLights.Clear();
        foreach (Light l in lights)
        {
            if (!l.isActiveAndEnabled) continue;
            if (l.type != LightType.Directional) pointLights.Add(new PointLightInfo(l.transform.position, l.color * l.intensity, l.range));
            else if (sun is null || l.intensity > sun.intensity) (sun, fill) = (l, sun);
            else if (fill is null || l.intensity > fill.intensity) fill = l;
        }
        if (pointLights.Count > SceneLighting.MaxPointLights)
        {
            pointLights.Sort((a, b) => (a.Position - eye).sqrMagnitude.CompareTo((b.Position - eye).sqrMagnitude));
            pointLights.RemoveRange(SceneLighting.MaxPointLights, pointLights.Count - SceneLighting.MaxPointLights);
        }

        RenderSettingsState s = Settings;
        Vector3 sunDirection = sun is null ? new Vector3(0f, -1f, 0f) : sun.transform.forward;
        Color sunColor = sun is null ? Color.black : sun.color * sun.intensity;
        sunColor.a = 1f;
        return new SceneLighting(sunDirection, sunColor, s.AmbientSkyColor, s.AmbientGroundColor, PointLightsArray(),
            s.Fog, s.FogColor, s.FogStartDistance, s.FogEndDistance, s.SkyZenithColor, s.SkyHorizonColor,
            sun is not null && sun.shadows, s.ShadowDistance,
            fill is null ? Vector3.down : fill.transform.forward, fill is null ? Color.black : fill.color * fill.intensity,
            s.ShadowMapSize);
    }
}
