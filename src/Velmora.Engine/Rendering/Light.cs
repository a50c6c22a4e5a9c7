namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

public enum LightType
{
    Directional,
    Point,
}

/// <summary>
/// A light. A directional light shines along its object's forward (+z) everywhere; the brightest live one is the
/// sun of the lit shader and the next brightest its fill light. Point lights shine from their position up to their range; the few nearest the camera are used.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new(1f, 0.95f, 0.86f);
    public float intensity { get; set; } = 0.9f;

    /// <summary>Reach of a point light in metres; its light fades to nothing there.</summary>
    public float range { get; set; } = 10f;

    /// <summary>Whether a directional light casts shadows (out to the render settings' shadow distance).</summary>
    public bool shadows { get; set; } = true;

    protected override void OnEnable() => Runtime.Rendering.Register(this);
    protected override void OnDisable() => Runtime.Rendering.Unregister(this);
}
