namespace Velmora.Engine.UI;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

/// <summary>A filled panel, square-cornered or rounded.</summary>
public sealed class Image : Graphic
{
    /// <summary>Corner radius in reference pixels.</summary>
    public float cornerRadius { get; set; }

    internal override void Draw(IRenderBackend backend, Rect screenRect, float scale)
    {
        Color c = DrawColor;
        if (c.a <= 0f || screenRect.width <= 0f || screenRect.height <= 0f) return;
        backend.DrawRect(screenRect, c, cornerRadius * scale);
    }
}
