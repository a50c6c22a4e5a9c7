namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Runtime;

/// <summary>Outlines the game draws over the scene for one frame, to call attention to something.</summary>
public static class Outline
{
    public static void Box(Vector3 center, Quaternion rotation, Vector3 size, Color color) =>
        EngineRuntime.Current.Rendering.Outlines.WireBox(center, rotation, size, color);
}
