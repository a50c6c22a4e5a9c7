/*
 * Establishes which contacts make a foot pin. Physics steps report contacts, FootFixer gathers
 * those with an upward normal, and the frame update tries the last one gathered against the angle
 * limits. A test therefore builds its surface and foot, runs frames and compares IsFixed,
 * IsGrounded and IsColliding, which differ when a contact is known but refused. ContactLog and
 * StepScript sit on the foot's own object, to show what was really touched and to act between
 * physics steps.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;
using static Velmora.Game.Tests.Ragdoll.FootScene;

/// <summary>When a foot pins: which contacts are gathered, which one is tried, and the angles it must meet.</summary>
public class FootFixerPinningTests
{
    /// <summary>
    /// The floor's normal points straight up, so the sole's tilt is its angle to the contact: 9°
    /// pins and 11° does not. The cases at 59° and 61° show that the wider limit met in a crease
    /// gives no extra room on a level floor.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(9f, true)]
    [InlineData(11f, false)]
    [InlineData(59f, false)]
    [InlineData(61f, false)]
    public void OnALevelFloorTheSoleMustBeWithin10DegreesOfTheContactNormal(float soleTilt, bool pins)
    {
        using var t = new GameTestRuntime();
        GameObject floor = PhysicsScene.Floor();
        FootFixer foot = Foot(soleTilt);

        Land(t, foot);
        // Land stops at the first decision. These frames show that it lasts, and that a refused
        // foot does not pin later while it goes on touching.
        t.Frames(5);

        Assert.Equal(pins, foot.IsFixed);
        Assert.Equal(pins ? floor.GetComponent<Rigidbody>() : null, foot.ConnectedBody);
        Assert.True(foot.IsGrounded);
        Assert.Equal(!pins, foot.IsNotFixedButColliding);
    }

    /// <summary>
    /// Turned by the slope, the sole lies exactly along the ramp's normal, so the 10° limit is met
    /// in both cases and the steepness alone decides: 59° pins and 61° does not.
    /// </summary>
    [Theory]
    [InlineData(59f, true)]
    [InlineData(61f, false)]
    public void InACreaseTheRampContactPinsASoleTiltedUpTo60Degrees(float slope, bool pins)
    {
        using var t = new GameTestRuntime();
        GameObject crease = Crease(slope);
        // The sole faces the ramp; the floor's upward contact is what lets the collision be gathered.
        FootFixer foot = FootAt(InCrease(slope), Quaternion.AngleAxis(-slope, Vector3.right), gravity: false);

        Land(t, foot);

        Assert.Equal(pins, foot.IsFixed);
        Assert.Equal(!pins, foot.IsNotFixedButColliding);
        Assert.Same(crease.GetComponent<Collider>(), foot.GetGroundCollider());
    }

    [Fact]
    public void ForcingPinsAFootTooTiltedToPinByItself()
    {
        using var t = new GameTestRuntime();
        GameObject floor = PhysicsScene.Floor();
        FootFixer foot = Foot(61f);
        Land(t, foot);
        bool pinnedBefore = foot.IsFixed;

        // Uses the contact that was refused a moment ago and skips the angle limits, so the foot
        // must already be colliding with something.
        foot.ForceFixingToCollingObject();

        Assert.False(pinnedBefore);
        Assert.True(foot.IsFixed);
        Assert.Same(floor.GetComponent<Rigidbody>(), foot.ConnectedBody);
    }

    [Fact]
    public void AWallContactIsNotGathered()
    {
        using var t = new GameTestRuntime();
        // The wall's near face is at x = 0.048 and the ball reaches 0.05, so they overlap by 2 mm
        // and the contact normal is horizontal.
        GameObject wall = PhysicsScene.Build("Wall", new Vector3(0.5f + Radius - 0.002f, 0.5f, 0f), go =>
        {
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        });
        var touches = new List<Collider>();
        FootFixer foot = FootAt(new Vector3(0f, 0.5f, 0f), Quaternion.identity, gravity: false);
        foot.gameObject.AddComponent<ContactLog>().Seen = touches;

        t.Frames(10);
        foot.ForceFixingToCollingObject();

        // Proves that the wall was really touched; without this, a foot that missed it would pass
        // the checks below as well.
        Assert.Contains(wall.GetComponent<Collider>(), touches);
        Assert.False(foot.IsColliding);
        Assert.False(foot.IsFixed);
    }

    [Fact]
    public void OfTwoFloorsTouchedInOneFrameOnlyTheLastGatheredIsTried()
    {
        using var t = new GameTestRuntime();
        GameObject left = PhysicsScene.Floor("Left", x: -5f);
        GameObject right = PhysicsScene.Floor("Right", x: 5f);
        var touches = new List<Collider>();
        // A flat sole across the seam: a ball would touch both edges with tilted normals.
        FootFixer foot = FootAt(new Vector3(0f, 0.024f, 0f), Quaternion.identity, gravity: false, boxSize: new Vector3(0.1f, 0.05f, 0.25f));
        foot.gameObject.AddComponent<ContactLog>().Seen = touches;

        Land(t, foot);

        Assert.Equal(2, touches.Distinct().Count());
        Assert.Contains(left.GetComponent<Collider>(), touches);
        Assert.Contains(right.GetComponent<Collider>(), touches);
        Assert.True(foot.IsFixed);
        // The order in which the two floors are reported is left to the physics engine, so the
        // expected body is read from the log instead of being named as left or right.
        Assert.Same(touches[^1].attachedRigidbody, foot.ConnectedBody);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AContactThatEndsBeforeTheFrameUpdateLeavesNothingToTry(bool liftedInTheSecondStep, bool pins)
    {
        using var t = new GameTestRuntime();
        PhysicsScene.Floor();
        FootFixer foot = Foot(gravity: false);
        var steps = new List<string>();
        StepScript script = foot.gameObject.AddComponent<StepScript>();
        script.OnStep = step =>
        {
            steps.Add($"step {step}");
            // Runs ahead of the second step's simulation, so the contact gathered in the first
            // step has ended by the time the frame update looks for one to try.
            if (step == 2 && liftedInTheSecondStep) foot.AttachedBody!.position = new Vector3(0f, 1f, 0f);
        };

        // One frame of 0.04 s holds exactly two physics steps, followed by a single frame update.
        // The list of steps is asserted below because the test means nothing with any other
        // number.
        t.Runtime.RunFrame(0.04f);

        Assert.Equal(["step 1", "step 2"], steps);
        Assert.Equal(pins, foot.IsFixed);
        Assert.Equal(pins, foot.IsGrounded);
    }

    [Fact]
    public void WithFixingDisabledGatheredContactsAreDiscardedAndTheSurfaceIsNotRecorded()
    {
        using var t = new GameTestRuntime();
        PhysicsScene.Floor();
        FootFixer foot = Foot();
        foot.EnabledFixing = false;

        t.Frames(20);
        bool collidingWhileDisabled = foot.IsColliding;
        // The foot has been resting on the floor all along, so it pins from contacts that continue
        // and does not have to lift and land again.
        foot.EnabledFixing = true;
        t.Frames(2);

        Assert.False(collidingWhileDisabled);
        Assert.True(foot.IsFixed);
    }

    [Fact]
    public void AFloorWithoutARigidBodyCannotHoldTheFootButCountsAsGround()
    {
        using var t = new GameTestRuntime();
        GameObject floor = PhysicsScene.StaticFloor();
        FootFixer foot = Foot();

        Land(t, foot);
        // A joint needs a body to hold on to, so even forcing leaves the foot loose, although the
        // collider is known and returned as ground.
        foot.ForceFixingToCollingObject();

        Assert.False(foot.IsFixed);
        Assert.True(foot.IsColliding);
        Assert.Same(floor.GetComponent<Collider>(), foot.GetGroundCollider());
    }

    [Fact]
    public void IgnoredCollidersAreNotTouched()
    {
        using var t = new GameTestRuntime();
        GameObject floor = PhysicsScene.Floor();
        FootFixer foot = Foot();
        foot.IgnoreColliders = [FootCollider(foot), floor.GetComponent<Collider>()!];

        t.Frames(30);

        Assert.False(foot.IsGrounded);
        // The foot starts at y = 0.048 and the floor's top is at 0, so this depth is only reached
        // by falling through it.
        Assert.True(foot.transform.position.y < -0.1f, $"foot at {foot.transform.position}");
    }
}

/// <summary>Records the other collider of every contact its object reports, in order.</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Enter and stay both add an entry, so a lasting contact appears once per step and has to be
    /// made distinct before counting. Tests put in their own list to read it directly.
    /// </summary>
    public List<Collider> Seen = new();

    protected override void OnCollisionEnter(Collision collision) => Seen.Add(collision.collider);
    protected override void OnCollisionStay(Collision collision) => Seen.Add(collision.collider);
}

/// <summary>Runs a test's action at each physics step, numbered from 1.</summary>
internal sealed class StepScript : Behaviour
{
    /// <summary>
    /// Counts only the steps that had an action: the increment is an argument of the conditional
    /// call and is skipped while OnStep is null.
    /// </summary>
    private int count;

    public Action<int>? OnStep;

    protected override void FixedUpdate() => OnStep?.Invoke(++count);
}
