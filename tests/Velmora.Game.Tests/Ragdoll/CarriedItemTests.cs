/*
 * Follows items on a tray from rest to loss. An item drops when it touches something tagged as
 * ground or when its state is set to Dropped; it then leaves the tray, takes the ground tag
 * itself, sheds its children, spawns its effect, plays its sound and raises one event. TrayScene
 * builds the tray, floor and effect template and counts those events, so each test needs only its
 * items and a way to drop them.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Audio;
using Velmora.Engine.Effects;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public class CarriedItemTests
{
    /// <summary>
    /// The template's local pose, which the spawned copy must have relative to the item. Neither
    /// value is a default, so a copy that loses its pose is noticed.
    /// </summary>
    private static readonly Vector3 EffectOffset = new(0f, 0.1f, 0f);
    private static readonly Quaternion EffectTurn = Quaternion.Euler(0f, 45f, 0f);

    /// <summary>A kinematic tray 1 m up over a floor, a splash effect template, and a counter of drop events.</summary>
    private sealed class TrayScene
    {
        /// <summary>
        /// The floor tag decides whether landing counts as a loss: with the default it does, with
        /// the untagged floor it does not.
        /// </summary>
        public TrayScene(GameTestRuntime t, string floorTag = AppConst.TAG_GROUND)
        {
            Floor = PhysicsScene.Floor(tag: floorTag);
            Tray = PhysicsScene.Build("Tray", new Vector3(0f, 1f, 0f), go =>
            {
                go.tag = "Tray";
                // Kinematic, so the tray hangs in place under the items' weight.
                go.AddComponent<Rigidbody>().isKinematic = true;
                go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.04f, 0.4f);
            });
            Splash = PhysicsScene.Build("Splash", new Vector3(5f, 0f, 0f), go => go.AddComponent<ParticleSystem>().playOnAwake = false,
                rotation: EffectTurn).GetComponent<ParticleSystem>()!;
            // With no parent, the local position is also the world position, so this replaces the
            // (5, 0, 0) given above.
            Splash.transform.localPosition = EffectOffset;
            EventManager.Instance.StartListening(EventNames.EVENT_ON_CARRIED_ITEM_DROPPED, () => Drops++);
            Clip = t.Runtime.Assets.Get<AudioClip>(BuiltInSounds.ItemDrop)!;
        }

        public GameObject Floor { get; }
        public GameObject Tray { get; }
        public ParticleSystem Splash { get; }
        public AudioClip Clip { get; }
        public int Drops { get; private set; }

        /// <summary>An item under the tray at a point given in the tray's frame, with a garnish child, the effect and a sound.</summary>
        public CarriedItem Item(string name, Vector3 local, float bounciness = 0f)
        {
            // Set inside the callback, which has to run before Build returns.
            CarriedItem? item = null;
            // The point is turned from the tray's frame into the world's, as Build takes a world
            // position, while the tray becomes the parent.
            PhysicsScene.Build(name, Tray.transform.TransformPoint(local), go =>
            {
                PhysicsScene.AddBox(go, new Vector3(0.06f, 0.06f, 0.06f), mass: 0.2f);
                go.GetComponent<Collider>()!.bounciness = bounciness;
                AudioSource sound = go.AddComponent<AudioSource>();
                sound.playOnAwake = false;
                sound.clip = Clip;
                item = go.AddComponent<CarriedItem>();
                item._droppedSE = sound;
                item.droppedParticle = Splash;
                PhysicsScene.Build("Garnish", go.transform.position + Vector3.up * 0.05f, _ => { }, go.transform);
            }, Tray.transform);
            return item!;
        }
    }

    /// <summary>Resting on the tray: half the tray and half the item above the tray's centre.</summary>
    private static readonly Vector3 OnTheTray = new(0f, 0.05f, 0f);

    [Fact]
    public void AnItemFallingOffTheTrayDropsOnceThoughItBouncesAndBecomesGround()
    {
        using var t = new GameTestRuntime();
        var scene = new TrayScene(t);
        CarriedItem resting = scene.Item("Cup", OnTheTray);
        // The tray reaches 0.3 m from its centre and the glass is 0.06 m wide, so at 0.5 m its
        // near edge is 0.17 m clear and it falls past.
        CarriedItem falling = scene.Item("Glass", new Vector3(0.5f, 0.05f, 0f), bounciness: 0.9f);

        // Long enough for the glass to land and bounce, so that a second drop event would be
        // counted.
        t.Host.RunSeconds(3);

        Assert.Equal(1, scene.Drops);
        Assert.Equal(CarriedItem.State.Dropped, falling.CurrentState);
        Assert.Equal(AppConst.TAG_GROUND, falling.tag);
        Assert.Null(falling.transform.parent);
        Assert.Equal(CarriedItem.State.OnTray, resting.CurrentState);
        Assert.Same(scene.Tray.transform, resting.transform.parent);
    }

    [Fact]
    public void TheDropShedsTheChildrenByTheNextFrameButKeepsTheEffectItSpawnsAndPlaysTheSound()
    {
        using var t = new GameTestRuntime();
        var scene = new TrayScene(t);
        CarriedItem item = scene.Item("Cup", OnTheTray);
        // Tilted so that the tray's frame differs from the world's; an item that lost its world
        // pose on leaving its parent would then show it.
        scene.Tray.transform.rotation = Quaternion.Euler(0f, 0f, 20f);
        t.Frames(1);
        GameObject garnish = item.transform.GetChild(0).gameObject;
        (Vector3 Position, Quaternion Rotation) before = (item.transform.position, item.transform.rotation);

        item.CurrentState = CarriedItem.State.Dropped;
        (Vector3 Position, Quaternion Rotation) after = (item.transform.position, item.transform.rotation);
        // An object reads as true while it lives. The value is kept now because the garnish goes
        // only by the next frame.
        bool garnishDuringTheFrame = garnish;
        t.Frames(1);

        Assert.True(garnishDuringTheFrame);
        Assert.False(garnish);
        // Shedding removes the children the item had before, so the effect spawned by the same
        // drop must survive as the only one, and as a copy of the template.
        ParticleSystem effect = Assert.Single(item.GetComponentsInChildren<ParticleSystem>());
        Assert.NotSame(scene.Splash, effect);
        VectorAssert.Near(EffectOffset, effect.transform.localPosition);
        Assert.True(Quaternion.Angle(EffectTurn, effect.transform.localRotation) < 0.01f);
        VectorAssert.Near(before.Position, after.Position);
        Assert.True(Quaternion.Angle(before.Rotation, after.Rotation) < 0.01f);
        Assert.True(item.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal(1, scene.Drops);
    }

    [Fact]
    public void AnItemTouchingADroppedItemIsLostTooButNotOneTouchingPlainFloor()
    {
        using var t = new GameTestRuntime();
        var scene = new TrayScene(t, floorTag: AppConst.TAG_UNTAGGED);
        CarriedItem knockedOff = scene.Item("Cup", OnTheTray);
        // Starts 0.15 m above the cup's centre. With both 0.06 m high it falls 0.09 m and lands on
        // the cup, which carries the ground tag once dropped.
        CarriedItem onTop = scene.Item("Glass", OnTheTray + new Vector3(0f, 0.15f, 0f));
        // Misses the tray and lands on the untagged floor, so it stays OnTray.
        CarriedItem onTheFloor = scene.Item("Plate", new Vector3(0.5f, 0.05f, 0f));

        knockedOff.CurrentState = CarriedItem.State.Dropped;
        t.Host.RunSeconds(2);

        Assert.Equal(CarriedItem.State.Dropped, onTop.CurrentState);
        Assert.Equal(CarriedItem.State.OnTray, onTheFloor.CurrentState);
        // The cup and the glass; the plate adds nothing.
        Assert.Equal(2, scene.Drops);
    }

    [Fact]
    public void AHitOnADroppedItemChangesNothingAndPuttingItBackOnlyStoresTheState()
    {
        using var t = new GameTestRuntime();
        var scene = new TrayScene(t);
        CarriedItem item = scene.Item("Cup", OnTheTray);
        item.CurrentState = CarriedItem.State.Dropped;
        t.Frames(1);

        // Setting the state it already has must raise no event and spawn no second effect.
        item.CurrentState = CarriedItem.State.Dropped;
        // Only the stored state goes back: the ground tag and the missing parent remain from the
        // drop.
        item.CurrentState = CarriedItem.State.OnTray;

        Assert.Equal(1, scene.Drops);
        Assert.Equal(CarriedItem.State.OnTray, item.CurrentState);
        Assert.Equal(AppConst.TAG_GROUND, item.tag);
        Assert.Null(item.transform.parent);
        Assert.Single(item.GetComponentsInChildren<ParticleSystem>());
    }

    [Fact]
    public void AnItemWithoutEffectOrSoundStillDrops()
    {
        using var t = new GameTestRuntime();
        var scene = new TrayScene(t);
        CarriedItem item = scene.Item("Cup", OnTheTray);
        // Both are optional, so they are cleared before the drop that would use them.
        item.droppedParticle = null;
        item._droppedSE = null;

        item.CurrentState = CarriedItem.State.Dropped;
        t.Frames(1);

        Assert.Equal(1, scene.Drops);
        Assert.Empty(item.GetComponentsInChildren<ParticleSystem>());
        // The missing parts must not be logged either.
        Assert.Empty(t.Messages);
    }
}
