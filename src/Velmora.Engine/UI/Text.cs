namespace Velmora.Engine.UI;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label, aligned inside its rectangle; lines break at '\n'. An outline or a drop shadow keeps it readable
/// over the scene. Labels do not catch the pointer unless asked to.
/// </summary>
public sealed class Text : Graphic
{
    public const float LineSpacing = 1.2f;

    public string text { get; set; } = "";

    /// <summary>Line height in reference pixels.</summary>
    public float fontSize { get; set; } = 28f;

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Width of the outline in reference pixels; 0 draws none.</summary>
    public float outlineWidth { get; set; }
    public Color outlineColor { get; set; } = new(0.1f, 0.12f, 0.16f, 0.85f);

    /// <summary>Offset of the drop shadow in reference pixels (y down); zero draws none.</summary>
    public Vector2 shadowOffset { get; set; }
    public Color shadowColor { get; set; } = new(0f, 0f, 0f, 0.45f);

    public override bool raycastTarget { get; set; }

    internal override void Draw(IRenderBackend backend, Rect screenRect, float scale)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0f) return;
        float size = MathF.Max(1f, MathF.Round(fontSize * scale));
        string[] lines = text.Split('\n');
        float lineHeight = size * LineSpacing;
        float blockHeight = size + lineHeight * (lines.Length - 1);
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float top = screenRect.y + (screenRect.height - blockHeight) * row * 0.5f;
        float outline = outlineWidth * scale, alpha = DrawColor.a;

        for (int i = 0; i < lines.Length; i++)
        {
            float width = backend.MeasureText(lines[i], size).x;
            var at = new Vector2(MathF.Round(screenRect.x + (screenRect.width - width) * column * 0.5f), MathF.Round(top + i * lineHeight));
            if (shadowOffset != Vector2.zero) backend.DrawText(lines[i], at + shadowOffset * scale, size, Faded(shadowColor, alpha));
            if (outline > 0f)
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    backend.DrawText(lines[i], at + new Vector2(MathF.Round(MathF.Cos(a) * outline), MathF.Round(MathF.Sin(a) * outline)), size, Faded(outlineColor, alpha));
                }
            backend.DrawText(lines[i], at, size, DrawColor);
        }
    }

    private static Color Faded(Color c, float alpha) => new(c.r, c.g, c.b, c.a * alpha);
}
