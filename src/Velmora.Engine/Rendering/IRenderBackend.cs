namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;

/// <summary>
/// Where frames are drawn: a window, or nothing when headless. One frame is BeginFrame, then one view per camera
/// (BeginView, meshes and lines, EndView), then the screen-space UI (rectangles and text, top-left origin, y down),
/// then EndFrame. World data arrives in the engine's left-handed frame; converting it is the backend's business.
/// </summary>
public interface IRenderBackend : IDisposable
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    void BeginFrame();
    void BeginView(in RenderView view);
    /// <summary>One mesh; <paramref name="worldBounds"/> is its box in the world, worked out by the caller once per draw.</summary>
    void DrawMesh(Mesh mesh, in Matrix4x4 localToWorld, Material material, ShadowFlags shadows, in Bounds worldBounds);
    void DrawLines(IReadOnlyList<(Vector3 From, Vector3 To, Color Color)> lines);
    void EndView();

    void DrawRect(Rect rect, Color color, float cornerRadius);

    /// <summary>Draws one line of text with its top-left corner at the position; <paramref name="fontSize"/> is the line height in pixels.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color);
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Writes what has been drawn in this frame so far to a PNG file; call it before EndFrame. False (and a log line) on failure.</summary>
    bool SaveScreenshot(string path);

    void EndFrame();
}

/// <summary>Whether a surface casts the sun's shadow and whether shadows fall on it.</summary>
[Flags]
public enum ShadowFlags
{
    None = 0,
    Cast = 1,
    Receive = 2,
}

/// <summary>
/// One camera's view of the world for one frame, drawn on the screen or into <paramref name="Target"/>;
/// <paramref name="InvertCulling"/> culls the other faces, for a view through a mirror; <paramref name="Scissor"/>,
/// when set, is the only part of the target drawn (viewport coordinates, y up).
/// </summary>
public readonly record struct RenderView(
    Matrix4x4 WorldToCamera,
    Matrix4x4 Projection,
    Vector3 CameraPosition,
    CameraClearFlags ClearFlags,
    Color BackgroundColor,
    SceneLighting Lighting,
    RenderTexture? Target = null,
    bool InvertCulling = false,
    Rect? Scissor = null);

/// <summary>
/// The light a view is drawn with: one sun (with shadows out to a distance from the camera, if it casts them),
/// a fill light (the next brightest directional light, without shadows; black when there is none), a hemisphere of
/// ambient light, a few point lights, fog and sky.
/// </summary>
public readonly record struct SceneLighting(
    Vector3 SunDirection,
    Color SunColor,
    Color AmbientSky,
    Color AmbientGround,
    IReadOnlyList<PointLightInfo> PointLights,
    bool Fog,
    Color FogColor,
    float FogStart,
    float FogEnd,
    Color SkyZenith,
    Color SkyHorizon,
    bool SunShadows,
    float ShadowDistance,
    Vector3 FillDirection = default,
    Color FillColor = default,
    int ShadowMapSize = RenderSettingsState.DefaultShadowMapSize)
{
    public const int MaxPointLights = 4;
}

/// <summary>A point light as the shader sees it: colour already multiplied by intensity.</summary>
public readonly record struct PointLightInfo(Vector3 Position, Color Color, float Range);
