/*
 * Checks how a swaying skinned figure is turned, at a set rate, into convex hull meshes that are
 * shown and collided with in its place. The tests take their converter from Figure, inside a
 * GameTestRuntime that must exist first, and then step frames. A new hull is recognised by its
 * identity: the converter hands over a different Mesh object, so the tests compare references
 * rather than contents. The remaining tests cover random scaling, a figure without a skinned mesh,
 * and a box coming to rest on the hull.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Animation;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;

public sealed class ConvertSkinnedMeshToConvexMeshTests
{
    /// <summary>
    /// Fills in the converter's fields inside the Build callback, so they are set before the
    /// component wakes. With skinned set to false the renderer is left out, while the filter, body
    /// and colliders stay the same.
    /// </summary>
    private static ConvertSkinnedMeshToConvexMesh Figure(int fps = 30, bool randomScale = false, float sway = 14f, bool skinned = true)
    {
        ConvertSkinnedMeshToConvexMesh converter = null!;
        PhysicsScene.Build("Figure", Vector3.zero, go =>
        {
            if (skinned) go.AddComponent<SkinnedMeshRenderer>();
            go.AddComponent<InflatableFigure>().swayAngle = sway;
            go.AddComponent<Animator>();
            MeshFilter filter = go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>();
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<MeshCollider>().convex = true;
            go.AddComponent<MeshFilterCollider>();
            converter = go.AddComponent<ConvertSkinnedMeshToConvexMesh>();
            converter._targetMeshFilter = filter;
            converter._animationFPS = fps;
            converter._randamizeTargetScale = randomScale;
        });
        return converter;
    }

    [Fact]
    public void HullOfTheSwayingPoseHoldsEveryBakedVertexAndIsMadeOfThem()
    {
        using var t = new GameTestRuntime();
        ConvertSkinnedMeshToConvexMesh converter = Figure();
        var skinned = converter.GetComponent<SkinnedMeshRenderer>()!;
        var baked = new Mesh();
        var tips = new List<float>();
        for (int check = 0; check < 4; check++)
        {
            t.Frames(15);
            // Stepping frame by frame until the Mesh object changes stops the test in the very
            // frame of a bake. One frame later the figure would have swayed on, and the comparison
            // with a fresh bake would fail.
            Mesh? previous = converter.ConvexMesh;
            while (ReferenceEquals(previous, converter.ConvexMesh)) t.Frames(1);
            Mesh hull = converter.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.Same(converter.ConvexMesh, hull);
            Assert.Equal("ScriptedMesh", hull.name);
            Assert.True(skinned.forceRenderingOff, "the skinned mesh is still drawn");
            skinned.BakeMesh(baked); // the pose the routine baked in this frame
            Assert.All(hull.vertices, v => Assert.Contains(baked.vertices, b => b == v));
            Assert.True(hull.vertexCount < baked.vertexCount, $"{hull.vertexCount} hull corners of {baked.vertexCount} baked vertices");
            tips.Add(hull.vertices.MaxBy(v => v.y).x);
            Assert.Equal(0, hull.triangles.Length % 3);
            Assert.All(hull.triangles, i => Assert.InRange(i, 0, hull.vertexCount - 1));
            // Takes the plane of each hull triangle and requires all baked vertices to lie on or
            // behind it, within 0.0001. This also proves the winding, because a reversed triangle
            // would have its normal pointing into the figure and leave vertices in front.
            for (int f = 0; f < hull.triangles.Length; f += 3)
            {
                Vector3 a = hull.vertices[hull.triangles[f]], b = hull.vertices[hull.triangles[f + 1]], c = hull.vertices[hull.triangles[f + 2]];
                Vector3 outward = Vector3.Cross(b - a, c - a).normalized;
                Assert.All(baked.vertices, p => Assert.True(Vector3.Dot(p - a, outward) <= 1e-4f, $"{p} lies outside the hull"));
            }
        }
        // Guards the checks above against a motionless figure, for which a hull that was never
        // updated would also pass.
        Assert.True(tips.Max() - tips.Min() > 0.1f, $"the figure does not sway: its top at x = {string.Join(", ", tips)}");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(10)]
    public void TargetGetsANewHullAtTheAnimationRate(int fps)
    {
        using var t = new GameTestRuntime();
        ConvertSkinnedMeshToConvexMesh converter = Figure(fps);
        MeshFilter target = converter.GetComponent<MeshFilter>()!;
        t.Frames(1);

        // Sixty frames stand for one second, so 30 fps allows 29 to 31 new hulls and 10 fps allows
        // 9 to 11. The margin of one covers a bake that falls just inside or outside the window.
        Assert.InRange(CountNewHulls(t, target, frames: 60), fps - 1, fps + 1);

        converter.IsBakingMesh = true; // already baking: no second routine
        Assert.InRange(CountNewHulls(t, target, frames: 60), fps - 1, fps + 1);

        converter.IsBakingMesh = false;
        Assert.Equal(0, CountNewHulls(t, target, frames: 30));

        converter.IsBakingMesh = true;
        Assert.InRange(CountNewHulls(t, target, frames: 60), fps - 1, fps + 1);
    }

    /// <summary>
    /// Counts the frames after which the target holds a different Mesh object. Two replacements
    /// within one frame count once, and a mesh rewritten in place would not count.
    /// </summary>
    private static int CountNewHulls(GameTestRuntime t, MeshFilter target, int frames)
    {
        int count = 0;
        Mesh? last = target.sharedMesh;
        for (int i = 0; i < frames; i++)
        {
            t.Frames(1);
            if (!ReferenceEquals(last, target.sharedMesh)) count++;
            last = target.sharedMesh;
        }
        return count;
    }

    [Fact]
    public void RandomScaleTurnsEachAxisIndependentlyWithinTenPercent()
    {
        using var t = new GameTestRuntime();
        var scales = new List<Vector3>();
        for (int i = 0; i < 20; i++) scales.Add(Figure(randomScale: true).transform.localScale);
        t.Frames(1);
        // Reads the scales back from the live scene after one frame, so the values checked are
        // those left once the components have run.
        scales = [.. Object.FindObjectsOfType<ConvertSkinnedMeshToConvexMesh>().Select(c => c.transform.localScale)];

        Assert.Equal(20, scales.Count);
        Assert.All(scales, s =>
        {
            Assert.InRange(s.x, 0.9f, 1.1f);
            Assert.InRange(s.y, 0.9f, 1.1f);
            Assert.InRange(s.z, 0.9f, 1.1f);
        });
        // Asks for only 16 of the 20 figures, which leaves room for axes that come out equal by
        // chance.
        Assert.True(scales.Count(s => s.x != s.y && s.y != s.z) > 15, "the axes are scaled alike");
        Assert.True(scales.Distinct().Count() == 20, "figures share a scale");
    }

    [Fact]
    public void WithoutASkinnedMeshNothingIsScaledOrBuilt()
    {
        using var t = new GameTestRuntime();
        ConvertSkinnedMeshToConvexMesh converter = Figure(randomScale: true, skinned: false);

        t.Frames(10);

        Assert.Equal(Vector3.one, converter.transform.localScale);
        Assert.Null(converter.ConvexMesh);
        // The flag stays true although no hull exists, so it tells that baking is wanted, not that
        // a hull is available.
        Assert.True(converter.IsBakingMesh);
    }

    [Fact]
    public void ADroppedBoxLandsOnTheHullsTop()
    {
        using var t = new GameTestRuntime();
        Figure(sway: 0f);
        Rigidbody box = PhysicsScene.AddBox(PhysicsScene.Build("Box", new Vector3(0f, 3.2f, 0f), _ => { }), new Vector3(0.2f, 0.2f, 0.2f));

        t.Frames(90);

        // The box is 0.2 m high, so its centre rests 0.1 m above the 2.4 m top, at about 2.5.
        // Without sway the top stays under the drop point at x = 0.
        Assert.InRange(box.position.y, 2.4f, 2.6f); // resting on the 2.4 m tall tube, not fallen through
    }
}
