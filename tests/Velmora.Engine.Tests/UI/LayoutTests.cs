/*
 * Checks where UI elements end up on screen and in what order they are drawn. The scaling test
 * reads screenRect straight after building the elements, without running a frame. The two drawing
 * tests run one frame and then inspect the calls that RecordingRenderBackend collected, so their
 * expectations depend on its fixed text measurements as well as on the layout.
 */
namespace Velmora.Engine.Tests.UI;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Tests.Rendering;
using Velmora.Engine.UI;

public sealed class LayoutTests
{
    [Theory]
    [InlineData(960, 540, 1f)]
    [InlineData(1920, 1080, 2f)]
    [InlineData(480, 270, 0.5f)]
    [InlineData(1280, 540, 1.1547005f)]  // wider than the reference: the geometric mean of 4/3 and 1
    public void Elements_keep_their_anchored_place_as_the_window_is_scaled(int width, int height, float scale)
    {
        using var test = new RecordingRuntime(width, height);
        Canvas canvas = UITestKit.AddCanvas();
        var corner = UITestKit.AddElement<Image>(canvas, "Corner", new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(200f, 80f));
        var inner = UITestKit.AddElement<Image>(corner, "Inner", Vector2.zero, Vector2.zero, Vector2.zero);
        // Stretch(10) insets the element by 10 units on each side of its parent, so 200×80 becomes
        // 180×60 before scaling; at scale 2 that is 360×120 pixels.
        inner.rectTransform.Stretch(10f);

        // The factor is the geometric mean of the width and height ratios to 960×540: for 1280×540
        // it is sqrt(1.3333 × 1) = 1.1547. The last argument of these asserts is the number of
        // decimals compared.
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Rect r = corner.rectTransform.screenRect;
        Assert.Equal(width - 20f * scale, r.xMax, 2);
        Assert.Equal(height - 20f * scale, r.yMax, 2);
        Assert.Equal(200f * scale, r.width, 2);
        Assert.Equal(80f * scale, r.height, 2);

        Rect i = inner.rectTransform.screenRect;
        Assert.Equal(r.x + 10f * scale, i.x, 2);
        Assert.Equal(r.y + 10f * scale, i.y, 2);
        Assert.Equal(180f * scale, i.width, 2);
        Assert.Equal(60f * scale, i.height, 2);
    }

    [Fact]
    public void Elements_draw_after_the_views_parents_before_children_and_canvases_by_sorting_order()
    {
        using var test = new RecordingRuntime();
        RenderTestScene.AddCamera(Vector3.zero, Vector3.forward);
        // The canvas that must draw last is created first, so drawing in creation order would fail
        // the test.
        Canvas top = UITestKit.AddCanvas(sortingOrder: 5);
        Canvas bottom = UITestKit.AddCanvas(sortingOrder: -1);
        var panel = UITestKit.AddElement<Image>(bottom, "Panel", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300f, 100f));
        panel.color = Color.blue;
        panel.cornerRadius = 12f;
        var label = UITestKit.AddElement<Text>(panel, "Label", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300f, 100f));
        label.text = "Hi";
        label.fontSize = 20f;
        var cover = UITestKit.AddElement<Image>(top, "Cover", Vector2.zero, Vector2.zero, new Vector2(10f, 10f));
        cover.color = Color.red;

        test.Frame();

        List<RecordingRenderBackend.Call> calls = test.Backend.Calls;
        // The camera's view has to be the first call, because UI drawn before it would end up
        // under the scene.
        Assert.IsType<RecordingRenderBackend.View>(calls[0]);
        var rest = calls.Skip(1).ToList();
        var panelDraw = Assert.IsType<RecordingRenderBackend.RectDraw>(rest[0]);
        Assert.Equal(Color.blue, panelDraw.Color);
        Assert.Equal(12f, panelDraw.CornerRadius);
        var text = Assert.IsType<RecordingRenderBackend.TextDraw>(rest[1]);
        // "Hi" at 20 px measures 20×20 in the recording backend: centred in the 300×100 panel around (480, 270).
        Assert.Equal(("Hi", 470f, 260f, 20f), (text.Text, text.Position.x, text.Position.y, text.FontSize));
        Assert.Equal(Color.red, Assert.IsType<RecordingRenderBackend.RectDraw>(rest[2]).Color);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 330f, 220f)]
    [InlineData(TextAnchor.LowerRight, 610f, 300f)]
    [InlineData(TextAnchor.MiddleRight, 610f, 260f)]
    public void Text_aligns_inside_its_rectangle_and_draws_its_outline_under_it(TextAnchor alignment, float x, float y)
    {
        using var test = new RecordingRuntime();
        Canvas canvas = UITestKit.AddCanvas();
        // The label spans x 330 to 630 and y 220 to 320, and "Go" measures 20×20. LowerRight
        // therefore starts at 630 - 20 = 610 and 320 - 20 = 300, and MiddleRight at y 270 - 10 =
        // 260.
        var label = UITestKit.AddElement<Text>(canvas, "Label", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300f, 100f));
        (label.text, label.fontSize, label.alignment, label.outlineWidth) = ("Go", 20f, alignment, 2f);

        test.Frame();

        var draws = test.Backend.Of<RecordingRenderBackend.TextDraw>().ToList();
        // The outline is eight copies of the text, drawn before the fill so that the fill stays on
        // top.
        Assert.Equal(9, draws.Count);
        Assert.All(draws.Take(8), d => Assert.Equal(label.outlineColor, d.Color));
        Assert.Equal((x, y), (draws[8].Position.x, draws[8].Position.y));
        Assert.Equal(Color.white, draws[8].Color);
    }
}
