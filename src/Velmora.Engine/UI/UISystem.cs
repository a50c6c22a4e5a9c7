namespace Velmora.Engine.UI;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;

/// <summary>One UI element under a screen point.</summary>
public readonly record struct UIHit(GameObject gameObject, Graphic graphic);

/// <summary>
/// The screen-space UI of one runtime: it routes the primary pointer to buttons right after input is sampled
/// (so that click listeners run before Update, in the frame of the release), answers hit tests, and draws every
/// canvas after the 3D views.
/// </summary>
public sealed class UISystem
{
    private readonly EngineRuntime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<Button> buttons = new();
    private readonly List<Canvas> canvasOrder = new();
    private readonly List<UIHit> hits = new();

    /// <summary>The graphics of one canvas, gathered anew each time they are drawn or hit-tested.</summary>
    private readonly List<Graphic> graphics = new();
    private Button? pressed;

    internal UISystem(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>How far in pixels the pointer may move before a press counts as a drag, for gesture code.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    internal void Register(Canvas canvas) { if (!canvases.Contains(canvas)) canvases.Add(canvas); }
    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);
    internal void Register(Button button) { if (!buttons.Contains(button)) buttons.Add(button); }

    internal void Unregister(Button button)
    {
        buttons.Remove(button);
        if (pressed == button) pressed = null;
    }

    /// <summary>The elements that catch the pointer at a screen point, the one drawn on top first.</summary>
    public IReadOnlyList<UIHit> RaycastAll(Vector2 screenPoint)
    {
        var result = new List<UIHit>();
        CollectHits(screenPoint, result);
        return result;
    }

    public bool IsPointerOverUI() => IsOverUI(runtime.Input.MousePosition);

    public bool IsOverUI(Vector2 screenPoint)
    {
        CollectHits(screenPoint, hits);
        return hits.Count > 0;
    }

    /// <summary>Presses, releases and hover of the primary pointer: a press and a release on the same button click it.</summary>
    internal void ProcessPointer()
    {
        InputSystem input = runtime.Input;
        Button? hovered = ButtonAt(input.MousePosition);
        if (input.GetMouseButtonDown(0)) pressed = hovered is not null && hovered.interactable ? hovered : null;

        Button? clicked = null;
        if (input.GetMouseButtonUp(0))
        {
            if (pressed is not null && pressed == hovered && pressed.interactable) clicked = pressed;
            pressed = null;
        }
        else if (!input.GetMouseButton(0)) pressed = null;

        foreach (Button b in buttons)
        {
            Graphic? target = b.Target;
            if (!target) continue;
            target!.Tint = !b.interactable ? b.disabledColor
                : b == pressed && b == hovered ? b.pressedColor
                : b == hovered && pressed is null ? b.highlightedColor
                : b.normalColor;
        }
        if (clicked is not null) clicked.Click();
    }

    /// <summary>The button whose element is on top at the point (the hit element or one of its parents), if any.</summary>
    private Button? ButtonAt(Vector2 point)
    {
        CollectHits(point, hits);
        if (hits.Count == 0) return null;
        Button? button = hits[0].gameObject.GetComponentInParent<Button>();
        return button is not null && button.isActiveAndEnabled ? button : null;
    }

    private void CollectHits(Vector2 point, List<UIHit> into)
    {
        into.Clear();
        SortCanvases();
        for (int c = canvasOrder.Count - 1; c >= 0; c--)
        {
            canvasOrder[c].gameObject.GetComponentsInChildren(graphics);
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                Graphic g = graphics[i];
                if (g.raycastTarget && g.isActiveAndEnabled && g.rectTransform.screenRect.Contains(point)) into.Add(new UIHit(g.gameObject, g));
            }
        }
    }

    internal void Draw(IRenderBackend backend)
    {
        SortCanvases();
        foreach (Canvas canvas in canvasOrder)
        {
            float scale = canvas.scaleFactor;
            canvas.gameObject.GetComponentsInChildren(graphics);
            foreach (Graphic g in graphics)
            {
                if (!g.isActiveAndEnabled) continue;
                Rect r = g.rectTransform.canvasRect;
                g.Draw(backend, new Rect(r.x * scale, r.y * scale, r.width * scale, r.height * scale), scale);
            }
        }
    }

    /// <summary>A canvas inside another one is drawn as part of the outer one.</summary>
    private static bool IsRoot(Canvas canvas)
    {
        Transform? parent = canvas.transform.parent;
        return parent is null || parent.gameObject.GetComponentInParent<Canvas>() is null;
    }

    private void SortCanvases()
    {
        canvasOrder.Clear();
        foreach (Canvas c in canvases)
            if (c.isActiveAndEnabled && IsRoot(c)) canvasOrder.Add(c);
        canvasOrder.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
    }
}

/// <summary>The current runtime's UI, as game code asks it: is the pointer over a UI element, and which ones.</summary>
public static class EventSystem
{
    private static UISystem System => EngineRuntime.Current.UI;

    public static bool IsPointerOverUI() => System.IsPointerOverUI();
    public static IReadOnlyList<UIHit> RaycastAll(Vector2 screenPoint) => System.RaycastAll(screenPoint);

    public static int pixelDragThreshold
    {
        get => System.PixelDragThreshold;
        set => System.PixelDragThreshold = value;
    }
}
