/*
 * Follows a foot's pin from the joint that makes it to its release or breaking, and covers the
 * slider and gimbal that FootFixer switches along the way. A test puts a floor or slider in the
 * scene first, then a foot that overlaps it by 2 mm, and Land runs frames until the foot has dealt
 * with the contact. PinnedFoot does the last two steps and insists on a pin. Release acts at once
 * on the fixed state and the callback, but the joint component lasts until the frame ends, so
 * several tests look both before and after a frame.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;
using static Velmora.Game.Tests.Ragdoll.FootScene;

/// <summary>What a pin is made of and how it ends: the joint, the foot's collider, the callbacks, breaking and sliders.</summary>
public class FootFixerJointTests
{
    /// <summary>
    /// Needs a surface with a rigid body at the given x before it is called. Land also returns when
    /// it times out or when the foot is grounded but not pinned, so the assertion stops a test from
    /// going on with a loose foot.
    /// </summary>
    private static FootFixer PinnedFoot(GameTestRuntime t, float x = 0f)
    {
        FootFixer foot = Foot(x: x);
        Land(t, foot);
        Assert.True(foot.IsFixed, "the foot should have pinned");
        return foot;
    }

    [Fact]
    public void APinJoinsTheFootToTheFloorBodyWithItsColliderOffAndReleasingUndoesIt()
    {
        using var t = new GameTestRuntime();
        Rigidbody floor = PhysicsScene.Floor().GetComponent<Rigidbody>()!;
        FootFixer foot = Foot();
        var fixes = new List<Rigidbody?>();
        var unfixes = new List<Rigidbody?>();
        foot.OnFix = fixes.Add;
        foot.OnUnfix = unfixes.Add;

        Land(t, foot);
        // Fetched while the pin holds, because GetComponent finds no joint once the foot is
        // released and the frame has ended.
        ConfigurableJoint joint = foot.GetComponent<ConfigurableJoint>()!;
        bool colliderWhilePinned = FootCollider(foot).enabled;
        foot.Release();
        Rigidbody? connectedJustAfterRelease = foot.ConnectedBody;
        t.Frames(1);

        Assert.Equal([floor], fixes);
        Assert.Same(floor, joint.connectedBody);
        Assert.Equal(5000f, joint.breakForce);
        Assert.Equal(5000f, joint.breakTorque);
        Assert.False(colliderWhilePinned);
        // The joint's destruction waits for the end of the frame, so the callback still learns the body.
        Assert.Equal([floor], unfixes);
        Assert.Same(floor, connectedJustAfterRelease);
        Assert.False(foot.IsFixed);
        Assert.True(FootCollider(foot).enabled);
        Assert.Null(foot.GetComponent<ConfigurableJoint>());
        Assert.Null(foot.ConnectedBody);
    }

    [Fact]
    public void ReleasingAFootThatIsNotFixedCallsNothing()
    {
        using var t = new GameTestRuntime();
        FootFixer foot = Foot();
        var unfixes = new List<Rigidbody?>();
        foot.OnUnfix = unfixes.Add;

        foot.Release();

        Assert.Empty(unfixes);
    }

    /// <summary>
    /// The foot starts untilted, so the world axes of the torque are also its own. On a floor only
    /// x gives way, and the turn stops at 15° although the torque goes on; on a slider even x is
    /// locked.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f, 0f, 15f)]
    [InlineData(false, 0f, 1f, 0f, 0f)]
    [InlineData(false, 0f, 0f, 1f, 0f)]
    [InlineData(true, 1f, 0f, 0f, 0f)]
    public void OnAFloorThePinnedFootTurnsUpTo15DegreesAboutItsXAxisAndOnASliderNotAtAll(bool onSlider, float x, float y, float z, float expectedTurn)
    {
        using var t = new GameTestRuntime();
        if (onSlider) Slider();
        else PhysicsScene.Floor();
        FootFixer foot = PinnedFoot(t);
        Quaternion pinnedPose = foot.AttachedBody!.rotation;
        // Applied again at each physics step, so the foot is pressed against its angular limit for
        // the whole run instead of getting a single push.
        foot.gameObject.AddComponent<StepScript>().OnStep = _ => foot.AttachedBody.AddTorque(new Vector3(x, y, z) * 0.5f);

        t.Frames(60);

        Assert.True(foot.IsFixed);
        Assert.Equal(expectedTurn, Quaternion.Angle(pinnedPose, foot.AttachedBody.rotation), 1.5f);
    }

    [Fact]
    public void ATornJointIsReportedOnceAndTheFootStaysFixedWithoutAJointUntilReleased()
    {
        using var t = new GameTestRuntime();
        Rigidbody floor = PhysicsScene.Floor().GetComponent<Rigidbody>()!;
        FootFixer foot = PinnedFoot(t);
        int breaks = 0;
        EventManager.Instance.StartListening(EventNames.EVENT_ON_FOOT_FIXER_BREAK, () => breaks++);
        var unfixes = new List<Rigidbody?>();
        foot.OnUnfix = unfixes.Add;

        // A tonne hanging on the joint is about twice its 5000 N.
        foot.AttachedBody!.mass = 1000f;
        // The collider is off while the foot is pinned, so the floor cannot carry the weight and
        // the joint takes about 1000 * 9.81 = 9810 N against its limit of 5000 N.
        t.Frames(30);
        (bool Fixed, bool Collider, bool Joint) broken = (foot.IsFixed, FootCollider(foot).enabled, foot.GetComponent<ConfigurableJoint>() != null);
        // The foot still counts as fixed after the break, so this release is not ignored: it turns
        // the collider back on and calls OnUnfix a second time, now with null.
        foot.Release();

        Assert.Equal(1, breaks);
        // The break reports the body it tore from; the release finds no joint left.
        Assert.Equal([floor, null], unfixes);
        Assert.Equal((true, false, false), broken);
        Assert.Null(foot.ConnectedBody);
        Assert.False(foot.IsFixed);
        Assert.True(FootCollider(foot).enabled);
    }

    [Fact]
    public void ThePinOnASliderIsRememberedAfterALaterPinOnPlainFloor()
    {
        using var t = new GameTestRuntime();
        FootSlider slider = Slider(x: -2f);
        // Floors are 10 wide, so this one runs from x = 3 to 13, well clear of the slider, which
        // ends at x = -1.5. The foot can touch only one of them at a time.
        PhysicsScene.Floor("Floor", x: 8f);
        FootFixer foot = Foot(x: -2f);
        Land(t, foot);
        bool onSliderAfterFirstPin = foot.IsOnSlider;

        foot.Release();
        // Lets the released joint be destroyed before the foot is moved; a joint still in place
        // would tie it to the slider.
        t.Frames(1);
        foot.AttachedBody!.position = new Vector3(4f, Radius - 0.002f, 0f);
        t.Frames(3);

        Assert.True(onSliderAfterFirstPin);
        Assert.True(foot.IsFixed);
        Assert.NotSame(slider.SliderBody, foot.ConnectedBody);
        // IsOnSlider is not cleared by a pin on another surface, so it tells that the foot has
        // been pinned to a slider, not that it is on one now.
        Assert.True(foot.IsOnSlider);
    }

    [Fact]
    public void TheFootStartsAndStopsItsSliderAndUnpinningStopsIt()
    {
        using var t = new GameTestRuntime();
        FootSlider slider = Slider();
        FootFixer foot = PinnedFoot(t);

        foot.IsSliding = true;
        t.Frames(6);
        (bool Sliding, float Speed) whileSliding = (slider.IsSliding, slider.IntendedSpeed);
        // Release has to stop the slider by itself: no frame runs between it and the checks that
        // the intended speed is exactly 0.
        foot.Release();

        Assert.True(whileSliding.Sliding);
        Assert.True(whileSliding.Speed > 0f);
        Assert.False(slider.IsSliding);
        Assert.False(foot.IsSliding);
        Assert.Equal(0f, slider.IntendedSpeed);
    }

    [Fact]
    public void AFootNeverOnASliderIgnoresSlidingRequests()
    {
        using var t = new GameTestRuntime();
        PhysicsScene.Floor();
        FootFixer foot = PinnedFoot(t);

        foot.IsSliding = true;

        Assert.False(foot.IsOnSlider);
        Assert.False(foot.IsSliding);
    }

    /// <summary>
    /// The actions only run when the theory calls check.Run(), by which time its GameTestRuntime
    /// exists. Building the objects while the data is being listed would come too early.
    /// </summary>
    public static TheoryData<NamedCheck> GimbalSwitching => new()
    {
        new NamedCheck("starts off and switches the gimbal when changed", () =>
        {
            (FootFixer foot, Gimbal gimbal) = FootWithGimbal(alignOnAwake: false);
            bool before = foot.EnabledGimbal;
            foot.EnabledGimbal = true;
            Assert.False(before);
            Assert.True(gimbal.IsAligning);
            foot.EnabledGimbal = false;
            Assert.False(gimbal.IsAligning);
        }),
        new NamedCheck("setting the starting value leaves a gimbal aligning from creation alone", () =>
        {
            (FootFixer foot, Gimbal gimbal) = FootWithGimbal(alignOnAwake: true);
            // EnabledGimbal starts as false, so this assignment changes nothing and does not reach
            // the gimbal. Only a real change of value switches it.
            foot.EnabledGimbal = false;
            Assert.True(gimbal.IsAligning);
        }),
        new NamedCheck("a gimbal below the foot is the one switched", () =>
        {
            FootFixer? fixer = null;
            Gimbal? below = null;
            PhysicsScene.Build("Foot", Vector3.zero, go =>
            {
                PhysicsScene.AddSphere(go, Radius);
                // The gimbal sits on a child and the foot itself has none, so the fixer must
                // search below its own object. The child is in place before the fixer is added.
                below = PhysicsScene.Build("Toe", Vector3.zero, toe => toe.AddComponent<Gimbal>(), go.transform).GetComponent<Gimbal>();
                fixer = go.AddComponent<FootFixer>();
            });
            fixer!.EnabledGimbal = true;
            Assert.True(below!.IsAligning);
        }),
    };

    private static (FootFixer, Gimbal) FootWithGimbal(bool alignOnAwake)
    {
        FootFixer? fixer = null;
        Gimbal? gimbal = null;
        PhysicsScene.Build("Foot", Vector3.zero, go =>
        {
            PhysicsScene.AddSphere(go, Radius).useGravity = false;
            gimbal = go.AddComponent<Gimbal>();
            gimbal._alignOnAwake = alignOnAwake;
            fixer = go.AddComponent<FootFixer>();
        });
        return (fixer!, gimbal!);
    }

    [Theory]
    [MemberData(nameof(GimbalSwitching))]
    public void EnabledGimbalDrivesTheFootsGimbal(NamedCheck check)
    {
        using var t = new GameTestRuntime();
        check.Run();
    }

    [Fact]
    public void AFootWithoutAGimbalIsReportedAsMisconfigured()
    {
        using var t = new GameTestRuntime();
        FootFixer? foot = null;
        // The object gets a name of its own so that the assertion can prove the message says which
        // foot lacks the gimbal.
        PhysicsScene.Build("LeftFoot", Vector3.zero, go =>
        {
            PhysicsScene.AddSphere(go, Radius);
            foot = go.AddComponent<FootFixer>();
        });

        foot!.EnabledGimbal = true;

        Assert.Contains(t.Messages, m => m.Contains("LeftFoot") && m.Contains("Gimbal"));
    }

    /// <summary>
    /// The forward axis is flattened onto the ground and brought back to length 1: a pitch of 30°
    /// leaves 0.866 along z, reported as 1. At 90° up or down nothing is left to scale, and the
    /// result is the zero vector.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 1f, 0f, 0f)]
    [InlineData(30f, 0f, 0f, 0f, 1f)]
    [InlineData(-90f, 0f, 0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f)]
    public void TheForwardDirectionIsTheFootsForwardAxisOnTheGroundPlane(float pitch, float yaw, float x, float y, float z)
    {
        using var t = new GameTestRuntime();
        FootFixer foot = FootAt(Vector3.zero, Quaternion.Euler(pitch, yaw, 0f), gravity: false);

        VectorAssert.Near(new Vector3(x, y, z), foot.ForwardDirectionOnXZ);
    }
}
