namespace Velmora.Engine.UI;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>
/// Places a UI element inside its parent's rectangle (the nearest ancestor with a RectTransform, else the canvas),
/// in reference pixels with the origin at the top left and y down. The anchors are fractions of the parent: equal
/// anchors pin the element to one point, different ones stretch it. <see cref="sizeDelta"/> is the size beyond the
/// anchors' span, <see cref="anchoredPosition"/> the offset of the <see cref="pivot"/> from the anchor point.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The canvas this element belongs to: the nearest one above it, or null outside any canvas.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The element's rectangle in its canvas's reference pixels.</summary>
    public Rect canvasRect
    {
        get
        {
            Rect parent = ParentRect();
            float ax = parent.x + parent.width * anchorMin.x, ay = parent.y + parent.height * anchorMin.y;
            float bx = parent.x + parent.width * anchorMax.x, by = parent.y + parent.height * anchorMax.y;
            float width = bx - ax + sizeDelta.x, height = by - ay + sizeDelta.y;
            float pivotX = Mathf.LerpUnclamped(ax, bx, pivot.x) + anchoredPosition.x;
            float pivotY = Mathf.LerpUnclamped(ay, by, pivot.y) + anchoredPosition.y;
            return new Rect(pivotX - pivot.x * width, pivotY - pivot.y * height, width, height);
        }
    }

    /// <summary>The element's rectangle in screen pixels.</summary>
    public Rect screenRect
    {
        get
        {
            Canvas? c = canvas;
            float scale = c ? c!.scaleFactor : 1f;
            Rect r = canvasRect;
            return new Rect(r.x * scale, r.y * scale, r.width * scale, r.height * scale);
        }
    }

    /// <summary>Pins the element to a point of its parent (anchors and pivot alike) at an offset, with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
    }

    /// <summary>Stretches the element over its parent, inset by the given margin on every side.</summary>
    public void Stretch(float margin = 0f)
    {
        anchorMin = Vector2.zero;
        anchorMax = Vector2.one;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.zero;
        sizeDelta = new Vector2(-2f * margin, -2f * margin);
    }

    private Rect ParentRect()
    {
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            RectTransform? rt = t.gameObject.GetComponent<RectTransform>();
            if (rt is not null) return rt.canvasRect;
            Canvas? c = t.gameObject.GetComponent<Canvas>();
            if (c is not null) return c.CanvasRect;
        }
        return new Rect(0f, 0f, Canvas.DefaultReferenceResolution.x, Canvas.DefaultReferenceResolution.y);
    }
}
