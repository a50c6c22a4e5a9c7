/*
 * Checks the real waiter template on the test walkway, with content read from the located content
 * folder. Two tests hand a run to WalkwayTrial and judge the outcome it returns: state, items left
 * and distance. The other two start the walkway in their own runtime and look into the scene, one
 * at how the rig is put together and one at a fall off a shortened course. One content library
 * serves the whole class, and the parallel trials read it from several threads at once.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Content;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.DevTools;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;
using static Velmora.Game.Ragdoll.RagdollWalker;

/// <summary>The waiter template on the test course, and the reference bot walking it.</summary>
public class TestWalkwayTests
{
    private static readonly ContentLibrary Content = ContentLibrary.Open(ContentFolder.Locate());

    /// <summary>
    /// Runs repeat exactly, so the seeds that end with fewer than two items are known; a change that moves them has to
    /// say so here. The sprung arm rocks the tray enough that a run can finish having lost every item.
    /// </summary>
    private static readonly int[] SeedsKeepingFewerThanTwoItems = [5];

    [Fact]
    public void TheBotFinishesTheCourseWithEachOf10SeedsWithin90SecondsKeepingTwoItemsButForTheKnownSeeds()
    {
        // Each trial writes only its own slot, so no lock is needed. Slot i holds seed i + 1,
        // which is why later lines add or subtract one.
        var outcomes = new WalkOutcome[10];
        // Each trial has its own runtime on its own thread.
        Parallel.For(0, outcomes.Length, i => outcomes[i] = WalkwayTrial.Run(Content, bot => bot.seed = i + 1, 90));

        string all = string.Join("; ", outcomes.Select((o, i) => $"seed {i + 1}: {o}"));
        Assert.True(outcomes.All(o => o.Finished), all);
        // The comparison works both ways: a new seed ending with fewer than two items fails it,
        // and so does a listed seed that now keeps two. It also compares order, so the list must
        // stay ascending.
        Assert.True(SeedsKeepingFewerThanTwoItems.SequenceEqual(Enumerable.Range(1, 10).Where(seed => outcomes[seed - 1].ItemsLeft < 2)), all);
    }

    [Fact]
    public void TheWaiterFollowsTheRigConventionsTheWalkerRelies()
    {
        using var t = new GameTestRuntime(content: Content);
        t.Runtime.Start(WalkwayTrial.TestWalkway);
        t.Frames(2);
        RagdollWalker walker = Object.FindObjectOfType<RagdollWalker>()!;
        Rigidbody pelvis = walker.Pelvis!;

        // The pelvis bone does not lie along the world axes: its local up points forward, its left
        // points up and its back points right. The tolerance of 0.05 leaves room for a little sway
        // in the first two frames.
        VectorAssert.Near(Vector3.forward, pelvis.rotation * Vector3.up, 0.05f);
        VectorAssert.Near(Vector3.up, pelvis.rotation * Vector3.left, 0.05f);
        VectorAssert.Near(Vector3.right, pelvis.rotation * Vector3.back, 0.05f);
        Assert.NotNull(pelvis.GetComponent<Gimbal>());
        Assert.NotNull(walker._spine!.GetComponent<Gimbal>());
        foreach (Rigidbody body in new[] { walker._leftFoot!, walker._rightFoot! })
        {
            Assert.NotNull(body.GetComponent<FootFixer>());
            Assert.NotNull(body.GetComponentInChildren<Gimbal>());
            Assert.NotNull(body.GetComponentInChildren<SpriteRenderer>());
        }
        Transform tray = walker._tray!;
        // The tray is a child of the right elbow in the hierarchy, but it is also held by a joint,
        // so it moves as a physics body.
        Assert.True(tray.IsChildOf(walker._rightElbow!.transform));
        Assert.NotNull(tray.GetComponent<FixedJoint>());
        CarriedItem[] items = tray.GetComponentsInChildren<CarriedItem>();
        Assert.Equal(3, items.Length);
        Bounds area = tray.GetComponent<MeshFilter>()!.sharedMesh!.bounds;
        Assert.All(items, item =>
        {
            Assert.NotNull(item.GetComponent<CenterOfMassController>());
            // Mesh bounds are in the tray's local space, so the item's world position is converted
            // first. Only the item's origin is tested, not its whole shape.
            Assert.True(area.Contains(tray.InverseTransformPoint(item.transform.position)), item.name);
        });
        Assert.Equal(3, walker.InitialNumberOfCarriedItems);
        Assert.NotEmpty(walker.GetComponentsInChildren<GroundDetector>());
        // Leaves out bodies with no collider of their own, triggers, carried items and the tray;
        // every body that remains must carry the Player tag.
        Assert.All(walker.GetComponentsInChildren<Rigidbody>().Where(b => b.GetComponent<Collider>() is { isTrigger: false } && !b.GetComponent<CarriedItem>() && b.transform != tray),
            body => Assert.Equal("Player", body.tag));
        Assert.Same(Object.FindObjectOfType<WalkwayFinishLine>()!.transform, walker.FinishLine);
        Assert.True(walker.IsRagdoll);
    }

    [Fact]
    public void AWaiterThatWalksOffTheWalkwayFailsAndComesToRestOnTheLawn()
    {
        using var t = new GameTestRuntime(content: Content);
        t.Runtime.Start(WalkwayTrial.TestWalkway);
        t.Frames(1);
        // Without the pieces after the first, the walkway ends 4.5 m ahead.
        foreach (string piece in new[] { "Piece1", "Piece2", "Piece3" }) Object.Destroy(GameObject.Find(piece)!);
        WalkerBot.Attach(3);
        RagdollWalker walker = Object.FindObjectOfType<RagdollWalker>()!;

        // Runs in blocks of 60 frames, one second each, and stops after the block in which the
        // waiter fails, or after 30 at most.
        for (int second = 0; second < 30 && walker.CurrentState != State.Failed; second++) t.Frames(60);
        // Three more seconds let the body come to rest, so that the height checked below tells a
        // waiter lying on the lawn from one still falling.
        t.Frames(180);

        Assert.True(walker.CurrentState == State.Failed, $"the waiter is {walker.CurrentState} at {walker.Pelvis!.position}");
        Assert.Contains("Fall down caused by getting out of walkway", t.Messages);
        Assert.True(walker.Pelvis!.position.y > -1f, $"the waiter fell to {walker.Pelvis.position}");
    }

    [Fact]
    public void StandingStillTheWaiterKeepsItsFeetPinnedAndItsItems()
    {
        // The bot's start delay of 100 s is far longer than the 5 s run, so it never takes a step.
        WalkOutcome outcome = WalkwayTrial.Run(Content, bot => bot.startDelaySeconds = 100f, 5);

        Assert.Equal(State.Idling, outcome.State);
        Assert.Equal(3, outcome.ItemsLeft);
        // Compared to one decimal, so a sway of a few centimetres still passes.
        Assert.Equal(0f, outcome.Distance, 1);
    }
}
