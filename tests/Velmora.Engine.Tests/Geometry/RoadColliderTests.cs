/*
 * Generates a bent road, gives its mesh to a collider, and checks that a dropped ball comes to
 * rest on top and that a downward ray hits the upper surface with an upward normal.
 */
namespace Velmora.Engine.Tests.Geometry;

using Velmora.Engine.Geometry;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Tests.Support;

public sealed class RoadColliderTests
{
    [Fact]
    public void The_road_mesh_as_a_collider_is_solid_from_above_a_ball_rests_on_it_and_rays_hit_its_top()
    {
        using var t = new TestRuntime();
        var go = new GameObject("Road");
        go.SetActive(false);
        go.AddComponent<PathCreator>().path = BezierPath.ThroughPoints([Vector3.zero, new(0f, 0f, 8f), new(6f, 0f, 14f)]);
        RoadMeshGenerator road = go.AddComponent<RoadMeshGenerator>();
        road.roadWidth = 3f;
        go.SetActive(true);
        // Must follow the activation, which builds the mesh; before it there would be no road to
        // collide with.
        go.AddComponent<MeshCollider>().sharedMesh = road.roadMesh;

        Vector3 onTheBend = road.pathCreator!.path.GetPointAtDistance(10f);
        var ball = new GameObject("Ball");
        ball.transform.position = onTheBend + new Vector3(0f, 1f, 0f);
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        t.Frames(120);

        Assert.Equal(onTheBend.y + 0.25f, ball.transform.position.y, 1);
        // The ray is 0.71 m from the ball's drop line, clear of its 0.25 m radius yet within the
        // road's 1.5 m half width.
        Assert.True(Physics.Raycast(onTheBend + new Vector3(0.5f, 5f, 0.5f), Vector3.down, out RaycastHit hit, 10f, ~0));
        Assert.Equal(0f, hit.point.y, 3);
        Assert.True(hit.normal.y > 0.99f, $"the top's normal is {hit.normal}");
    }
}
