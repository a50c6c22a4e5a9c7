/*
 * Steps bodies through a PhysicsScene in steps of 0.02 s and checks their motion, mass centre,
 * sleep and link to their transforms. That link works in both directions: a step writes the
 * simulated pose to the transform, and a transform moved from outside is taken up by the next
 * step. A dynamic body is teleported by such a move, while a kinematic one gets the velocity that
 * covers the distance in that step. Tests that expect exact velocities switch off gravity or use
 * kinematic bodies.
 */
namespace Velmora.Engine.Tests.Physics.Behavior;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.Physics.Support;
using static Velmora.Engine.Tests.Physics.Behavior.ForceTests;

/// <summary>Freezing, the centre of mass, and how bodies and transforms follow each other.</summary>
public class BodyTests
{
    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, 0)]
    [InlineData(RigidbodyConstraints.FreezePositionY, 1)]
    [InlineData(RigidbodyConstraints.FreezePositionZ, 2)]
    public void AFrozenAxisKeepsItsPositionUnderForces(RigidbodyConstraints frozen, int axis)
    {
        using var scene = new PhysicsScene();
        Rigidbody rb = scene.Ball(new Vector3(1f, 2f, 3f));
        rb.constraints = frozen;
        rb.velocity = new Vector3(4f, 5f, 6f);
        scene.Step(25);
        Assert.Equal(new Vector3(1f, 2f, 3f)[axis], rb.position[axis], 5);
        Assert.Equal(0f, rb.velocity[axis]);
        // The two free axes must have moved visibly, so that a body that does not move at all
        // cannot pass.
        for (int other = 0; other < 3; other++)
            if (other != axis) Assert.NotEqual(new Vector3(1f, 2f, 3f)[other], rb.position[other], 2);
    }

    [Fact]
    public void FrozenRotationIgnoresTorqueAndFreeAxesStillTurn()
    {
        using var scene = new PhysicsScene();
        Rigidbody rb = scene.Ball(Vector3.zero, gravity: false);
        rb.angularDrag = 0f;
        rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        // VelocityChange leaves inertia out, so the y part must come through as exactly 2 rad/s.
        // Drag is zero above so that it keeps this value over the ten steps.
        rb.AddTorque(new Vector3(3f, 2f, 3f), ForceMode.VelocityChange);
        scene.Step(10);
        AssertClose(new Vector3(0f, 2f, 0f), rb.angularVelocity);
        Assert.Equal(0f, rb.rotation.x, 5);
        Assert.Equal(0f, rb.rotation.z, 5);
    }

    [Theory]
    [InlineData(-0.8f, true)]
    [InlineData(0f, false)]
    public void ALowCentreOfMassRightsATallBox(float centreHeight, bool rightsItself)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // Tipping over the bottom edge starts at atan(0.3 / height of the centre above the base): 56° low, 17° in the middle.
        Rigidbody rb = scene.Box(new Vector3(0f, 1.2f, 0f), new Vector3(0.6f, 2f, 0.6f), mass: 5f);
        // 40° lies between the two tipping angles, so the low centre brings the box upright and
        // the middle one lets it fall. Tilted like this, its lowest corner is about 0.96 below its
        // centre, clear of the floor from a height of 1.2.
        rb.rotation = Quaternion.Euler(0f, 0f, 40f);
        // Zero stands for leaving the default centre untouched, not for setting it to the origin.
        if (centreHeight != 0f) rb.centerOfMass = new Vector3(0f, centreHeight, 0f);
        // It rocks like a tumbler toy before it settles.
        scene.Step(400);
        float tilt = Vector3.Angle(rb.rotation * Vector3.up, Vector3.up);
        if (rightsItself) Assert.True(tilt < 2f, $"tilt {tilt}");
        else Assert.True(tilt > 60f, $"tilt {tilt}");
    }

    [Fact]
    public void TheCentreOfMassDefaultsToTheCentreOfTheSolidColliders()
    {
        using var scene = new PhysicsScene();
        var go = new GameObject("compound");
        go.AddComponent<BoxCollider>().center = new Vector3(1f, 0f, 0f);
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        child.transform.localPosition = new Vector3(-1f, 2f, 0f);
        child.AddComponent<BoxCollider>();
        var sensor = go.AddComponent<SphereCollider>();
        // A trigger is not solid and must not count: at y = -10 it would pull the centre far down.
        // The two equal boxes, centred at (1, 0, 0) and (-1, 2, 0), average to (0, 1, 0).
        sensor.isTrigger = true;
        sensor.center = new Vector3(0f, -10f, 0f);
        Rigidbody rb = go.AddComponent<Rigidbody>();
        AssertClose(new Vector3(0f, 1f, 0f), rb.centerOfMass);
        rb.centerOfMass = new Vector3(0f, -1f, 0f);
        // The body is at the origin and unturned, so the local and the world centre have the same
        // numbers.
        AssertClose(new Vector3(0f, -1f, 0f), rb.worldCenterOfMass);
        rb.ResetCenterOfMass();
        AssertClose(new Vector3(0f, 1f, 0f), rb.worldCenterOfMass);
        // Changing the mass centre back and forth must not shift the body itself.
        AssertClose(Vector3.zero, rb.position);
    }

    [Fact]
    public void APhysicsStepMovesTheTransformOfAFallingBody()
    {
        using var scene = new PhysicsScene();
        Rigidbody rb = scene.Box(new Vector3(0f, 10f, 0f));
        rb.angularVelocity = new Vector3(0f, 1f, 0f);
        scene.Step(10);
        Assert.True(rb.transform.position.y < 9.9f);
        // Compared exactly, because the step hands over the body's own pose and nothing is
        // computed in between.
        Assert.Equal(rb.position, rb.transform.position);
        Assert.Equal(rb.rotation, rb.transform.rotation);
    }

    [Fact]
    public void MovingADynamicBodysTransformTeleportsItAndKeepsItsVelocity()
    {
        using var scene = new PhysicsScene();
        Rigidbody rb = scene.Ball(Vector3.zero, gravity: false);
        rb.velocity = new Vector3(1f, 0f, 0f);
        scene.Step();
        rb.transform.position = new Vector3(0f, 5f, 0f);
        scene.Step();
        // The 0.02 m from the first step is overwritten by the teleport; the 0.02 seen here is the
        // second step at 1 m/s.
        AssertClose(new Vector3(0.02f, 5f, 0f), rb.position);
        AssertClose(new Vector3(1f, 0f, 0f), rb.velocity);
    }

    [Fact]
    public void ChildBodiesFollowTheirOwnSimulationWhenTheParentMoves()
    {
        using var scene = new PhysicsScene();
        Rigidbody parent = scene.Ball(Vector3.zero, gravity: false, name: "parent");
        Rigidbody child = scene.Ball(new Vector3(3f, 0f, 0f), gravity: false, name: "child");
        // A child transform is normally carried along by its parent. Here the child's body must
        // win: after 50 steps, or 1 s, the parent has risen by 1 while the child's y is still 0.
        child.transform.SetParent(parent.transform);
        parent.velocity = new Vector3(0f, 1f, 0f);
        child.velocity = new Vector3(0f, 0f, 1f);
        scene.Step(50);
        AssertClose(new Vector3(0f, 1f, 0f), parent.transform.position);
        AssertClose(new Vector3(3f, 0f, 1f), child.transform.position);
        AssertClose(new Vector3(3f, 0f, 1f), child.position);
    }

    [Fact]
    public void AKinematicBodyMovedByItsTransformGetsTheVelocityOfTheMove()
    {
        using var scene = new PhysicsScene();
        Rigidbody rb = scene.Box(Vector3.zero);
        rb.isKinematic = true;
        rb.transform.position = new Vector3(0.1f, 0f, 0f);
        // The turn is 0.2 rad, converted because Euler takes degrees. Divided by the step of 0.02
        // s it gives 10 rad/s, as the 0.1 m move gives 5 m/s.
        rb.transform.rotation = Quaternion.Euler(0f, 0.2f * Mathf.Rad2Deg, 0f);
        scene.Step();
        AssertClose(new Vector3(5f, 0f, 0f), rb.velocity);
        AssertClose(new Vector3(0f, 10f, 0f), rb.angularVelocity);
        AssertClose(new Vector3(0.1f, 0f, 0f), rb.position, 1e-5f);
        // Nothing has moved the transform since, so the velocity must drop to zero instead of
        // carrying the body on.
        scene.Step();
        AssertClose(Vector3.zero, rb.velocity);
    }

    [Fact]
    public void MovePositionAndMoveRotationReachTheirTargetInOneStep()
    {
        using var scene = new PhysicsScene();
        Rigidbody rb = scene.Box(new Vector3(1f, 1f, 1f));
        rb.isKinematic = true;
        rb.MovePosition(new Vector3(1f, 1.5f, 1f));
        rb.MoveRotation(Quaternion.Euler(0f, 0f, 90f));
        // The calls only set a target; the transform stays put until the step.
        Assert.Equal(new Vector3(1f, 1f, 1f), rb.transform.position);
        scene.Step();
        // 0.5 m in 0.02 s.
        AssertClose(new Vector3(0f, 25f, 0f), rb.velocity);
        AssertClose(new Vector3(1f, 1.5f, 1f), rb.transform.position, 1e-5f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 0f, 90f), rb.transform.rotation) < 0.01f);
        // A second step shows that the body stops at the target and does not run past it.
        scene.Step();
        AssertClose(new Vector3(1f, 1.5f, 1f), rb.position, 1e-5f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 0f, 90f), rb.rotation) < 0.01f);
        AssertClose(Vector3.zero, rb.velocity);
    }

    [Fact]
    public void SettingsGivenBeforeTheObjectWakesApplyWhenItEntersTheWorld()
    {
        using var scene = new PhysicsScene();
        Rigidbody? rb = null;
        scene.Runtime.Scenes.RegisterCodeScene("dormant", _ =>
        {
            var go = new GameObject("loaded");
            rb = go.AddComponent<Rigidbody>();
            rb.mass = 2f;
            rb.useGravity = false;
            rb.velocity = new Vector3(1f, 0f, 0f);
            rb.drag = 0f;
            rb.centerOfMass = new Vector3(0f, -0.25f, 0f);
            go.AddComponent<SphereCollider>().radius = 0.25f;
            // While the scene is still being built the component has no body in the world, so it
            // must keep the values set above until the body is created.
            Assert.Null(rb.body);
        });
        SceneManager.LoadScene("dormant");
        scene.Test.Frames(1);
        Assert.NotNull(rb!.body);
        rb.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);
        scene.Step();
        // The initial 1 m/s plus an impulse of 4 on a mass of 2 gives 3. A mass setting that got
        // lost would change this sum, and gravity or drag would disturb it.
        AssertClose(new Vector3(3f, 0f, 0f), rb.velocity);
        AssertClose(new Vector3(0f, -0.25f, 0f), rb.centerOfMass);
    }

    [Fact]
    public void ABodyAtRestSleepsAndAForceWakesIt()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        Rigidbody rb = scene.Box(new Vector3(0f, 0.5f, 0f));
        // 150 steps are 3 s, time for the resting box to fall asleep.
        scene.Step(150);
        Assert.True(rb.IsSleeping());
        rb.WakeUp();
        Assert.False(rb.IsSleeping());
        scene.Step(150);
        Assert.True(rb.IsSleeping());
        rb.AddForce(Vector3.up * 10f, ForceMode.VelocityChange);
        Assert.False(rb.IsSleeping());
        scene.Step();
        // One step at 10 m/s lifts the box by nearly 0.2 from 0.5, so it has really moved and not
        // just been marked awake.
        Assert.True(rb.position.y > 0.6f);
    }

    [Fact]
    public void WithSleepingOffNothingSleeps()
    {
        // The settings are given when the scene is made. The rest matches the previous test's
        // setup and 150 steps, so staying awake is down to this option.
        using var scene = new PhysicsScene(PhysicsScene.With(new PhysicsSettings { AllowSleeping = false }));
        scene.Floor();
        Rigidbody rb = scene.Box(new Vector3(0f, 0.5f, 0f));
        scene.Step(150);
        Assert.False(rb.IsSleeping());
    }
}
