/*
 * Puts bodies into, through and out of trigger colliders and counts the enter, stay and exit calls
 * that CallbackRecorder components receive. Most tests open a PhysicsScene, build a static trigger
 * with Zone, add a body and step; one turns this round and carries the trigger on a falling body.
 * Enter and stay are counted after steps, while disabling or destroying something inside must
 * bring its exit before the next step.
 */
namespace Velmora.Engine.Tests.Physics.Behavior;

using Velmora.Engine.Content;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Tests.Physics.Support;

/// <summary>OnTriggerEnter/Stay/Exit for bodies of every kind, on both sides of the overlap.</summary>
public class TriggerTests
{
    /// <summary>A static trigger box of 2 m with a recorder.</summary>
    private static (Collider Zone, CallbackRecorder OnZone) Zone(Vector3 center)
    {
        // No Rigidbody is added, which is what makes the zone static. With a size of 2 it reaches
        // 1 m from its centre on each axis.
        var go = new GameObject("zone");
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = Vector3.one * 2f;
        box.isTrigger = true;
        return (box, go.AddComponent<CallbackRecorder>());
    }

    [Fact]
    public void ADynamicBodyFallingThroughAZoneEntersStaysAndExits()
    {
        using var scene = new PhysicsScene();
        var (_, onZone) = Zone(new Vector3(0f, 5f, 0f));
        // The zone spans y 4 to 6, so the ball overlaps it while its centre is between 6.25 and
        // 3.75. That takes about 0.33 s, or some 17 steps, and the 60 steps carry it well past.
        Rigidbody ball = scene.Ball(new Vector3(0f, 8f, 0f), radius: 0.25f);
        var onBall = ball.gameObject.AddComponent<CallbackRecorder>();
        scene.Step(60);
        Assert.Equal(1, onZone.Count("TriggerEnter:ball"));
        Assert.Equal(1, onZone.Count("TriggerExit:ball"));
        Assert.True(onZone.Count("TriggerStay:ball") > 3);
        Assert.Equal(1, onBall.Count("TriggerEnter:zone"));
        Assert.Equal(1, onBall.Count("TriggerExit:zone"));
        Assert.True(ball.position.y < 4f, "a trigger does not stop what passes through it");
    }

    [Fact]
    public void AKinematicBodyMovedIntoAStaticZoneCounts()
    {
        using var scene = new PhysicsScene();
        var (_, onZone) = Zone(Vector3.zero);
        Rigidbody mover = scene.Box(new Vector3(-5f, 0f, 0f), name: "mover");
        mover.isKinematic = true;
        for (int i = 0; i < 50; i++)
        {
            // Fifty moves of 0.2 m take the body from −5 to 5, right through the zone. Each move
            // is written before its step, so every position on the way is tested.
            mover.transform.position += new Vector3(0.2f, 0f, 0f);
            scene.Step();
        }
        // With the stays filtered out, the first call left must be the enter, which shows that no
        // exit came before it.
        Assert.Equal(["TriggerEnter:mover"], onZone.Calls.Where(c => !c.StartsWith("TriggerStay")).Take(1));
        Assert.Equal(1, onZone.Count("TriggerEnter:mover"));
        Assert.Equal(1, onZone.Count("TriggerExit:mover"));
    }

    [Fact]
    public void ABodyAsleepInsideAZoneStaysInsideWithoutAnExit()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // The zone reaches from −0.5 to 1.5 and so overlaps the floor as well. Both are static,
        // and the last check expects no report for such a pair.
        var (_, onZone) = Zone(new Vector3(0f, 0.5f, 0f));
        Rigidbody box = scene.Box(new Vector3(0f, 0.5f, 0f));
        // Three seconds give the box time to fall asleep, which the next line confirms before
        // sleeping is tested.
        scene.Step(150);
        Assert.True(box.IsSleeping());
        int stays = onZone.Count("TriggerStay:box");
        scene.Step(10);
        // A sleeping body still gets exactly one stay per step, hence 10 more after 10 steps.
        Assert.Equal(stays + 10, onZone.Count("TriggerStay:box"));
        Assert.Equal(0, onZone.Count("TriggerExit:box"));
        Assert.Equal(0, onZone.Count("TriggerEnter:floor"));
    }

    [Fact]
    public void ATriggerOnAMovingBodyFindsStaticColliders()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        Rigidbody sensorBody = scene.Ball(new Vector3(0f, 3f, 0f), radius: 0.2f, name: "sensor");
        // A second collider on the same body: the solid ball of 0.2 rests on the floor while the
        // trigger of 0.6 reaches into it, so the overlap lasts and no exit is due.
        var sensor = sensorBody.gameObject.AddComponent<SphereCollider>();
        sensor.isTrigger = true;
        sensor.radius = 0.6f;
        var onSensor = sensorBody.gameObject.AddComponent<CallbackRecorder>();
        scene.Step(60);
        Assert.Equal(1, onSensor.Count("TriggerEnter:floor"));
        Assert.Equal(0, onSensor.Count("TriggerExit:floor"));
    }

    [Fact]
    public void DisablingOrDestroyingSomethingInsideAZoneExitsAtOnce()
    {
        using var scene = new PhysicsScene();
        var (zone, onZone) = Zone(Vector3.zero);
        Rigidbody a = scene.Ball(Vector3.zero, gravity: false, name: "a");
        Rigidbody b = scene.Ball(new Vector3(0.5f, 0f, 0f), gravity: false, name: "b");
        scene.Step();
        Assert.Equal(1, onZone.Count("TriggerEnter:a"));
        // No step runs between this and the check, so the exit has to be sent during deactivation;
        // the destruction below is held to the same rule.
        a.gameObject.SetActive(false);
        Assert.Equal(1, onZone.Count("TriggerExit:a"));
        Object.DestroyImmediate(b.gameObject);
        Assert.Equal(1, onZone.Count("TriggerExit:b"));
        // Making the zone solid must neither repeat the exit of the inactive ball nor start a
        // collision with it.
        zone.isTrigger = false;
        scene.Step(2);
        Assert.Equal(1, onZone.Count("TriggerExit:a"));
        Assert.Equal(0, onZone.Count("CollisionEnter:a"));
    }

    [Fact]
    public void LayersThatDoNotCollideDoNotTrigger()
    {
        var project = ProjectSettings.CreateDefault();
        project.SetLayersCollide(0, 9, false);
        using var scene = new PhysicsScene(project);
        var (_, onZone) = Zone(Vector3.zero);
        Rigidbody ball = scene.Ball(Vector3.zero, gravity: false);
        // The zone stays on layer 0. The ball changes layer before the first step, so not even a
        // single enter may be recorded.
        ball.gameObject.layer = 9;
        scene.Step(3);
        Assert.Empty(onZone.Calls);
    }
}
