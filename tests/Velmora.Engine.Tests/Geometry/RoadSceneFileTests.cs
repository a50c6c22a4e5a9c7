/*
 * Builds a scene from JSON text and checks the road meshes that come out of it, covering the way
 * from file text through components to geometry. The SceneText has to exist before objects are
 * looked up by name. The first road sets its own width, thickness and tiling; the second leaves
 * its generator empty, so its expected numbers pin the defaults.
 */
namespace Velmora.Engine.Tests.Geometry;

using Velmora.Engine.Geometry;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Cameras;

public sealed class RoadSceneFileTests
{
    private const string Scene = """
        {
          "objects": [
            { "name": "Road", "transform": { "position": [0, 0, 20] },
              "components": {
                "PathCreator": { "path": {
                  "autoHandles": true,
                  "anchors": [ { "position": [0, 0, 0] }, { "position": [0, 0, 8] }, { "position": [6, 0, 14] }, { "position": [12, 0, 14] } ] } },
                "RoadMeshGenerator": { "roadWidth": 2.5, "thickness": 0.3, "textureTiling": 0.5, "spacing": 0.25,
                                       "meshHolder": "Road/Mesh", "roadMaterial": { "color": "#E8D8B0" } } },
              "children": [ { "name": "Mesh" } ] },
            { "name": "Corner", "transform": { "position": [0, 0, 40] },
              "components": {
                "PathCreator": { "path": { "anchors": [
                  { "position": [0, 0, 0], "outHandle": [0, 0, 2.7614] },
                  { "position": [5, 0, 5], "inHandle": [-2.7614, 0, 0] } ] } },
                "RoadMeshGenerator": {} } }
          ]
        }
        """;

    [Fact]
    public void A_scene_file_declares_roads_by_their_anchors_and_settings()
    {
        using var scene = new SceneText(Scene);

        RoadMeshGenerator road = SceneText.Find<RoadMeshGenerator>("Road");
        GameObject holder = road.transform.Find("Mesh")!.gameObject;
        Assert.Same(holder, road.meshHolder);
        Assert.Same(road.roadMesh, holder.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(new Color(0xE8 / 255f, 0xD8 / 255f, 0xB0 / 255f), holder.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        BezierPath path = road.pathCreator!.path;
        Assert.Equal((4, true, false), (path.anchorCount, path.autoHandles, path.isClosed));
        // Edge lines are in world space: the road object stands at z = 20 and its path sets off
        // along +z, so half of the 2.5 width puts the first points at x = -1.25 and x = 1.25.
        Vector3[] left = road.GetEdgeLine(RoadSide.Left), right = road.GetEdgeLine(RoadSide.Right);
        Assert.Equal(new Vector3(-1.25f, 0f, 20f), left[0]);
        Assert.Equal(new Vector3(1.25f, 0f, 20f), right[0]);
        Assert.Equal(0.3f, road.roadMesh!.bounds.size.y, 5);
        int sections = path.GetEvenlySpaced(0.25f).count;
        // A cross-section takes eight vertices, so this index is the first vertex of the last
        // section; its v is the whole length times the tiling.
        Assert.Equal(path.length * 0.5f, road.roadMesh.uv[(sections - 1) * 8].y, 4);

        // A quarter circle of radius 5 with the defaults.
        RoadMeshGenerator corner = SceneText.Find<RoadMeshGenerator>("Corner");
        // Handles are offsets from their anchor. 2.7614 is about 0.5523 times the radius, the
        // usual factor for a quarter circle drawn as one cubic curve, so the length comes close to
        // 7.854.
        Assert.Equal(MathF.PI * 2.5f, corner.pathCreator!.path.length, 0.01f);
        Assert.Equal(2f, Vector3.Distance(corner.GetEdgeLine(RoadSide.Right)[0], corner.GetEdgeLine(RoadSide.Left)[0]), 4);
        Assert.Equal(0.15f, corner.roadMesh!.bounds.size.y, 5);
    }
}
