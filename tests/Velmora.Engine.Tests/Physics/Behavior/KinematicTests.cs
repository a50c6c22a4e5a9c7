/*
 * Moves kinematic bodies from code and checks what that does to dynamic bodies that rest on them,
 * hang from them or stand in their way. The nested behaviours SlideSideways and TurnAboutOrigin
 * make a small move in each FixedUpdate, and the physics has to turn that move into a velocity
 * that contacts and joints can pass on. Tests with a rider let it settle or ride first, then start
 * or disturb the motion and compare positions. Setting Rigidbody.position is the exception, a jump
 * that carries nothing along.
 */
namespace Velmora.Engine.Tests.Physics.Behavior;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.Physics.Support;

/// <summary>Kinematic bodies moved by code push and carry dynamic bodies through contacts and joints.</summary>
public class KinematicTests
{
    /// <summary>
    /// Both ways of moving a kinematic body must carry its load alike, so the platform test runs
    /// once with each.
    /// </summary>
    public enum Mover
    {
        Transform,
        MovePosition,
    }

    /// <summary>Moves a kinematic body sideways at a steady speed from FixedUpdate.</summary>
    private sealed class SlideSideways : Behaviour
    {
        public Mover how;
        public float speed = 1f;

        protected override void FixedUpdate()
        {
            // One step's share of the speed: 1 m/s × 0.02 s = 0.02 m.
            Vector3 next = transform.position + new Vector3(speed * Time.fixedDeltaTime, 0f, 0f);
            if (how == Mover.Transform) transform.position = next;
            else GetComponent<Rigidbody>()!.MovePosition(next);
        }
    }

    [Theory]
    [InlineData(Mover.Transform)]
    [InlineData(Mover.MovePosition)]
    public void APlatformMovingSidewaysCarriesWhatRestsOnItAndWhatIsJointedToIt(Mover how)
    {
        using var scene = new PhysicsScene();
        Rigidbody platform = scene.Box(new Vector3(0f, 1f, 0f), new Vector3(4f, 0.2f, 4f), name: "platform");
        platform.isKinematic = true;
        // The platform's top is at 1.1 and the rider's half height is 0.25, so 1.35 is its resting
        // height.
        Rigidbody rider = scene.Box(new Vector3(-1f, 1.35f, 0f), new Vector3(0.5f, 0.5f, 0.5f), name: "rider");
        // The hanger's top, at 0.65, is clear of the platform's underside at 0.9, so only the
        // joint can hold or move it.
        Rigidbody hanger = scene.Box(new Vector3(1f, 0.5f, 0f), new Vector3(0.3f, 0.3f, 0.3f), name: "hanger");
        hanger.gameObject.AddComponent<FixedJoint>().connectedBody = platform;
        scene.RunSeconds(1.0);
        Assert.True(rider.IsSleeping() || rider.velocity.magnitude < 0.01f, "the rider settles first");

        // The rider may be asleep by now, so the moving platform also has to wake it.
        platform.gameObject.AddComponent<SlideSideways>().how = how;
        scene.RunSeconds(2.0);
        float moved = platform.position.x;
        Assert.InRange(moved, 1.95f, 2.05f);
        // Adding 1 takes out the rider's start at −1. Friction needs time to bring it up to speed,
        // so it may lag by 15 cm but hardly lead; the jointed hanger below gets only 2 cm either
        // way.
        Assert.InRange(rider.position.x + 1f, moved - 0.15f, moved + 0.01f);
        Assert.Equal(1.35f, rider.position.y, 0.02f);
        Assert.InRange(hanger.position.x - 1f, moved - 0.02f, moved + 0.02f);
        Assert.Equal(1f, rider.velocity.x, 0.05f);
    }

    [Fact]
    public void AKinematicDoorLeafPushesABodyOutOfTheWay()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        Rigidbody leaf = scene.Box(new Vector3(0f, 1f, 0f), new Vector3(0.1f, 2f, 2f), name: "leaf");
        leaf.isKinematic = true;
        // The crate's near face is at 0.35 and the leaf's front at 0.05, so at 2 m/s they meet
        // after 0.15 s.
        Rigidbody crate = scene.Box(new Vector3(0.6f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f), name: "crate");
        var slide = leaf.gameObject.AddComponent<SlideSideways>();
        slide.speed = 2f;
        scene.RunSeconds(1.0);
        // Face to face the centres are 0.05 + 0.25 = 0.3 m apart; the check allows 5 cm of
        // overlap.
        Assert.True(crate.position.x > leaf.position.x + 0.25f, "the crate stays in front of the leaf");
        Assert.True(crate.position.x > 2f);
    }

    /// <summary>Turns a kinematic body about the world origin at a steady speed from FixedUpdate.</summary>
    private sealed class TurnAboutOrigin : Behaviour
    {
        public float degreesPerSecond = 30f;

        /// <summary>
        /// The platform is centred on the axis, so it turns on the spot by 30 × 0.02 = 0.6° a step.
        /// </summary>
        protected override void FixedUpdate() => transform.RotateAround(Vector3.zero, Vector3.up, degreesPerSecond * Time.fixedDeltaTime);
    }

    [Fact]
    public void APlatformTurnedInThePhysicsStepCarriesWhatRestsOnItRoundWithIt()
    {
        using var scene = new PhysicsScene();
        Rigidbody platform = scene.Box(new Vector3(0f, 1f, 0f), new Vector3(4f, 0.2f, 4f), name: "platform");
        platform.isKinematic = true;
        Rigidbody rider = scene.Box(new Vector3(0f, 1.35f, 1.2f), new Vector3(0.4f, 0.5f, 0.4f), name: "rider");
        scene.RunSeconds(1.0);

        platform.gameObject.AddComponent<TurnAboutOrigin>();
        scene.RunSeconds(3.0);

        // 90° clockwise seen from above takes +z to +x; the rider keeps its radius and its height.
        Vector3 flat = new(rider.position.x, 0f, rider.position.z);
        // Friction alone holds the rider on its circle; sliding outward would show as a larger
        // radius.
        Assert.Equal(1.2f, flat.magnitude, 0.05f);
        Assert.Equal(90f, Vector3.SignedAngle(Vector3.forward, flat, Vector3.up), 3f);
        // The rider's own heading must turn too, not just its place on the circle.
        Assert.Equal(90f, Vector3.SignedAngle(Vector3.forward, rider.rotation * Vector3.forward, Vector3.up), 3f);
        Assert.Equal(1.35f, rider.position.y, 0.02f);
    }

    [Fact]
    public void AKinematicBodyPlacedThroughItsPositionJumpsWithoutAVelocityAndLeavesWhatRodeItBehind()
    {
        using var scene = new PhysicsScene();
        Rigidbody platform = scene.Box(new Vector3(0f, 1f, 0f), new Vector3(2f, 0.2f, 2f), name: "platform");
        platform.isKinematic = true;
        Rigidbody rider = scene.Box(new Vector3(0f, 1.35f, 0f), new Vector3(0.4f, 0.5f, 0.4f), name: "rider");
        platform.gameObject.AddComponent<SlideSideways>().speed = 0.5f;
        scene.RunSeconds(1.0);

        // The platform is near x = 0.5 by now. Read as movement, this jump of 3.5 m in one step
        // would be 175 m/s and would fling the rider.
        platform.position = new Vector3(-3f, 1f, 0f);
        float fastest = 0f;
        for (int frame = 0; frame < 20; frame++)
        {
            // A frame of 1/60 s is shorter than a step of 0.02 s, so no frame holds two steps and
            // no peak goes unseen.
            scene.RunSeconds(1.0 / 60.0);
            fastest = Mathf.Max(fastest, Mathf.Abs(rider.velocity.x));
        }

        Assert.True(platform.velocity.x is > 0.45f and < 0.55f, $"the platform slides on at {platform.velocity.x} m/s");
        // The lower bound shows that the rider really was being carried, the upper one that the
        // jump gave it no kick.
        Assert.InRange(fastest, 0.3f, 0.6f);
        // From about 0.5 it can drift on by at most some 0.17 m in the third of a second, while
        // falling with nothing under it.
        Assert.InRange(rider.position.x, 0.4f, 0.75f);

        // Moved by its transform instead, the same jump is a move at 150 m/s.
        platform.transform.position = new Vector3(0f, 1f, 0f);
        // The velocity comes from the distance moved when the step runs, so it can be read only
        // afterwards. The platform has slid on a little from −3, hence a bound well under the full
        // figure.
        scene.Step();
        Assert.True(platform.velocity.x > 100f);
    }
}
