/*
 * Creates the canvases, placed elements and click-counting buttons that the UI tests share; the
 * objects go into the current runtime, so a test creates its RecordingRuntime first.
 */
namespace Velmora.Engine.Tests.UI;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.UI;

/// <summary>Builds canvases and elements for UI tests.</summary>
internal static class UITestKit
{
    public static Canvas AddCanvas(int sortingOrder = 0)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    public static T AddElement<T>(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        // The rectangle is placed before T is added, so T finds its RectTransform already there.
        go.AddComponent<RectTransform>().Place(anchor, position, size);
        return go.AddComponent<T>();
    }

    /// <summary>A 200×80 button with a panel, centred on the reference screen, and its click count.</summary>
    public static (Button Button, Func<int> Clicks) AddButton(Canvas canvas)
    {
        var image = AddElement<Image>(canvas, "Button", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200f, 80f));
        var button = image.gameObject.AddComponent<Button>();
        // Both lambdas capture this one local, so the returned function reads the live count
        // instead of a snapshot.
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        return (button, () => clicks);
    }
}
