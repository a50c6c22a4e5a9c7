/*
 * Plays a real stage through CourseRun and breaks things in it, to check that the slicing, the
 * physics and the stage content work together. One test pushes a vase of the stage off its
 * pedestal, the other throws a stone at a door leaf made from a template. Both let the physics run
 * on, collect the pieces by the name they share with the broken object, and require the run to
 * report no problems.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Course;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;

public class BreakableCourseTests
{
    [Fact]
    public void A_vase_pushed_off_its_stand_beside_the_first_walkway_shatters_on_the_lawn_and_the_stage_plays_on()
    {
        using var run = new CourseRun();
        run.Start("STG0001");
        run.Host.RunFrames(30);
        ObjectSlicer[] vases = Object.FindObjectsOfType<ObjectSlicer>();
        Assert.Equal(2, vases.Length);
        Rigidbody vase = vases.OrderBy(v => v.transform.position.z).First().GetComponent<Rigidbody>()!;
        // Pieces carry the name of the object they came from, so a name of its own keeps this
        // vase's pieces apart from the other vase.
        vase.name = "Pushed";
        Assert.True(vase.transform.position.y > 1.3f, "the vase stands on its pedestal");

        // A shove away from the walkway, as a stumbling waiter or a falling cup would give it.
        vase.AddForceAtPosition(new Vector3(Mathf.Sign(vase.position.x) * 3f, 0f, 0f), vase.position + new Vector3(0f, 0.2f, 0f), ForceMode.Impulse);
        run.Host.RunSeconds(3);

        Rigidbody[] pieces = Object.FindObjectsOfType<Rigidbody>().Where(b => b.name == vase.name).ToArray();
        Assert.True(pieces.Length >= 3, $"the vase broke into {pieces.Length} pieces");
        // The top of each piece's bounds is tested, not its position, so a piece still lying on
        // the 1.3 m high stand would fail.
        Assert.All(pieces, p => Assert.True(p.GetComponent<Renderer>()!.bounds.max.y < 0.5f, $"a piece lies at {p.GetComponent<Renderer>()!.bounds}, not on the ground"));
        Assert.Empty(run.Problems);
        Assert.Equal(VelmoraSceneManager.SceneState.Playing, run.Manager.CurrentSceneState);
    }

    [Fact]
    public void A_breakable_door_leaf_struck_hard_falls_apart_and_tells_its_detector()
    {
        using var run = new CourseRun();
        run.Start("STG0001");
        GameObject leaf = Object.Instantiate(CourseRun.Content.TemplateAsset("BreakableLeaf"));
        leaf.transform.position = new Vector3(6f, 1.2f, 4f);
        var broken = new List<GameObject>();
        // The callback must be in place before the stone strikes, since the detector reports cuts
        // as they happen.
        leaf.GetComponent<ObjectBrokenDetector>()!.OnBroken = broken.Add;
        GameObject stone = PhysicsScene.Build("Stone", new Vector3(6f, 1.2f, 3f), go =>
        {
            // Without gravity the stone flies level: at 6 m/s it covers the 1 m to the leaf in
            // under 0.2 s.
            PhysicsScene.AddSphere(go, 0.15f, mass: 4f).useGravity = false;
            go.AddComponent<ObjectShatter>();
            go.AddComponent<ShatterOnImpact>();
        });
        stone.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 6f);
        run.Host.RunSeconds(2);

        // The leaf itself reports each cut it takes; its pieces' detectors have no callback of their own.
        Assert.NotEmpty(broken);
        Assert.All(broken, b => Assert.Same(leaf, b));
        Rigidbody[] pieces = Object.FindObjectsOfType<Rigidbody>().Where(b => b.name == leaf.name).ToArray();
        Assert.True(pieces.Length >= 2);
        // Pieces that stayed kinematic would hang where the leaf stood instead of falling.
        Assert.All(pieces, p => Assert.False(p.isKinematic));
        // The leaf stood from 0.2 m to 2.2 m above the lawn; every piece has come down.
        Assert.All(pieces, p => Assert.True(p.GetComponent<Renderer>()!.bounds.max.y < 2f, $"a piece still stands at {p.GetComponent<Renderer>()!.bounds}"));
        Assert.Empty(run.Problems);
    }
}
