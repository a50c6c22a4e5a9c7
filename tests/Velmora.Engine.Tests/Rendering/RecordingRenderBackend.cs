/*
 * Lets rendering tests see what the engine would draw, without a window or graphics device.
 * RecordingRuntime builds a headless runtime around a RecordingRenderBackend; a test sets up a
 * scene, calls Frame and then reads the backend's calls. The list is emptied when a frame begins,
 * so it holds the latest frame until the next one starts.
 */
namespace Velmora.Engine.Tests.Rendering;

using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;

/// <summary>A backend that draws nothing and remembers every call, in order, on a screen of a chosen size.</summary>
internal sealed class RecordingRenderBackend : IRenderBackend
{
    /// <summary>
    /// The common base lets one list hold the different kinds, which keeps the order between views
    /// and draws.
    /// </summary>
    public abstract record Call;
    public sealed record View(RenderView Setup) : Call;
    public sealed record MeshDraw(Mesh Mesh, Matrix4x4 Matrix, Material Material, ShadowFlags Shadows) : Call;
    public sealed record Lines(int Count) : Call;
    public sealed record RectDraw(Rect Rect, Color Color, float CornerRadius) : Call;
    public sealed record TextDraw(string Text, Vector2 Position, float FontSize, Color Color) : Call;

    public List<Call> Calls { get; } = new();

    public int ScreenWidth { get; set; } = 960;
    public int ScreenHeight { get; set; } = 540;

    /// <summary>
    /// Picks one kind of call and keeps the recorded order.
    /// </summary>
    public IEnumerable<T> Of<T>() where T : Call => Calls.OfType<T>();

    public void BeginFrame() => Calls.Clear();
    public void BeginView(in RenderView view) => Calls.Add(new View(view));
    /// <summary>
    /// The mesh and material are kept by reference, so tests can check identity, but a later change
    /// to them shows in the record too. The world bounds are not recorded.
    /// </summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 localToWorld, Material material, ShadowFlags shadows, in Bounds worldBounds) => Calls.Add(new MeshDraw(mesh, localToWorld, material, shadows));
    public void DrawLines(IReadOnlyList<(Vector3 From, Vector3 To, Color Color)> lines) => Calls.Add(new Lines(lines.Count));
    /// <summary>
    /// Leaves no mark, so a view's draws are those between its View entry and the next one.
    /// </summary>
    public void EndView() { }
    public void DrawRect(Rect rect, Color color, float cornerRadius) => Calls.Add(new RectDraw(rect, color, cornerRadius));
    public void DrawText(string text, Vector2 position, float fontSize, Color color) => Calls.Add(new TextDraw(text, position, fontSize, color));
    /// <summary>
    /// A simple rule in place of a font: each character is half the font size wide, so four
    /// characters at size 20 measure 40 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
    /// <summary>
    /// Reports failure, as there is no picture to write.
    /// </summary>
    public bool SaveScreenshot(string path) => false;
    public void EndFrame() { }
    public void Dispose() { }
}

/// <summary>A headless runtime drawing into a <see cref="RecordingRenderBackend"/>.</summary>
internal sealed class RecordingRuntime : IDisposable
{
    private readonly HeadlessRuntime headless;

    public RecordingRuntime(int width = 960, int height = 540)
    {
        // The backend must exist before the runtime, which takes it through its options and reads
        // the screen size from it. Log is ready by now because property initialisers run before
        // the constructor body.
        Backend = new RecordingRenderBackend { ScreenWidth = width, ScreenHeight = height };
        headless = new HeadlessRuntime(new EngineOptions
        {
            DataDirectory = HeadlessRuntime.ThrowAwayFolder(), RenderBackend = Backend, LogSinks = [Log], WriteLogFile = false, Seed = 1,
        });
    }

    public RecordingRenderBackend Backend { get; }
    public MemoryLogSink Log { get; } = new();
    public EngineRuntime Runtime => headless.Runtime;
    public HeadlessHost Host => headless.Host;
    public ScriptedInput Input => Runtime.Input.Scripted;

    public void Frame() => Host.RunFrame();

    public void Dispose() => headless.Dispose();
}
