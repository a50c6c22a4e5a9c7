/*
 * Checks how a crow attacks a carried tray: knocking off items, shoving the tray, marking its
 * swoop beforehand and leaving after a landing. Tray builds the target and counts drops through
 * the EventManager event, so it must be created after the GameTestRuntime. CrowFor adds a crow
 * with a landing mark, and Swoop moves the tray while the crow commits to a point and finishes.
 * Simpler tests use a plain BirdRig crow and step the time themselves.
 */
namespace Velmora.Game.Tests.Birds;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Birds;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public class LbCrowTests
{
    /// <summary>A free-floating tray (no gravity) with one carried item on it, and the course's dropper of hit items.</summary>
    private sealed class Tray
    {
        public Tray(Vector3 at)
        {
            // Drops is fed by an event, so the dropper has to be in the scene along with the
            // listener registered below.
            PhysicsScene.Build("Dropper", Vector3.zero, go => go.AddComponent<BirdHitItemDropper>());
            Body = PhysicsScene.Build("Tray", at, go =>
            {
                go.tag = BirdTags.Tray;
                Rigidbody rb = go.AddComponent<Rigidbody>();
                rb.mass = 0.4f;
                rb.useGravity = false;
                go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.02f, 0.2f);
            }).GetComponent<Rigidbody>()!;
            // The cup's centre is 0.2 above the tray's and its half height 0.1, so it floats 0.09
            // clear of the tray's top; with gravity off it stays there.
            Item = AddItem("Cup", new Vector3(0f, 0.2f, 0f));
            EventManager.Instance.StartListening(EventNames.EVENT_ON_CARRIED_ITEM_DROPPED, () => Drops++);
        }

        public Rigidbody Body { get; }
        public CarriedItem Item { get; }
        public int Drops { get; private set; }

        /// <summary>
        /// The item becomes a child of the tray, so shifting the tray's transform takes it along.
        /// The offset is in world axes from the tray's position.
        /// </summary>
        public CarriedItem AddItem(string name, Vector3 offset) => PhysicsScene.Build(name, Body.transform.position + offset, go =>
        {
            go.tag = BirdTags.CarriedItem;
            Rigidbody rb = go.AddComponent<Rigidbody>();
            rb.mass = 0.15f;
            rb.useGravity = false;
            go.AddComponent<BoxCollider>().size = new Vector3(0.08f, 0.2f, 0.08f);
            go.AddComponent<CarriedItem>();
        }, Body.transform).GetComponent<CarriedItem>()!;

        /// <summary>Carries the tray and what is on it along at the velocity.</summary>
        public void Move(Vector3 velocity)
        {
            // Writing the velocities outright also cancels what earlier contacts added, so the
            // tray holds its pace when this is called repeatedly.
            foreach (Rigidbody rb in Body.GetComponentsInChildren<Rigidbody>()) rb.velocity = velocity;
        }
    }

    /// <summary>A crow as the template makes it (it flies through things), on a seat beside the way, with only the tray to go to and its mark.</summary>
    private static LbCrow CrowFor(Tray tray, Vector3 seat)
    {
        LbCrow crow = BirdRig.Bird<LbCrow>("Crow", seat, [tray.Body.transform], scale: 1.8f);
        crow.collideWithObjects = false;
        crow.GetComponent<Rigidbody>()!.mass = 1.26f;
        // The mark is a child of the crow, and a test below looks it up by this name.
        PhysicsScene.Build("LandingMark", seat, _ => { }, crow.transform);
        return crow;
    }

    /// <summary>Runs until the crow has swooped once, moving the tray along +z at the pace given for "marked" or not.</summary>
    private static void Swoop(GameTestRuntime t, Tray tray, LbCrow crow, Func<bool, float> pace)
    {
        // SwoopPoint is null both before and after a swoop, so this flag is needed to tell a
        // finished swoop from one that has not begun.
        bool committed = false;
        Assert.True(t.Host.RunUntil(() =>
        {
            committed |= crow.SwoopPoint.HasValue;
            tray.Move(new Vector3(0f, 0f, pace(crow.SwoopPoint.HasValue)));
            return committed && crow.SwoopPoint is null;
        }, 30), "the crow never finished a swoop");
    }

    [Fact]
    public void ACrowFlyingIntoACarriedItemKnocksItOff()
    {
        using var t = new GameTestRuntime();
        var tray = new Tray(new Vector3(0f, 1f, 4f));
        // The cup is detached, keeping its world position, before the tray is switched off; as a
        // child it would be deactivated with it.
        tray.Item.transform.SetParent(null, true);
        tray.Body.gameObject.SetActive(false);
        LbCrow crow = BirdRig.Bird<LbCrow>("Crow", new Vector3(0f, 1f, 0f), [tray.Item.transform]);
        t.Frames(1);
        crow.FlyAway();

        Assert.True(t.Host.RunUntil(() => tray.Drops > 0, 10), "the crow reached no item");
        Assert.Equal(CarriedItem.State.Dropped, tray.Item.CurrentState);
        // A further second shows that continued contact does not report the same item again.
        t.Host.RunSeconds(1);
        Assert.Equal(1, tray.Drops);
    }

    [Fact]
    public void ACrowTouchingTheTrayShovesItWithAnImpulseAlongItsHeading()
    {
        using var t = new GameTestRuntime();
        var tray = new Tray(new Vector3(0f, 1f, 4f));
        LbCrow crow = BirdRig.Bird<LbCrow>("Crow", new Vector3(0f, 1f, 0f), [tray.Body.transform], rotation: Quaternion.Euler(0f, 90f, 0f));
        t.Frames(1);
        crow.FlyAway();
        Vector3 heading = Vector3.zero;
        Assert.True(t.Host.RunUntil(() =>
        {
            bool pushed = tray.Body.velocity.sqrMagnitude > 1f;
            // The heading is kept from the last check before the push, since the crow may turn
            // once it has touched the tray. A speed above 1 m/s counts as pushed.
            if (!pushed) heading = crow.transform.forward;
            return pushed;
        }, 20), "the crow never touched the tray");

        // The tray starts at rest, so its velocity times its mass of 0.4 is the impulse it
        // received.
        Vector3 push = tray.Body.velocity * tray.Body.mass;
        Assert.Equal(LbCrow.TrayPush, push.magnitude, 0.05f);
        Assert.True(Vector3.Angle(push, heading) < 5f, $"push {push}, crow heading {heading}");
    }

    [Fact]
    public void ACrowLandingBesideTheTrayAndAnItemSingsAndLeavesOncePerMatch()
    {
        using var t = new GameTestRuntime();
        var tray = new Tray(new Vector3(0f, 1f, 4f));
        tray.Body.isKinematic = true;
        tray.Item.enabled = false;
        // The first point is 0.3 m from the tray's centre, 0.15 m beyond its edge, close to the
        // tray and the cup; the others are far away.
        Transform[] points = [BirdRig.Point("BesideTray", new Vector3(0.3f, 1f, 4f)), BirdRig.Point("P1", new Vector3(5f, 0f, 0f)),
            BirdRig.Point("P2", new Vector3(-5f, 0f, 0f)), BirdRig.Point("P3", new Vector3(0f, 0f, -5f))];
        LbCrow crow = BirdRig.Bird<LbCrow>("Crow", new Vector3(0.35f, 1f, 0f), points);
        // Replaces the bird's own order with a known one, so the first flight goes to BesideTray
        // and the index at the end can be predicted.
        crow._destinationIndices.Clear();
        crow._destinationIndices.AddRange([0, 1, 2, 3]);
        t.Frames(1);
        crow.FlyAway();

        Assert.True(t.Host.RunUntil(() => crow.IsLanding, 15));
        Assert.True(t.Host.RunUntil(() => !crow.IsLanding, 3));
        Assert.False(crow.IsOnGround, "it took off again at once");
        Assert.True(crow.IsFlying);
        // The flight to entry 0 plus a single departure would not bring the index to 3; it has
        // moved on for the tray and for the cup.
        Assert.Equal(3, crow._destinationIndex);
    }

    [Fact]
    public void ACrowSittingOnTheGroundTakesOffWhenTheGroundLeavesIt()
    {
        using var t = new GameTestRuntime();
        GameObject floor = PhysicsScene.Floor(top: 0f);
        LbCrow crow = BirdRig.Bird<LbCrow>("Crow", new Vector3(0f, 0.05f, 0f), [BirdRig.Point("Far", new Vector3(0f, 1f, 8f))]);
        t.Frames(2);
        Assert.True(crow.IsOnGround);
        // Moving the floor 20 m aside leaves nothing under the crow, although the crow itself has
        // not moved.
        floor.transform.position += new Vector3(20f, 0f, 0f);
        t.Frames(3);
        Assert.False(crow.IsOnGround);
        Assert.True(crow.IsFlying);
    }

    [Fact]
    public void ACrowMarksThePointItCommitsToBeforeItTakesOffAndMissesATrayThatMovedAway()
    {
        using var t = new GameTestRuntime();
        var tray = new Tray(new Vector3(0f, 1f, 4f));
        tray.Body.isKinematic = true;
        LbCrow crow = CrowFor(tray, new Vector3(2f, 1.5f, 4f));
        t.Frames(1);
        crow.FlyAway();
        Vector3 seat = crow.transform.position;

        // FlyAway does not launch this crow at once: it first watches the tray, then commits to a
        // point. The 0.2 s is slack around WatchSeconds.
        Assert.True(t.Host.RunUntil(() => crow.SwoopPoint.HasValue, LbCrow.WatchSeconds + 0.2f));
        // Looked up once the swoop is marked and then kept, so it can still be checked after it is
        // hidden.
        Transform mark = Object.FindObjectsOfType<Transform>().Single(x => x.name == "LandingMark");
        Assert.True(mark.gameObject.activeInHierarchy, "no mark for the swoop");
        Assert.True(Vector3.Distance(mark.position, crow.SwoopPoint!.Value) < 0.05f, $"mark at {mark.position}, swoop to {crow.SwoopPoint}");
        // Stops 0.2 s short of the end of the warning, when the crow must still be on its seat.
        t.Host.RunSeconds(LbCrow.WarningSeconds - 0.2f);
        Assert.True(Vector3.Distance(seat, crow.transform.position) < 0.01f, "the crow left before its warning was up");

        Vector3 committed = crow.SwoopPoint!.Value;
        // The tray moves 3 m after the commitment, so landing within 0.2 m of the old point shows
        // that the crow does not follow it.
        tray.Body.transform.position += new Vector3(0f, 0f, 3f);
        Assert.True(t.Host.RunUntil(() => crow.IsLanding, 20), "the crow never came down");
        Assert.True(t.Host.RunUntil(() => !crow.IsLanding, 3));
        Assert.True(Vector3.Distance(committed, crow.transform.position) < 0.2f, $"it came down at {crow.transform.position}, not {committed}");
        Assert.Equal(0, tray.Drops);
        Assert.False(mark.gameObject.activeInHierarchy, "the mark outlived the swoop");
        Assert.False(crow.IsOnGround, "a crow that missed took off again");
    }

    [Theory]
    [InlineData(0f)]    // stops when he sees the mark
    [InlineData(1.6f)]  // hurries past
    public void AWaiterWhoWaitsForAMarkedCrowOrHurriesPastKeepsHisItems(float paceOnceMarked)
    {
        using var t = new GameTestRuntime();
        var tray = new Tray(new Vector3(0f, 1f, 0f));
        LbCrow crow = CrowFor(tray, new Vector3(2.4f, 2.2f, 5f));
        t.Frames(1);
        crow.FlyAway();

        // The tray starts 5 m short of the crow along z and moves at 0.6 m/s until the mark
        // appears, then stops or speeds up to 1.6 m/s.
        Swoop(t, tray, crow, marked => marked ? paceOnceMarked : 0.6f);
        Assert.Equal(0, tray.Drops);
    }

    [Fact]
    public void ASwoopOnAFullTrayKnocksOffTheOneItemItTouchesFirst()
    {
        using var t = new GameTestRuntime();
        var tray = new Tray(new Vector3(0f, 1f, 4f));
        // The items are 0.08 wide and their centres 0.08 apart along x, so they stand side by side
        // without a gap. A swoop can easily brush several, yet one drop is allowed.
        tray.AddItem("Glass", new Vector3(0.08f, 0.2f, 0.04f));
        tray.AddItem("Bottle", new Vector3(-0.08f, 0.2f, -0.04f));
        LbCrow crow = CrowFor(tray, new Vector3(2.4f, 2.2f, 4f));
        t.Frames(1);
        crow.FlyAway();

        // A pace of 0 keeps the tray where the crow aims, so the swoop connects.
        Swoop(t, tray, crow, _ => 0f);
        Assert.Equal(1, tray.Drops);
        Assert.Equal(2, Object.FindObjectsOfType<CarriedItem>().Count(i => i.CurrentState == CarriedItem.State.OnTray));
    }
}
