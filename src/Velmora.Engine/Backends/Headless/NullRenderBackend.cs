/*
 * Satisfies the render backend contract without a window or graphics device: the frame, view and
 * draw calls have empty bodies and may come in any order. Screen size and text measurement still
 * give usable numbers, so layout code can run on them.
 */
namespace Velmora.Engine.Backends.Headless;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

/// <summary>Draws nothing, on a screen of a fixed size; text is measured as if each character were 0.55 of the line height wide.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public const int DefaultWidth = 960;
    public const int DefaultHeight = 540;
    public const float CharacterWidth = 0.55f;

    public NullRenderBackend(int width = DefaultWidth, int height = DefaultHeight)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public void BeginFrame() { }
    public void BeginView(in RenderView view) { }
    public void DrawMesh(Mesh mesh, in Matrix4x4 localToWorld, Material material, ShadowFlags shadows, in Bounds worldBounds) { }
    public void DrawLines(IReadOnlyList<(Vector3 From, Vector3 To, Color Color)> lines) { }
    public void EndView() { }
    public void DrawRect(Rect rect, Color color, float cornerRadius) { }
    public void DrawText(string text, Vector2 position, float fontSize, Color color) { }
    /// <summary>
    /// Width depends only on the character count, not on the glyphs: "abcd" at size 20 gives 4 * 20
    /// * 0.55 = 44 wide and 20 high. An empty string has zero width but keeps the full height.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * CharacterWidth, fontSize);

    public bool SaveScreenshot(string path)
    {
        Log.Warning($"No screenshot '{path}': nothing is drawn without a window.");
        return false;
    }

    public void EndFrame() { }
    public void Dispose() { }
}
