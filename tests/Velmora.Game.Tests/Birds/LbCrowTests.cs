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
            PhysicsScene.Build("Dropper", Vector3.zero, go => go.AddComponent<BirdHitItemDropper>());
            Body = PhysicsScene.Build("Tray", at, go =>
            {
                go.tag = BirdTags.Tray;
                Rigidbody rb = go.AddComponent<Rigidbody>();
                rb.mass = 0.4f;
                rb.useGravity = false;
                go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.02f, 0.2f);
            }).GetComponent<Rigidbody>()!;
            Item = PhysicsScene.Build("Cup", at + new Vector3(0f, 0.2f, 0f), go =>
            {
                go.tag = BirdTags.CarriedItem;
                go.AddComponent<BoxCollider>().size = new Vector3(0.08f, 0.2f, 0.08f);
                go.AddComponent<CarriedItem>();
            }, Body.transform).GetComponent<CarriedItem>()!;
            EventManager.Instance.StartListening(EventNames.EVENT_ON_CARRIED_ITEM_DROPPED, () => Drops++);
        }

        public Rigidbody Body { get; }
        public CarriedItem Item { get; }
        public int Drops { get; private set; }
    }

    [Fact]
    public void ACrowFlyingIntoACarriedItemKnocksItOff()
    {
        using var t = new GameTestRuntime();
        var tray = new Tray(new Vector3(0f, 1f, 4f));
        tray.Item.transform.SetParent(null, true);
        tray.Body.gameObject.SetActive(false);
        LbCrow crow = BirdRig.Bird<LbCrow>("Crow", new Vector3(0f, 1f, 0f), [tray.Item.transform]);
        t.Frames(1);
        crow.FlyAway();

        Assert.True(t.Host.RunUntil(() => tray.Drops > 0, 10), "the crow reached no item");
        Assert.Equal(CarriedItem.State.Dropped, tray.Item.CurrentState);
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
            if (!pushed) heading = crow.transform.forward;
            return pushed;
        }, 10), "the crow never touched the tray");

        Vector3 push = tray.Body.velocity * tray.Body.mass;
        Assert.Equal(10f, push.magnitude, 0.5f);
        Assert.True(Vector3.Angle(push, heading) < 5f, $"push {push}, crow heading {heading}");
    }

    [Fact]
    public void ACrowLandingBesideTheTrayAndAnItemSingsAndLeavesOncePerMatch()
    {
        using var t = new GameTestRuntime();
        var tray = new Tray(new Vector3(0f, 1f, 4f));
        tray.Body.isKinematic = true;
        tray.Item.enabled = false;
        Transform[] points = [BirdRig.Point("BesideTray", new Vector3(0.3f, 1f, 4f)), BirdRig.Point("P1", new Vector3(5f, 0f, 0f)),
            BirdRig.Point("P2", new Vector3(-5f, 0f, 0f)), BirdRig.Point("P3", new Vector3(0f, 0f, -5f))];
        LbCrow crow = BirdRig.Bird<LbCrow>("Crow", new Vector3(0.35f, 1f, 0f), points);
        crow._destinationIndices.Clear();
        crow._destinationIndices.AddRange([0, 1, 2, 3]);
        t.Frames(1);
        crow.FlyAway();

        Assert.True(t.Host.RunUntil(() => crow.IsLanding, 15));
        Assert.True(t.Host.RunUntil(() => !crow.IsLanding, 3));
        Assert.False(crow.IsOnGround, "it took off again at once");
        Assert.True(crow.IsFlying);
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
        floor.transform.position += new Vector3(20f, 0f, 0f);
        t.Frames(3);
        Assert.False(crow.IsOnGround);
        Assert.True(crow.IsFlying);
    }
}
