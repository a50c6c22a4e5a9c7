/*
 * Checks how a skinned mesh is posed from its bones, by baking the pose into a plain mesh and
 * comparing vertices. Column builds the same small figure for each test, which then moves the tip
 * bone or changes the bone list and calls BakeMesh. Expected positions are in the renderer's own
 * space, so the figure's place at x = 5 must not show up in them.
 */
namespace Velmora.Engine.Tests.Rendering;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Support;

public sealed class SkinnedMeshRendererTests
{
    /// <summary>Two bones: the root at the origin and a tip bone 1 m up; vertices at heights 0, 1 and 2.</summary>
    private static (SkinnedMeshRenderer renderer, Transform tip) Column(float middleTipWeight)
    {
        var root = new GameObject("Figure");
        root.transform.position = new Vector3(5f, 0f, 0f);
        var baseBone = new GameObject("Base").transform;
        // False keeps the local position at zero, so the bone sits at the figure's origin and
        // moves to x = 5 with it.
        baseBone.SetParent(root.transform, false);
        var tip = new GameObject("Tip").transform;
        tip.SetParent(baseBone, false);
        tip.localPosition = new Vector3(0f, 1f, 0f);
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.bones = [baseBone, tip];
        // Each bind pose takes a vertex from mesh space into its bone's space at rest. The tip
        // rests at height 1, so its pose moves down by 1 and the top vertex at height 2 becomes
        // (0, 1, 0) for that bone.
        renderer.sharedMesh = new Mesh("column")
        {
            vertices = [Vector3.zero, new Vector3(0f, 1f, 0f), new Vector3(0f, 2f, 0f)],
            normals = [Vector3.right, Vector3.right, Vector3.right],
            triangles = [0, 1, 2],
            boneWeights =
            [
                new BoneWeight { boneIndex0 = 0, weight0 = 1f },
                new BoneWeight { boneIndex0 = 0, weight0 = 1f - middleTipWeight, boneIndex1 = 1, weight1 = middleTipWeight },
                new BoneWeight { boneIndex0 = 1, weight0 = 1f },
            ],
            bindposes = [Matrix4x4.identity, Matrix4x4.TRS(new Vector3(0f, -1f, 0f), Quaternion.identity, Vector3.one)],
        };
        return (renderer, tip);
    }

    [Fact]
    public void BakedPoseFollowsTheWeightedBonesInTheRenderersSpace()
    {
        using var runtime = new TestRuntime();
        (SkinnedMeshRenderer renderer, Transform tip) = Column(middleTipWeight: 0.5f);
        tip.localRotation = Quaternion.Euler(0f, 0f, 90f);
        var baked = new Mesh();

        renderer.BakeMesh(baked);

        // The top vertex is 1 above the tip bone, and a quarter turn about z takes that offset to
        // (-1, 0, 0), so it ends at (-1, 1, 0).
        Vector3 turned = Quaternion.Euler(0f, 0f, 90f) * Vector3.up;
        RenderTestScene.AssertNear(Vector3.zero, baked.vertices[0], 1e-5f);
        RenderTestScene.AssertNear(new Vector3(0f, 1f, 0f), baked.vertices[1], 1e-5f); // the tip bone turns about this point
        RenderTestScene.AssertNear(new Vector3(0f, 1f, 0f) + turned, baked.vertices[2], 1e-5f);
        RenderTestScene.AssertNear(Quaternion.Euler(0f, 0f, 90f) * Vector3.right, baked.normals[2], 1e-5f);
        Assert.Equal([0, 1, 2], baked.triangles);
    }

    [Fact]
    public void HalfWeightsBlendTheTwoBonesPositions()
    {
        using var runtime = new TestRuntime();
        (SkinnedMeshRenderer renderer, Transform tip) = Column(middleTipWeight: 0.5f);
        tip.localPosition = new Vector3(1f, 1f, 0f); // the tip bone slides 1 m along x
        var baked = new Mesh();

        renderer.BakeMesh(baked);

        // Half of (0, 1, 0) from the base bone plus half of (1, 1, 0) from the moved tip.
        RenderTestScene.AssertNear(new Vector3(0.5f, 1f, 0f), baked.vertices[1], 1e-5f);
        RenderTestScene.AssertNear(new Vector3(1f, 2f, 0f), baked.vertices[2], 1e-5f);
    }

    [Fact]
    public void BonesThatDoNotFitTheMeshAreReportedAndTheMeshStaysRigid()
    {
        using var runtime = new TestRuntime();
        (SkinnedMeshRenderer renderer, Transform tip) = Column(middleTipWeight: 0.5f);
        // One bone against two bind poses. Moving the tip as well makes any skinning that still
        // happens visible in the vertices.
        renderer.bones = [tip];
        tip.localPosition = new Vector3(3f, 3f, 3f);
        var baked = new Mesh();

        renderer.BakeMesh(baked);
        // Baked twice so that Assert.Single below proves the mismatch is logged once, not per
        // bake.
        renderer.BakeMesh(baked);

        RenderTestScene.AssertNear(new Vector3(0f, 2f, 0f), baked.vertices[2], 1e-6f);
        Assert.Single(runtime.LogSink.Entries, e => e.Message.Contains("2 bind poses for 1 bones") && e.Message.Contains("'Figure'"));
    }
}
