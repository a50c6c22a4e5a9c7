/*
 * Checks which meshes reach the render backend for a view, using a backend that records calls
 * instead of drawing. Each test places cameras and small named boxes, runs one frame and reads the
 * recorded View and MeshDraw calls. Material names identify the boxes.
 */
namespace Velmora.Engine.Tests.Rendering;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

public sealed class ViewCullingTests
{
    /// <summary>
    /// Sorted so that draw order does not matter. Duplicates stay in, so a box drawn twice would
    /// fail the comparison.
    /// </summary>
    private static string[] DrawnColours(RecordingRuntime test) =>
        test.Backend.Of<RecordingRenderBackend.MeshDraw>().Select(d => d.Material.name).Order().ToArray();

    /// <summary>
    /// The rectangles are fractions of the viewport. The middle box sits at 0.5, so the strips
    /// ending at 0.45 and starting at 0.55 miss it, and the last strip misses the whole row of
    /// boxes.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.45f, 1f, "left")]
    [InlineData(0.55f, 0f, 0.45f, 1f, "right")]
    [InlineData(0.4f, 0.4f, 0.2f, 0.2f, "middle")]
    [InlineData(0f, 0.6f, 1f, 0.4f, "")]
    public void A_view_cut_to_part_of_the_viewport_draws_only_what_reaches_into_it(float x, float y, float width, float height, string kept)
    {
        using var test = new RecordingRuntime();
        Camera camera = RenderTestScene.AddCamera(new Vector3(0f, 0f, -10f), Vector3.zero);
        camera.scissorRect = new Rect(x, y, width, height);
        RenderTestScene.AddShape("Box", new Vector3(-3f, 0f, 0f), Material.Lit(Color.red, "left"), Vector3.one * 0.5f);
        RenderTestScene.AddShape("Box", new Vector3(3f, 0f, 0f), Material.Lit(Color.blue, "right"), Vector3.one * 0.5f);
        RenderTestScene.AddShape("Box", Vector3.zero, Material.Lit(Color.green, "middle"), Vector3.one * 0.5f);

        test.Frame();

        string[] expected = kept.Length == 0 ? [] : [kept];
        Assert.Equal(expected, DrawnColours(test));
        Assert.Equal(camera.scissorRect, test.Backend.Of<RecordingRenderBackend.View>().Single().Setup.Scissor);
    }

    [Fact]
    public void A_view_into_a_texture_leaves_out_specks_that_the_screen_still_draws()
    {
        using var test = new RecordingRuntime();
        RenderTestScene.AddCamera(new Vector3(0f, 0f, -10f), Vector3.zero);
        Camera texture = RenderTestScene.AddCamera(new Vector3(0f, 0f, -10f), Vector3.zero);
        texture.gameObject.tag = "Untagged";
        // The lower depth makes this view come first, which is why views[0] below is the
        // texture's.
        texture.depth = -1f;
        texture.targetTexture = new RenderTexture(240, 135);
        RenderTestScene.AddShape("Box", new Vector3(1f, 0f, 0f), Material.Lit(Color.red, "speck"), Vector3.one * 0.02f);
        RenderTestScene.AddShape("Box", new Vector3(-1f, 0f, 0f), Material.Lit(Color.blue, "block"), Vector3.one * 0.5f);

        test.Frame();

        // Groups draws by view: a View call opens a new list and later mesh draws go into the
        // newest one. A mesh draw before the first view would throw on the empty list.
        var views = test.Backend.Calls.Aggregate(new List<List<string>>(), (list, call) =>
        {
            if (call is RecordingRenderBackend.View) list.Add([]);
            else if (call is RecordingRenderBackend.MeshDraw d) list[^1].Add(d.Material.name);
            return list;
        });
        Assert.Equal(["block"], views[0]);
        Assert.Equal(["block", "speck"], views[1].Order());
    }
}
