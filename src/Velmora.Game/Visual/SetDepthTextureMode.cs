namespace Velmora.Game.Visual;

using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>Asks every camera that draws this object for a depth texture of the given kind.</summary>
public sealed class SetDepthTextureMode : Behaviour
{
    public DepthTextureMode mode = DepthTextureMode.Depth;

    protected override void OnWillRenderObject()
    {
        if (enabled && Camera.current is { } camera) camera.depthTextureMode = mode;
    }
}
