/*
 * Checks the components that turn a touch by a tagged body into a game event. Volume builds a
 * fixed block with one such component, Part drops small tagged balls onto it, and an EventCounter
 * counts the reports of one event. The counter is made before the balls so that it sees every
 * entry, and the frames run afterwards give them time to fall. Water and ladder report each entry,
 * the walkway reports once, and the finish stops reporting after the step in which it was first
 * reached.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;

public class HazardTriggerTests
{
    /// <summary>A kinematic volume 2 m wide whose top is at height 0.5, with the component under test.</summary>
    private static GameObject Volume<T>(bool isTrigger) where T : Component =>
        PhysicsScene.Build(typeof(T).Name, new Vector3(0f, 0f, 0f), go =>
        {
            // Kinematic, so the block stays in place under gravity and when balls land on it.
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<BoxCollider>().isTrigger = isTrigger;
            go.transform.localScale = new Vector3(2f, 1f, 2f);
            go.AddComponent<T>();
        });

    /// <summary>A small ball with the tag, dropped from above the volume at the given x.</summary>
    private static GameObject Part(string tag, float x = 0f, float height = 1.2f) =>
        PhysicsScene.Build("Part " + tag, new Vector3(x, height, 0f), go =>
        {
            go.tag = tag;
            PhysicsScene.AddSphere(go, 0.1f);
        });

    /// <summary>
    /// The volume is wrapped in a delegate because theory data is gathered before the test body
    /// runs, when there is no runtime to build it in yet.
    /// </summary>
    public static TheoryData<string, NamedCheck> EntryTriggers => new()
    {
        { EventNames.EVENT_ON_PLAYER_SINK_IN_WATER, new NamedCheck(nameof(WaterTrigger), () => Volume<WaterTrigger>(isTrigger: true)) },
        { EventNames.EVENT_ON_PLAYER_DROP_FROM_LADDER, new NamedCheck(nameof(LadderTrigger), () => Volume<LadderTrigger>(isTrigger: true)) },
    };

    [Theory]
    [MemberData(nameof(EntryTriggers))]
    public void EachPlayerPartEnteringReportsAndOtherCollidersDoNot(string eventName, NamedCheck buildVolume)
    {
        using var t = new GameTestRuntime();
        buildVolume.Run();
        var events = new EventCounter(eventName);
        Part("Player", x: -0.5f);
        Part("Player", x: 0.5f);
        Part("CarriedItem");
        Part("Untagged", x: 0.3f);

        t.Frames(60);

        // Two of the four balls carry the player tag, and each of them counts once.
        Assert.Equal(2, events[eventName]);
    }

    [Theory]
    [MemberData(nameof(EntryTriggers))]
    public void APartThatLeavesAndEntersAgainReportsAgain(string eventName, NamedCheck buildVolume)
    {
        using var t = new GameTestRuntime();
        buildVolume.Run();
        var events = new EventCounter(eventName);
        GameObject part = Part("Player");
        t.Frames(60);
        Rigidbody body = part.GetComponent<Rigidbody>()!;
        // The trigger does not hold the ball up, so by now it has fallen through. It is put back
        // above the volume to enter a second time.
        body.position = new Vector3(0f, 1.2f, 0f);
        // Clears the speed gained in the first fall, so the second entry happens like the first.
        body.velocity = Vector3.zero;

        t.Frames(60);

        Assert.Equal(2, events[eventName]);
    }

    [Fact]
    public void LeavingTheWalkwayIsReportedOnceThoughThePlayerStaysAndTouchesAgain()
    {
        using var t = new GameTestRuntime();
        // Solid, unlike the other volumes here: the balls come to rest on it, and the report comes
        // from contact.
        Volume<OutOfWalkwayDetector>(isTrigger: false);
        var events = new EventCounter(EventNames.EVENT_ON_PLAYER_GOT_OUT_OF_WALKWAY);
        Part("CarriedItem", x: 0.5f);
        t.Frames(60);
        Assert.Equal(0, events[EventNames.EVENT_ON_PLAYER_GOT_OUT_OF_WALKWAY]);

        GameObject player = Part("Player", x: -0.5f);
        t.Frames(60);
        // Two further touches follow, the first ball landing again and a second player ball.
        // Neither may raise the count above one.
        player.GetComponent<Rigidbody>()!.position = new Vector3(-0.5f, 1.2f, 0f);
        Part("Player", x: 0.2f);
        t.Frames(60);

        Assert.Equal(1, events[EventNames.EVENT_ON_PLAYER_GOT_OUT_OF_WALKWAY]);
    }

    [Fact]
    public void TheFinishIsReportedByThePlayerAndThenItsTriggerIsGone()
    {
        using var t = new GameTestRuntime();
        GameObject finish = Volume<FinishPoint>(isTrigger: true);
        var events = new EventCounter(EventNames.EVENT_NAME_ON_FINISHED);
        Part("CarriedItem");
        t.Frames(60);
        Assert.Equal(0, events[EventNames.EVENT_NAME_ON_FINISHED]);

        Part("Player", x: -0.5f);
        t.Frames(60);
        // Arrives well after the finish was reached, when the collider is gone, so it must not be
        // counted.
        Part("Player", x: 0.5f);
        t.Frames(60);

        Assert.Equal(1, events[EventNames.EVENT_NAME_ON_FINISHED]);
        // Only the collider is removed. The object itself must survive, as it is still queried
        // here.
        Assert.Null(finish.GetComponent<Collider>());
    }

    [Fact]
    public void TwoPartsEnteringTheFinishInOneStepBothReport()
    {
        using var t = new GameTestRuntime();
        Volume<FinishPoint>(isTrigger: true);
        var events = new EventCounter(EventNames.EVENT_NAME_ON_FINISHED);
        Part("Player", x: -0.5f);
        // Both balls start at the same height and so enter in the same physics step. The first
        // report must not keep the second from arriving.
        Part("Player", x: 0.5f);

        t.Frames(60);

        Assert.Equal(2, events[EventNames.EVENT_NAME_ON_FINISHED]);
    }

    [Fact]
    public void AFinishPointForAnotherTagReactsToThatTagOnly()
    {
        using var t = new GameTestRuntime();
        // The tag is changed after the volume is built but before a frame runs or a ball exists,
        // so it applies to every entry in this test.
        Volume<FinishPoint>(isTrigger: true).GetComponent<FinishPoint>()!._playerTag = "Tray";
        var events = new EventCounter(EventNames.EVENT_NAME_ON_FINISHED);
        Part("Player");
        t.Frames(60);
        Assert.Equal(0, events[EventNames.EVENT_NAME_ON_FINISHED]);

        Part("Tray", x: 0.5f);
        t.Frames(60);

        Assert.Equal(1, events[EventNames.EVENT_NAME_ON_FINISHED]);
    }
}
