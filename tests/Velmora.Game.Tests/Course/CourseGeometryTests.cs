/*
 * Checks the geometry a runner moves on: the road mesh made along a path, the collider that
 * carries it, and the steps around a curve. Road builds a path with optional child objects, and
 * the collider tests look at which child ends up with the MeshCollider and whether it holds the
 * current road mesh. RoadBelow confirms the outcome with a downward ray, which needs frames to
 * have run first. The curve test uses Arc and compares one step with the expected tangent.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Geometry;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;

public class CourseGeometryTests
{
    private static readonly Vector3[] StraightRoad = [new(0f, 0f, 0f), new(0f, 0f, 5f), new(0f, 0f, 10f)];

    /// <summary>A road along the points, its mesh shown on the first of the given children (each made with its setup).</summary>
    private static RunRoadMeshCreator Road(Vector3[] points, params Action<GameObject>[] children)
    {
        // The path and the children are in place before the creator is added, so it finds both
        // when it wakes. With no children the mesh holder stays unset.
        GameObject road = PhysicsScene.Build("Road", Vector3.zero, go =>
        {
            go.AddComponent<PathCreator>().path = BezierPath.ThroughPoints(points);
            for (int i = 0; i < children.Length; i++)
            {
                var child = new GameObject("Part" + i);
                child.transform.SetParent(go.transform, false);
                children[i](child);
            }
            RunRoadMeshCreator creator = go.AddComponent<RunRoadMeshCreator>();
            if (children.Length > 0) creator.meshHolder = go.transform.GetChild(0).gameObject;
        });
        return road.GetComponent<RunRoadMeshCreator>()!;
    }

    private static void Surface(GameObject go) => go.AddComponent<Rigidbody>().isKinematic = true;

    /// <summary>Whether a ray straight down meets the road a little beside the point (a ray exactly along a triangle edge may slip through).</summary>
    private static bool RoadBelow(float x, float z) => Physics.Raycast(new Vector3(x + 0.3f, 2f, z + 0.2f), Vector3.down, out _, 4f);

    [Fact]
    public void ARoadWithoutChildrenGetsNoCollider()
    {
        using var t = new GameTestRuntime();
        RunRoadMeshCreator road = Road(StraightRoad);

        t.Frames(2);

        // The mesh is still built without children; only the collider is missing, because there is
        // no child to carry it.
        Assert.NotNull(road.roadMesh);
        Assert.Empty(road.GetComponentsInChildren<MeshCollider>());
        Assert.False(RoadBelow(0f, 5f));
    }

    [Fact]
    public void TheFirstPathUpdateAddsAColliderToTheFirstChildWithTheRoadMesh()
    {
        using var t = new GameTestRuntime();
        RunRoadMeshCreator road = Road(StraightRoad, Surface, _ => { });

        // The collider is expected as soon as Road returns, before any frame has run. Frames are
        // stepped only afterwards, for the ray. Assert.Single also proves that the second child
        // received no collider.
        MeshCollider collider = Assert.Single(road.GetComponentsInChildren<MeshCollider>());
        Assert.Same(road.transform.GetChild(0).gameObject, collider.gameObject);
        Assert.Same(road.roadMesh, collider.sharedMesh);
        t.Frames(2);
        Assert.True(RoadBelow(0f, 5f));
    }

    [Fact]
    public void AMeshColliderAlreadyBelowTheRoadIsTheOneUsed()
    {
        using var t = new GameTestRuntime();
        RunRoadMeshCreator road = Road(StraightRoad, Surface, go =>
        {
            var grandChild = new GameObject("Collider");
            grandChild.transform.SetParent(go.transform, false);
            grandChild.AddComponent<MeshCollider>();
        });

        // The existing collider sits on a grandchild below the second child, so it is found by
        // searching the whole tree, and it wins over adding one to the first child.
        MeshCollider collider = Assert.Single(road.GetComponentsInChildren<MeshCollider>());
        Assert.Equal("Collider", collider.name);
        Assert.Same(road.roadMesh, collider.sharedMesh);
    }

    [Fact]
    public void AChangedPathRebuildsTheSameColliderWithTheNewRoad()
    {
        using var t = new GameTestRuntime();
        RunRoadMeshCreator road = Road(StraightRoad, Surface);
        t.Frames(2);
        MeshCollider collider = road.GetComponentInChildren<MeshCollider>()!;

        BezierPath path = road.pathCreator!.path;
        // Moves all anchors by the same 6 m, so the road keeps its shape and just shifts sideways
        // along X.
        for (int i = 0; i < path.anchorCount; i++) path.MoveAnchor(i, path.GetAnchor(i).position + new Vector3(6f, 0f, 0f));
        t.Frames(2);

        Assert.Same(collider, Assert.Single(road.GetComponentsInChildren<MeshCollider>()));
        Assert.Same(road.roadMesh, collider.sharedMesh);
        Assert.True(RoadBelow(6f, 5f));
        // Nothing may be left at the old place: the collider has to take over the rebuilt mesh,
        // not merely remain attached.
        Assert.False(RoadBelow(0f, 5f));
    }

    /// <summary>An arc of radius 2 about its local origin, starting on its local +X, on a node turned and moved off its parent's origin.</summary>
    private static CurvePart Arc()
    {
        var parent = new GameObject("Course");
        // With the parent moved and the curve turned by 90 degrees, local and world coordinates
        // differ, so a mix-up of the two spaces shows in the step.
        parent.transform.position = new Vector3(1f, 0f, 3f);
        return PhysicsScene.Build("Curve", new Vector3(5f, 1f, -2f), go =>
        {
            CurvePart curve = go.AddComponent<CurvePart>();
            curve.startLocalPoint = new Vector3(2f, 0f, 0f);
            curve.curveLocalOrigin = Vector3.zero;
        }, parent.transform, Quaternion.Euler(0f, 90f, 0f)).GetComponent<CurvePart>()!;
    }

    /// <summary>Where the mover is, in the arc's space, and the direction of its step there: the start, beyond the rim at the start, an eighth and a quarter of a turn on.</summary>
    public static TheoryData<Vector3, Vector3> ArcPositions => new()
    {
        { new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 1f) },
        { new Vector3(3f, 0f, 0f), new Vector3(0f, 0f, 1f) },
        { new Vector3(1.4142f, 0f, 1.4142f), new Vector3(-0.7071f, 0f, 0.7071f) },
        { new Vector3(0f, 0f, 2f), new Vector3(-1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(ArcPositions))]
    public void TheStepAlongTheArcFollowsTheAngleTravelledAroundItsCentre(Vector3 localPosition, Vector3 localDirection)
    {
        using var t = new GameTestRuntime();
        CurvePart curve = Arc();
        t.Frames(1);

        // The direction is the tangent at the mover's angle, (-z, 0, x) divided by its distance
        // from the centre. For (1.4142, 0, 1.4142) that is (-0.7071, 0, 0.7071), while (2, 0, 0)
        // and (3, 0, 0) both give (0, 0, 1), since distance plays no part.
        Vector3 step = curve.NextMotion(3f, curve.transform.TransformPoint(localPosition));

        // Only the rotation is applied, because a step is a direction and not a place. Its length
        // is speed times frame time, also for a mover beyond the rim.
        VectorAssert.Near(curve.transform.rotation * localDirection * (3f * Time.deltaTime), step, 1e-4f);
    }
}
