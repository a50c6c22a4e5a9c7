/*
 * Builds colliders in a PhysicsScene and checks what the physics world makes of them, through
 * bounds, ray casts, resting or falling bodies, logged errors and overlay lines. Ground supplies a
 * flat two-triangle mesh both for the one-sided collision test and for the test that refuses it on
 * a dynamic body. Bounds are read straight after the settings change, while tests that move a
 * static collider call Step before they cast a ray at it.
 */
namespace Velmora.Engine.Tests.Physics.Api;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Physics.Support;
using static Velmora.Engine.Tests.Physics.Behavior.ForceTests;

/// <summary>Collider shapes, their sizes and placement, static colliders that move, and the collider overlay.</summary>
public class ColliderTests
{
    /// <summary>
    /// Directions 0, 1 and 2 stand for x, y and z. The chosen axis measures the full height of 2,
    /// rounded ends included, and the other two measure twice the radius, 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 2f, 0.5f, 0.5f)]
    [InlineData(1, 0.5f, 2f, 0.5f)]
    [InlineData(2, 0.5f, 0.5f, 2f)]
    public void ACapsuleLiesAlongItsDirection(int direction, float x, float y, float z)
    {
        using var scene = new PhysicsScene();
        var go = new GameObject("capsule");
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.25f;
        capsule.height = 2f;
        capsule.direction = direction;
        AssertClose(new Vector3(x, y, z), capsule.bounds.size);
    }

    [Fact]
    public void ScaleGrowsColliders()
    {
        using var scene = new PhysicsScene();
        var go = new GameObject("scaled");
        go.transform.localScale = new Vector3(2f, 3f, 1f);
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(1f, 0f, 0f);
        var sphere = go.AddComponent<SphereCollider>();
        var capsule = go.AddComponent<CapsuleCollider>();
        AssertClose(new Vector3(2f, 3f, 1f), box.bounds.size);
        // The collider's centre is scaled with its object: 1 along x becomes 2.
        AssertClose(new Vector3(2f, 0f, 0f), box.bounds.center);
        // A sphere cannot stretch, so the largest of the three scales counts on all axes: a
        // diameter of 1 × 3.
        AssertClose(new Vector3(3f, 3f, 3f), sphere.bounds.size);
        // Radius 0.5 × 2 across, height 2 × 3 along y.
        AssertClose(new Vector3(2f, 6f, 2f), capsule.bounds.size);
    }

    [Fact]
    public void ACapsuleShorterThanItsWidthIsASphere()
    {
        using var scene = new PhysicsScene();
        var capsule = new GameObject("short").AddComponent<CapsuleCollider>();
        // A height of 0.4 is less than the width of 1, so no straight part is left between the
        // round ends and the bounds shrink no further than the width.
        capsule.height = 0.4f;
        // Outside the range 0 to 2: the value is reported in an error that names the object, and
        // the direction reads 1 afterwards.
        capsule.direction = 3;
        AssertClose(Vector3.one, capsule.bounds.size);
        Assert.Equal(1, capsule.direction);
        Assert.Contains(scene.Errors, e => e.Contains("'short'") && e.Contains("direction"));
    }

    /// <summary>A square of two triangles, 10 m wide, facing up (clockwise seen from above), on a new object or on the given one.</summary>
    private static MeshCollider Ground(bool convex = false, GameObject? on = null)
    {
        GameObject go = on ?? new GameObject("ground");
        var mesh = go.AddComponent<MeshCollider>();
        mesh.convex = convex;
        mesh.sharedMesh = new Mesh("square")
        {
            vertices = [new Vector3(-5f, 0f, -5f), new Vector3(-5f, 0f, 5f), new Vector3(5f, 0f, 5f), new Vector3(5f, 0f, -5f)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        return mesh;
    }

    [Fact]
    public void ATriangleMeshHoldsWhatFallsOnItsFrontAndLetsThroughWhatComesFromBehind()
    {
        using var scene = new PhysicsScene();
        Ground();
        Rigidbody fromAbove = scene.Ball(new Vector3(-2f, 1f, 0f), name: "above");
        // Without gravity it keeps rising at about 5 m/s. The 60 steps of 0.02 s last 1.2 s, ample
        // to cross y = 0 from behind if nothing stops it.
        Rigidbody fromBelow = scene.Ball(new Vector3(2f, -1f, 0f), gravity: false, name: "below");
        fromBelow.velocity = new Vector3(0f, 5f, 0f);
        scene.Step(60);
        // The ball's radius is 0.5, so that is the height of its centre when it rests on the mesh.
        Assert.Equal(0.5f, fromAbove.position.y, 1);
        Assert.True(fromBelow.position.y > 1f);
        // This ray passes more than 2 m to the side of both balls, so only the mesh can answer it.
        Assert.True(Physics.Raycast(new Vector3(1f, 3f, -2f), Vector3.down, out RaycastHit hit));
        Assert.Equal("ground", hit.collider.name);
        AssertClose(Vector3.up, hit.normal);
    }

    [Fact]
    public void AConvexMeshIsTheHullOfItsVerticesWhereverTheyLie()
    {
        using var scene = new PhysicsScene();
        var go = new GameObject("hull");
        go.transform.position = new Vector3(0f, 5f, 0f);
        var hull = go.AddComponent<MeshCollider>();
        hull.convex = true;
        var corners = new Vector3[8];
        // The three lowest bits of i choose the side on x, y and z; i = 5 gives (3, -0.5, 0.5).
        // The result is a unit cube centred 2.5 m from the object's origin, given as vertices
        // without triangles.
        for (int i = 0; i < 8; i++) corners[i] = new Vector3((i & 1) == 0 ? 2f : 3f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        hull.sharedMesh = new Mesh { vertices = corners };
        Rigidbody rb = go.AddComponent<Rigidbody>();
        // The centre of mass is in the body's local space, so the object's height of 5 does not
        // show in it.
        AssertClose(new Vector3(2.5f, 0f, 0f), rb.centerOfMass);
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.right, out RaycastHit hit));
        // The ray starts at the object's own origin, which lies outside the hull, and meets the
        // near face at x = 2.
        Assert.Equal(2f, hit.distance, 3);
    }

    [Fact]
    public void AConvexMeshScaledFlatIsLeftOutWithAnErrorNotAnException()
    {
        using var scene = new PhysicsScene();
        var go = new GameObject("crumb");
        // The mesh itself is a solid box; only its object's scale presses it flat.
        go.transform.localScale = new Vector3(1f, 0f, 1f);
        go.AddComponent<Rigidbody>();
        var hull = go.AddComponent<MeshCollider>();
        hull.convex = true;

        // This assignment must return normally: the flattened hull is reported in one logged
        // error, and the world must still be able to step with the body in it.
        hull.sharedMesh = PrimitiveMeshes.Box();

        Assert.Single(scene.Errors, e => e.Contains("MeshCollider on 'crumb'") && e.Contains("too small"));
        scene.Step(5);
    }

    [Fact]
    public void ANonConvexMeshOnADynamicBodyIsRefused()
    {
        using var scene = new PhysicsScene();
        var go = new GameObject("ground");
        Rigidbody rb = go.AddComponent<Rigidbody>();
        // A kinematic body may carry a non-convex mesh, so the same mesh is valid here and a ray
        // hits it.
        rb.isKinematic = true;
        MeshCollider mesh = Ground(on: go);
        Assert.Null(mesh.Validate());
        Assert.True(Physics.Raycast(new Vector3(1f, 3f, -2f), Vector3.down));

        // Turning the body dynamic has the mesh checked again: one error is logged and the shape
        // stops colliding, which the same ray shows by missing.
        rb.isKinematic = false;
        Assert.NotNull(mesh.Validate());
        Assert.Single(scene.Errors, e => e.Contains("MeshCollider") && e.Contains("'ground'"));
        Assert.False(Physics.Raycast(new Vector3(1f, 3f, -2f), Vector3.down), "the refused mesh does not collide");

        // Making it convex does not rescue this mesh: its four corners all lie in the plane y = 0,
        // and the message now names the mesh.
        mesh.convex = true;
        Assert.Contains("'square'", mesh.Validate());
    }

    /// <summary>
    /// The cases are a count that is not a multiple of three, an index past the last vertex (2),
    /// and a negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 0 })]
    [InlineData(new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, 1, -1 })]
    public void ABrokenTriangleListIsRefusedEvenOnAStaticCollider(int[] triangles)
    {
        using var scene = new PhysicsScene();
        var mesh = new GameObject("wall").AddComponent<MeshCollider>();
        mesh.sharedMesh = new Mesh { vertices = [Vector3.zero, Vector3.up, Vector3.right], triangles = triangles };
        Assert.NotNull(mesh.Validate());
        Assert.Contains(scene.Errors, e => e.Contains("'wall'"));
    }

    [Fact]
    public void StaticCollidersFollowTheirTransforms()
    {
        using var scene = new PhysicsScene();
        var parent = new GameObject("door frame");
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(parent.transform);
        leaf.transform.localPosition = new Vector3(0f, 0f, 2f);
        leaf.AddComponent<BoxCollider>();
        // Only the parent moves, after the child's collider was made; the collider must end up at
        // (10, 0, 2).
        parent.transform.position = new Vector3(10f, 0f, 0f);
        scene.Step();
        Assert.True(Physics.Raycast(new Vector3(10f, 5f, 2f), Vector3.down, out RaycastHit hit));
        Assert.Equal("leaf", hit.collider.name);
        // A quarter turn about y carries the child's offset from (0, 0, 2) to (2, 0, 0), so the
        // box is now at x = 12 and its old place is empty.
        parent.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        scene.Step();
        Assert.True(Physics.Raycast(new Vector3(12f, 5f, 0f), Vector3.down));
        Assert.False(Physics.Raycast(new Vector3(10f, 5f, 2f), Vector3.down));
    }

    [Fact]
    public void MovingAFloorAwayWakesWhatSleepsOnIt()
    {
        using var scene = new PhysicsScene();
        GameObject floor = scene.Floor();
        Rigidbody box = scene.Box(new Vector3(0f, 0.5f, 0f));
        scene.Step(150);
        Assert.True(box.IsSleeping());
        // A sleeping body stays where it is until something wakes it, so without a wake-up from
        // the floor's move the box would hang in the air.
        floor.transform.position += new Vector3(0f, 0f, 30f);
        scene.Step(30);
        Assert.True(box.position.y < 0f);
    }

    [Fact]
    public void TheOverlayDrawsCollidersAndContacts()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        scene.Box(new Vector3(0f, 0.5f, 0f));
        scene.Step(5);
        DebugDrawQueue draw = scene.Runtime.DebugDraw;
        // With drawing disabled, collecting must leave the queue empty.
        draw.CollectOverlays();
        Assert.Empty(draw.Lines);
        draw.Enabled = true;
        draw.CollectOverlays();
        // Two boxes of 12 edges, and for each of the four contacts a point of 3 lines and a normal.
        Assert.Equal(24 + 4 * 4, draw.Lines.Count);
        // The far corner of the floor's top face, which shows that the edges are drawn in world
        // space at the collider's true size.
        Assert.Contains(draw.Lines, l => Vector3.Distance(l.To, new Vector3(10f, 0f, 10f)) < 1e-4f);
        // Picks out the contact normals as upright lines with full red, longer than 0.1; their
        // drawn length is 0.15 m.
        Assert.All(draw.Lines.Where(l => l.Color.r == 1f && l.From.x == l.To.x && l.From.z == l.To.z && l.To.y > l.From.y + 0.1f),
            l => Assert.Equal(0.15f, l.To.y - l.From.y, 3));
    }
}
