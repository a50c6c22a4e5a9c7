namespace Velmora.Engine.UI;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>
/// A visible UI element, drawn in its <see cref="RectTransform"/>'s rectangle, after its parents and before its children.
/// Elements with <see cref="raycastTarget"/> catch the pointer: they count for hit tests and pointer-over-UI queries.
/// </summary>
public abstract class Graphic : Behaviour
{
    [NonSerialized] private RectTransform? rect;

    public Color color { get; set; } = Color.white;
    public virtual bool raycastTarget { get; set; } = true;

    /// <summary>Multiplied with <see cref="color"/> when drawing; buttons set it for their hover and press states.</summary>
    internal Color Tint { get; set; } = Color.white;

    public RectTransform rectTransform
    {
        get
        {
            if (rect) return rect!;
            rect = GetComponent<RectTransform>();
            if (!rect) rect = gameObject.AddComponent<RectTransform>();
            return rect!;
        }
    }

    internal Color DrawColor => color * Tint;

    /// <summary>Draws the element into its rectangle in screen pixels; <paramref name="scale"/> is screen pixels per reference pixel.</summary>
    internal abstract void Draw(IRenderBackend backend, Rect screenRect, float scale);
}
