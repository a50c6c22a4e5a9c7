/*
 * Runs short simulations in a PhysicsScene and reads what the CallbackRecorder components on the
 * colliding objects wrote down. Several tests start from BoxFallingOnFloor, which drops a box and
 * puts a recorder on both sides of the pair. They step until contact is made, then count strings
 * such as "CollisionEnter:floor" or inspect the last Collision received. Recorders have to be
 * attached before the steps whose events are counted, and some checks follow a change with no step
 * between, to show that the exit comes at once.
 */
namespace Velmora.Engine.Tests.Physics.Behavior;

using Velmora.Engine.Content;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Tests.Physics.Support;
using static Velmora.Engine.Tests.Physics.Behavior.ForceTests;

/// <summary>OnCollisionEnter/Stay/Exit: when they come, to whom, and what they carry.</summary>
public class CollisionCallbackTests
{
    /// <summary>The order of creation decides which body the library treats as the first of a pair; the reports must not depend on it.</summary>
    public enum Creation
    {
        FloorFirst,
        BoxFirst,
        /// <summary>
        /// Also replaces the size of the box's collider once the floor exists, so the box's shape
        /// is newer than the floor's although its body is older.
        /// </summary>
        BoxFirstShapesRebuiltLater,
    }

    /// <summary>
    /// The box starts 0.2 m above its resting height of 0.5, so at 9.81 m/s² it lands after about
    /// 0.2 s, or 10 steps. Callers that step 30 times therefore see roughly 20 steps of contact.
    /// </summary>
    private static (Rigidbody Box, CallbackRecorder OnBox, CallbackRecorder OnFloor) BoxFallingOnFloor(PhysicsScene scene, Creation order = Creation.FloorFirst)
    {
        GameObject? floor = order == Creation.FloorFirst ? scene.Floor() : null;
        Rigidbody box = scene.Box(new Vector3(0f, 0.7f, 0f));
        // Makes the floor only when it was not made before the box; exactly one floor exists in
        // each case.
        floor ??= scene.Floor();
        if (order == Creation.BoxFirstShapesRebuiltLater) box.GetComponent<BoxCollider>()!.size = new Vector3(1f, 1.01f, 1f);
        return (box, box.gameObject.AddComponent<CallbackRecorder>(), floor.AddComponent<CallbackRecorder>());
    }

    [Fact]
    public void ABoxLandingOnAFloorEntersStaysAndExitsOnBothSides()
    {
        using var scene = new PhysicsScene();
        var (box, onBox, onFloor) = BoxFallingOnFloor(scene);
        scene.Step(30);
        Assert.Equal(1, onBox.Count("CollisionEnter:floor"));
        Assert.Equal(1, onFloor.Count("CollisionEnter:box"));
        int stays = onBox.Count("CollisionStay:floor");
        // About 20 of the 30 steps are spent in contact, so 10 leaves room for a later landing
        // while still showing that stays repeat.
        Assert.True(stays > 10, $"{stays} stays");
        Assert.Equal(stays, onFloor.Count("CollisionStay:box"));
        Assert.Equal(0, onBox.Count("CollisionExit:floor"));

        // At 6 m/s upward the box rises about 0.55 m in 5 steps (0.1 s), far enough to break the
        // contact and not to land again.
        box.velocity = new Vector3(0f, 6f, 0f);
        scene.Step(5);
        Assert.Equal(1, onBox.Count("CollisionExit:floor"));
        Assert.Equal(1, onFloor.Count("CollisionExit:box"));
    }

    /// <summary>
    /// Reads one resting contact from both sides for each creation order. The normals must flip
    /// with the receiver, not with the order in which the pair is stored.
    /// </summary>
    [Theory]
    [InlineData(Creation.FloorFirst)]
    [InlineData(Creation.BoxFirst)]
    [InlineData(Creation.BoxFirstShapesRebuiltLater)]
    public void ContactNormalsPointFromTheOtherColliderIntoThisOne(Creation order)
    {
        using var scene = new PhysicsScene();
        var (_, onBox, onFloor) = BoxFallingOnFloor(scene, order);
        scene.Step(30);

        Collision fromFloor = onBox.LastStay!;
        Assert.Equal("floor", fromFloor.collider.name);
        // The floor is a collider without a Rigidbody, so the box is told of no body; the floor's
        // own report below does carry one.
        Assert.Null(fromFloor.rigidbody);
        Assert.True(fromFloor.contactCount >= 3, $"{fromFloor.contactCount} contacts");
        foreach (ContactPoint c in fromFloor.contacts)
        {
            Assert.True(c.normal.y > 0.99f, $"normal {c.normal}");
            Assert.Equal(0f, c.point.y, 1);
            // A negative separation is overlap: a resting box may sink up to 5 cm, but must not
            // hover.
            Assert.True(c.separation is < 0.001f and > -0.05f, $"separation {c.separation}");
            Assert.Same(onBox.GetComponent<BoxCollider>(), c.thisCollider);
        }
        // A 1 kg box at rest: the floor's impulse over a 0.02 s step is m·g·dt.
        Assert.Equal(9.81f * 0.02f, fromFloor.impulse.y, 2);

        Collision fromBox = onFloor.LastStay!;
        Assert.Same(onBox.gameObject, fromBox.gameObject);
        Assert.NotNull(fromBox.rigidbody);
        Assert.All(fromBox.contacts, c => Assert.True(c.normal.y < -0.99f, $"normal {c.normal}"));
    }

    [Fact]
    public void TheEnterReportsTheSpeedOfTheImpact()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // Without gravity the box keeps exactly 3 m/s until it hits. The 0.1 m gap is crossed in
        // the second step, at 0.06 m a step.
        Rigidbody box = scene.Box(new Vector3(0f, 0.6f, 0f), gravity: false);
        var onBox = box.gameObject.AddComponent<CallbackRecorder>();
        box.velocity = new Vector3(0f, -3f, 0f);
        scene.Step(10);
        // The sign is the other side's velocity minus the receiver's: 0 − (−3) = +3 along y.
        AssertClose(new Vector3(0f, 3f, 0f), onBox.LastEnter!.relativeVelocity, 0.05f);
    }

    /// <summary>
    /// The only collider sits on a child without a Rigidbody, so the contact has to reach both the
    /// object that owns the body and the one that owns the collider.
    /// </summary>
    [Fact]
    public void ACompoundBodyHearsTheContactsOfItsChildColliders()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var root = new GameObject("root");
        root.transform.position = new Vector3(0f, 1f, 0f);
        var foot = new GameObject("foot");
        foot.transform.SetParent(root.transform, false);
        // The foot's underside starts at 1 − 0.5 − 0.1 = 0.4 m, a fall of about 15 steps out of
        // the 40.
        foot.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        foot.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.2f, 0.5f);
        root.AddComponent<Rigidbody>();
        var onRoot = root.AddComponent<CallbackRecorder>();
        var onFoot = foot.AddComponent<CallbackRecorder>();
        scene.Step(40);
        Assert.Equal(1, onRoot.Count("CollisionEnter:floor"));
        Assert.Equal(1, onFoot.Count("CollisionEnter:floor"));
        Assert.Equal("foot", onRoot.LastEnter!.GetContact(0).thisCollider.name);
    }

    [Fact]
    public void DisabledBehavioursHearNothingAndAFailingOneDoesNotStopTheOthers()
    {
        using var scene = new PhysicsScene();
        var (box, onBox, _) = BoxFallingOnFloor(scene);
        onBox.enabled = false;
        // The throwing component is added between the two recorders, so the last one hears the
        // enter only if the exception does not end the round of calls.
        box.gameObject.AddComponent<ThrowsOnEnter>();
        var after = box.gameObject.AddComponent<CallbackRecorder>();
        scene.Step(30);
        Assert.Empty(onBox.Calls);
        Assert.Equal(1, after.Count("CollisionEnter:floor"));
        // The exception must surface in the log; had it escaped from Step, the test would have
        // ended there.
        Assert.Contains(scene.Test.LogSink.Messages, m => m.Contains("thrown on enter"));
    }

    private sealed class ThrowsOnEnter : Behaviour
    {
        protected override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("thrown on enter");
    }

    [Fact]
    public void DisablingOrDestroyingAColliderEndsItsContactsAtOnce()
    {
        using var scene = new PhysicsScene();
        var (box, onBox, onFloor) = BoxFallingOnFloor(scene);
        scene.Step(30);
        // No step runs before the next two checks, so the exit has to be sent from within the
        // setter.
        box.GetComponent<BoxCollider>()!.enabled = false;
        Assert.Equal(1, onBox.Count("CollisionExit:floor"));
        Assert.Equal(1, onFloor.Count("CollisionExit:box"));

        box.GetComponent<BoxCollider>()!.enabled = true;
        scene.Step(3);
        // The count includes the first landing: enabling the collider where the box rested starts
        // a new contact.
        Assert.Equal(2, onFloor.Count("CollisionEnter:box"));
        Object.DestroyImmediate(box.gameObject);
        Assert.Equal(2, onFloor.Count("CollisionExit:box"));
        // Stepping again shows that the exit sent during destruction is not repeated by the next
        // step.
        scene.Step(3);
        Assert.Equal(2, onFloor.Count("CollisionExit:box"));
    }

    [Fact]
    public void LayersThatDoNotCollideAndIgnoredPairsPassThroughEachOther()
    {
        var project = ProjectSettings.CreateDefault();
        project.SetLayersCollide(0, 8, false);
        using var scene = new PhysicsScene(project);
        GameObject floor = scene.Floor();
        Rigidbody onLayer = scene.Box(new Vector3(-3f, 0.5f, 0f), name: "ghost");
        // The layer changes after the body is made but before the first step, so the filter must
        // use the new layer.
        onLayer.gameObject.layer = 8;
        Rigidbody ignored = scene.Box(new Vector3(3f, 0.5f, 0f), name: "ignored");
        Rigidbody resting = scene.Box(new Vector3(0f, 0.5f, 0f), name: "resting");
        scene.Step(20);
        // In 20 steps an unsupported box drops about 0.8 m, from 0.5 to about −0.3.
        Assert.True(onLayer.position.y < 0f);
        Assert.Equal(0.5f, resting.position.y, 1);

        Physics.IgnoreCollision(ignored.GetComponent<Collider>()!, floor.GetComponent<Collider>()!);
        // The arguments are swapped here and in the layer query below, because both settings hold
        // for the pair in either order.
        Assert.True(Physics.GetIgnoreCollision(floor.GetComponent<Collider>()!, ignored.GetComponent<Collider>()!));
        Assert.True(Physics.GetIgnoreLayerCollision(8, 0));
        scene.Step(20);
        Assert.True(ignored.position.y < 0f, "an ignored pair drops its existing contact at once");
        Assert.Equal(0.5f, resting.position.y, 1);
    }
}
