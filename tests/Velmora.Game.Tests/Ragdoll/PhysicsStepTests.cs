/*
 * Runs the walker's physics step on a test rig and checks how much weight the pelvis carries, how
 * long a raised leg pushes forward, and which poses count as a fall. The weight and push tests
 * start from rest above a lower floor, so the pelvis velocity after a known number of steps gives
 * the force that acted. The fall tests move bodies into a pose, then call the fall test directly
 * or run a step, and look for the logged line. Each test creates its own runtime before any floor
 * or rig and disposes it at the end.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Physics;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;
using static Velmora.Game.Ragdoll.RagdollWalker;

/// <summary>The weight carried at the pelvis, the forward push and the fall tests of the physics step.</summary>
public class PhysicsStepTests
{
    /// <summary>A ragdoll rig whose feet stand 0.5 m above a floor (in reach of the ground rays, out of contact), pelvis free to move.</summary>
    private static WalkerRig FloatingRig(GameTestRuntime t)
    {
        // The rig is built with floor: false, so this lower floor is the only ground under it.
        PhysicsScene.Floor(top: -0.5f);
        // No thigh swing: the loose bones would knock into each other.
        WalkerRig rig = WalkerRig.Build(t, w => { w._ragdollOnStart = true; w._raisingHipTorque = Vector3.zero; }, floor: false);
        // Fixing is off so that a foot given a contact stays merely touching; a pinned foot would
        // not be the case the fade test needs.
        rig.LeftFixer.EnabledFixing = false;
        rig.RightFixer.EnabledFixing = false;
        return rig;
    }

    [Fact]
    public void AFootTouchingWithoutBeingPinnedFadesTheCarriedWeightByThreePerSecondUntilItLetsGo()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = FloatingRig(t);
        Collider somethingTouched = rig.Body("Spine").GetComponent<Collider>()!;

        // The contact is set by hand, so any collider will do; here it is the rig's own spine.
        rig.LeftFixer._collidingObject = somethingTouched;
        rig.RunSteps(5);
        float afterFive = rig.Walker._antiGravityRatio;
        rig.RunSteps(15);
        float afterTwenty = rig.Walker._antiGravityRatio;
        rig.LeftFixer._collidingObject = null;
        rig.RunSteps(1);

        // Five steps of 0.02 s at 3 per second take away 0.3, leaving 0.7. Twenty would take 1.2,
        // so the exact 0 shows that the ratio stops there. One step without contact brings back
        // the full 1 at once, with no fade in.
        Assert.Equal(0.7f, afterFive, 3);
        Assert.Equal(0f, afterTwenty);
        Assert.Equal(1f, rig.Walker._antiGravityRatio);
    }

    [Theory]
    [InlineData(true, 50f)]
    [InlineData(false, 0f)]
    public void TheWeightIsCarriedAtThePelvisExceptAboveTheVoid(bool floor, float weightCarried)
    {
        using var t = new GameTestRuntime();
        if (floor) PhysicsScene.Floor(top: -0.5f);
        WalkerRig rig = WalkerRig.Build(t, w => w._ragdollOnStart = true, floor: false);
        Rigidbody pelvis = rig.Pelvis;
        // Cleared so that no constraint can hold back the vertical velocity read below.
        pelvis.constraints = RigidbodyConstraints.None;

        rig.RunSteps(1);

        // The carried weight is a mass in kg turned into a force by 9.81. All of it acts on the
        // pelvis body, so it is divided by the pelvis mass alone, and one step from rest turns
        // that acceleration into velocity.
        float expected = weightCarried * 9.81f / pelvis.mass * WalkerRig.StepSeconds;
        Assert.Equal(expected, pelvis.velocity.y, 3);
    }

    [Fact]
    public void OneRaisePushesAlongTheHeadingFor04SecondsAndANewRaiseStartsANewPush()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = FloatingRig(t);
        Rigidbody pelvis = rig.Pelvis;

        rig.Walker.LeftFootRaised = true;
        // Fifteen steps are 0.3 s, still inside the push. The next fifteen run past its end at
        // step 20, so the speed stops at 0.4 m/s instead of reaching 0.6, and ten more with the
        // leg still up add nothing.
        rig.RunSteps(15);
        float midPush = pelvis.velocity.z;
        rig.RunSteps(15);
        float afterPush = pelvis.velocity.z;
        rig.RunSteps(10);
        float held = pelvis.velocity.z;
        // A step runs with the leg down before it is raised again; the one step after that adds
        // 0.02 m/s, which shows the new push.
        rig.Walker.LeftFootRaised = false;
        rig.RunSteps(1);
        rig.Walker.LeftFootRaised = true;
        rig.RunSteps(1);

        // An acceleration of 1 m/s² for 0.4 s: 20 steps of 0.02 m/s.
        Assert.Equal(15 * 0.02f, midPush, 3);
        Assert.Equal(0.4f, afterPush, 3);
        Assert.Equal(afterPush, held, 4);
        Assert.Equal(held + 0.02f, pelvis.velocity.z, 3);
    }

    [Fact]
    public void OnAStrideRisingAt30DegreesThePushIsHalved()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = FloatingRig(t);
        // The front (left) leg over a block on the floor (top at −0.5) whose top makes the stride from the right toe rise at 30°.
        float top = -0.5f + 0.3109f;
        // The toes are 0.2 m apart in x and 0.5 m in z, about 0.5385 m across the ground; times
        // tan 30° that gives the rise of 0.3109 above the floor. The box is 1 m tall, so its
        // centre lies 0.5 below its top.
        PhysicsScene.Build("Step", new Vector3(-0.1f, top - 0.5f, 0.5f), go =>
        {
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<BoxCollider>().size = new Vector3(0.2f, 1f, 0.3f);
        });
        rig.Place("LeftFoot", new Vector3(-0.1f, top + 0.05f, 0.5f));
        rig.Place("LeftKnee", new Vector3(-0.1f, top + 0.3f, 0.5f));
        rig.Place("LeftToe", new Vector3(-0.1f, top + 0.02f, 0.5f));
        rig.Place("RightFoot", new Vector3(0.1f, -0.47f, -0.3f));
        rig.Place("RightKnee", new Vector3(0.1f, -0.21f, 0f));
        rig.Place("RightToe", new Vector3(0.1f, -0.49f, 0f));

        rig.Walker.LeftFootRaised = true;
        rig.RunSteps(1);

        Assert.Equal(FeetPositionState.LeftAhead, rig.Walker._currentFeetPositionState);
        Assert.Equal(0.5f * 0.02f, rig.Pelvis.velocity.z, 3);
    }

    [Theory]
    [InlineData("knees", "Fall down caused by the both knees are almost horizontal")]
    [InlineData("below", "Fall down caused by that the the pelvis being below the both feet")]
    [InlineData("grounded", "Fall down caused by pelvis grounded!")]
    [InlineData("standing", null)]
    public void EachFallTestWritesItsOwnLine(string pose, string? line)
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = WalkerRig.Build(t);
        PelvisPositionState pelvisState = PelvisPositionState.MiddleOfFeet;
        switch (pose)
        {
            case "knees":
                pelvisState = PelvisPositionState.AheadFeet;
                // Quarter turns in opposite directions about x lay both knee bones level. This row
                // also passes a pelvis ahead of the feet, unlike the others.
                rig.Body("LeftKnee").rotation = Quaternion.AngleAxis(-90f, Vector3.right) * WalkerRig.BoneRotation;
                rig.Body("RightKnee").rotation = Quaternion.AngleAxis(90f, Vector3.right) * WalkerRig.BoneRotation;
                break;
            case "below":
                // At 0.02 the pelvis is lower than the feet; at 0.15, in the next case, it is
                // above them but close to the floor, so each height brings out a different line.
                rig.Place("Pelvis", new Vector3(0f, 0.02f, 0f));
                break;
            case "grounded":
                rig.Place("Pelvis", new Vector3(0f, 0.15f, 0f));
                break;
        }

        bool fell = rig.Walker.DetectFallingDown(pelvisState);

        Assert.Equal(line is not null, fell);
        if (line is not null) Assert.Contains(line, t.Messages);
        // Any other fall line fails the row. For the standing pose the expected line is null,
        // which no message equals, so no fall line at all may appear.
        Assert.DoesNotContain(t.Messages, m => m.StartsWith("Fall down", StringComparison.Ordinal) && m != line);
    }

    [Fact]
    public void AFallWhilePlayingFailsTheWalkerButAnIdleWalkerIsNotTested()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = WalkerRig.Build(t, w => w._ragdollOnStart = true);
        rig.Place("Pelvis", new Vector3(0f, 0.15f, 0f));

        rig.RunSteps(2);
        bool aliveWhileIdle = rig.Walker.ActiveRagdoll;
        rig.Walker.CurrentState = State.Playing;
        // Put back into the fall pose, since the two idle steps may have moved it; now only the
        // state differs from the idle check.
        rig.Place("Pelvis", new Vector3(0f, 0.15f, 0f));
        rig.RunSteps(1);

        Assert.True(aliveWhileIdle);
        Assert.False(rig.Walker.ActiveRagdoll);
        Assert.Equal(State.Failed, rig.Walker.CurrentState);
        Assert.Single(t.Messages, m => m == "Fall down caused by pelvis grounded!");
    }

    [Fact]
    public void AGroundDetectorFailsALiveWalkerOnceWithItsLine()
    {
        using var t = new GameTestRuntime();
        // Added while the rig is being configured, so that the detector is there when its callback
        // is hooked up; the direct calls below need that callback to be set.
        WalkerRig rig = WalkerRig.Build(t, w => w.transform.Find("Spine")!.gameObject.AddComponent<GroundDetector>());
        GroundDetector detector = rig.Walker.GetComponentInChildren<GroundDetector>()!;

        detector.OnDetectGroundCallback!();
        // The second call meets a walker that has already failed and must not log the line again.
        detector.OnDetectGroundCallback!();

        Assert.False(rig.Walker.ActiveRagdoll);
        Assert.Single(t.Messages, m => m == "Fall down by detecting ground");
    }
}
