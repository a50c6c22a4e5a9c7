namespace Velmora.Engine.Rendering;

using Velmora.Engine.Runtime;

/// <summary>Switches of the drawing state that hold for the views drawn while they are set.</summary>
public static class GL
{
    /// <summary>Views drawn while this is set cull front faces instead of back faces (a mirrored view turns every face around).</summary>
    public static bool invertCulling
    {
        get => EngineRuntime.Current.Rendering.InvertCulling;
        set => EngineRuntime.Current.Rendering.InvertCulling = value;
    }
}
