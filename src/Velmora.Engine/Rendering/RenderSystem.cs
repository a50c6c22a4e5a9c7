namespace Velmora.Engine;

/// <summary>Draws the cameras' views and the UI through the render backend.</summary>
public sealed class RenderSystem
{
    internal RenderSystem(EngineRuntime runtime) => Runtime = runtime;

    internal EngineRuntime Runtime { get; }

    internal void Render()
    {
    }
}
