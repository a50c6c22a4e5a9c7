namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Content;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Course;
using Velmora.Game.DevTools;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;
using static Velmora.Game.Ragdoll.RagdollWalker;

/// <summary>The waiter template on the test course, and the reference bot walking it.</summary>
public class TestWalkwayTests
{
    private static readonly ContentLibrary Content = ContentLibrary.Open(ContentFolder.Locate());

    [Fact]
    public void TheBotFinishesTheCourseWithAtLeastTwoItemsIn8Of10SeedsWithin90Seconds()
    {
        var outcomes = new WalkOutcome[10];
        // Each trial has its own runtime on its own thread.
        Parallel.For(0, outcomes.Length, i => outcomes[i] = WalkwayTrial.Run(Content, bot => bot.seed = i + 1, 90));

        int good = outcomes.Count(o => o.Finished && o.ItemsLeft >= 2);
        Assert.True(good >= 8, string.Join("; ", outcomes.Select((o, i) => $"seed {i + 1}: {o}")));
    }

    [Fact]
    public void TheWaiterFollowsTheRigConventionsTheWalkerRelies()
    {
        using var t = new GameTestRuntime(content: Content);
        t.Runtime.Start(WalkwayTrial.TestWalkway);
        t.Frames(2);
        RagdollWalker walker = Object.FindObjectOfType<RagdollWalker>()!;
        Rigidbody pelvis = walker.Pelvis!;

        VectorAssert.Near(Vector3.forward, pelvis.rotation * Vector3.up, 0.05f);
        VectorAssert.Near(Vector3.up, pelvis.rotation * Vector3.left, 0.05f);
        VectorAssert.Near(Vector3.right, pelvis.rotation * Vector3.back, 0.05f);
        Assert.NotNull(pelvis.GetComponent<Gimbal>());
        Assert.NotNull(((Rigidbody)walker.Get("_spine")!).GetComponent<Gimbal>());
        foreach (string foot in new[] { "_leftFoot", "_rightFoot" })
        {
            var body = (Rigidbody)walker.Get(foot)!;
            Assert.NotNull(body.GetComponent<FootFixer>());
            Assert.NotNull(body.GetComponentInChildren<Gimbal>());
            Assert.NotNull(body.GetComponentInChildren<SpriteRenderer>());
        }
        Transform tray = (Transform)walker.Get("_tray")!;
        Assert.True(tray.IsChildOf(((Rigidbody)walker.Get("_rightElbow")!).transform));
        Assert.NotNull(tray.GetComponent<FixedJoint>());
        CarriedItem[] items = tray.GetComponentsInChildren<CarriedItem>();
        Assert.Equal(3, items.Length);
        Bounds area = tray.GetComponent<MeshFilter>()!.sharedMesh!.bounds;
        Assert.All(items, item =>
        {
            Assert.NotNull(item.GetComponent<CenterOfMassController>());
            Assert.True(area.Contains(tray.InverseTransformPoint(item.transform.position)), item.name);
        });
        Assert.Equal(3, walker.InitialNumberOfCarriedItems);
        Assert.NotEmpty(walker.GetComponentsInChildren<GroundDetector>());
        Assert.All(walker.GetComponentsInChildren<Rigidbody>().Where(b => b.GetComponent<Collider>() is { isTrigger: false } && !b.GetComponent<CarriedItem>() && b.transform != tray),
            body => Assert.Equal("Player", body.tag));
        Assert.Same(Object.FindObjectOfType<WalkwayFinishLine>()!.transform, walker.FinishLine);
        Assert.True(walker.IsRagdoll);
    }

    [Fact]
    public void StandingStillTheWaiterKeepsItsFeetPinnedAndItsItems()
    {
        WalkOutcome outcome = WalkwayTrial.Run(Content, bot => bot.startDelaySeconds = 100f, 5);

        Assert.Equal(State.Idling, outcome.State);
        Assert.Equal(3, outcome.ItemsLeft);
        Assert.Equal(0f, outcome.Distance, 1);
    }
}
