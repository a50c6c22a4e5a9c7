/*
 * Describes a rectangle by corner and size, with y growing downwards, and derives the far edges
 * and centre on each read.
 */
namespace Velmora.Engine.Mathematics;

/// <summary>A screen rectangle in pixels, from its top-left corner.</summary>
public struct Rect
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>
    /// Left and top edges are inside, right and bottom are not, so a point on an edge shared by
    /// neighbours belongs to one.
    /// </summary>
    public readonly bool Contains(Vector2 point) => point.x >= x && point.x < xMax && point.y >= y && point.y < yMax;
    public override readonly string ToString() => $"(x:{x:F1}, y:{y:F1}, width:{width:F1}, height:{height:F1})";
}
