/*
 * Checks that round built-in meshes are swapped for coarser ones when they look small, and that an
 * edited mesh is exempt. Each test places one shape before one camera, runs a frame and looks at
 * the mesh that reached the recording backend.
 */
namespace Velmora.Engine.Tests.Rendering;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;

public sealed class DetailLevelTests
{
    /// <summary>
    /// Single also demands exactly one mesh draw, so an extra shape in the scene would throw here.
    /// Three indices make one triangle.
    /// </summary>
    private static int TrianglesDrawn(RecordingRuntime test) =>
        test.Backend.Of<RecordingRenderBackend.MeshDraw>().Single().Mesh.triangles.Length / 3;

    /// <summary>
    /// Both shrinking and moving away count: a sphere of size 0.02 at 3 m and one of size 1 at 40 m
    /// both end at 100 triangles. A box keeps its 12 at any size.
    /// </summary>
    [Theory]
    [InlineData("Sphere", 1f, 3f, 1024)]
    [InlineData("Sphere", 0.5f, 3f, 256)]
    [InlineData("Sphere", 0.02f, 3f, 100)]
    [InlineData("Sphere", 1f, 40f, 100)]
    [InlineData("Capsule", 0.5f, 2f, 1088)]
    [InlineData("Capsule", 0.05f, 3f, 140)]
    [InlineData("Cylinder", 0.05f, 3f, 40)]
    [InlineData("Box", 0.02f, 3f, 12)]
    public void Round_primitives_are_drawn_coarser_as_they_shrink_on_screen(string mesh, float size, float distance, int triangles)
    {
        using var test = new RecordingRuntime();
        RenderTestScene.AddCamera(new Vector3(0f, 0f, -distance), Vector3.zero);
        RenderTestScene.AddShape(mesh, Vector3.zero, Material.Lit(Color.red, "red"), Vector3.one * size);

        test.Frame();

        Assert.Equal(triangles, TrianglesDrawn(test));
    }

    [Fact]
    public void A_built_in_mesh_edited_in_place_is_drawn_as_edited_however_small()
    {
        using var test = new RecordingRuntime();
        RenderTestScene.AddCamera(new Vector3(0f, 0f, -3f), Vector3.zero);
        RenderTestScene.AddShape("Sphere", Vector3.zero, Material.Lit(Color.red, "red"), Vector3.one * 0.02f);
        Mesh sphere = EngineRuntime.Current.Assets.Get<Mesh>("Sphere")!;
        // Keeps the first ten triangles of the registered mesh that the shape uses. An untouched
        // sphere of this size and distance would be drawn with a 100-triangle mesh instead, as the
        // row above shows.
        sphere.triangles = sphere.triangles[..30];

        test.Frame();

        Assert.Same(sphere, test.Backend.Of<RecordingRenderBackend.MeshDraw>().Single().Mesh);
    }
}
