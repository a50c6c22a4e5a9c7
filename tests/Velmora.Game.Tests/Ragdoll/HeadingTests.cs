/*
 * Tests how the walker picks a target direction and turns its pelvis towards it. PlayingRig
 * supplies a still walker in the Playing state, Marker a target, and Heading reads the pelvis's
 * bearing after a few physics steps. _intendedForward is the direction aimed at, while Heading is
 * how far the body has come, so many tests check them separately. Explicit turning is tested
 * together with the correction that works against it.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;
using static Velmora.Game.Ragdoll.RagdollWalker;

/// <summary>The walker turning itself towards its target, and the explicit turn.</summary>
public class HeadingTests
{
    /// <summary>A playing ragdoll that stays where it is put, its feet kept from pinning by themselves.</summary>
    private static WalkerRig PlayingRig(GameTestRuntime t, Action<RagdollWalker>? configure = null)
    {
        WalkerRig rig = WalkerRig.BuildStill(t, configure, floor: false);
        foreach (FootFixer fixer in new[] { rig.LeftFixer, rig.RightFixer })
        {
            // Released first and then disabled, so that neither foot is fixed at the start; tests
            // that need a fixed foot set it themselves.
            fixer.Release();
            fixer.EnabledFixing = false;
        }
        rig.Walker.CurrentState = State.Playing;
        return rig;
    }

    private static Transform Marker(Vector3 position)
    {
        var go = new GameObject("Target");
        go.transform.position = position;
        return go.transform;
    }

    /// <summary>
    /// The pelvis's up axis points along the walking direction, so its projection onto the ground
    /// gives the heading: 0 is world forward, positive is to the right, negative to the left.
    /// </summary>
    private static float Heading(WalkerRig rig) =>
        Vector3.SignedAngle(Vector3.forward, Vector3.ProjectOnPlane(rig.Pelvis.rotation * Vector3.up, Vector3.up), Vector3.up);

    /// <summary>
    /// At 45° a second a step of 0.02 s turns 0.9° at most. A bearing of 0.7° is reached in one
    /// step, and 0.4° lies inside the half degree that is left uncorrected.
    /// </summary>
    [Theory]
    [InlineData(80f, 0.9f)]
    [InlineData(-80f, -0.9f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(0.4f, 0f)]
    public void EachStepTurnsThePelvisBy45DegreesPerSecondAtMostTowardsTheFinishAndNotInsideHalfADegree(float targetBearing, float turned)
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = PlayingRig(t, w => w._correctForwardToFinish = true);
        rig.Walker.FinishLine = Marker(Quaternion.AngleAxis(targetBearing, Vector3.up) * new Vector3(0f, 0f, 10f));

        rig.RunSteps(1);

        Assert.Equal(turned, Heading(rig), 2);
        // The aim is set to the full bearing in one step, even where the pelvis turns only part of
        // the way or not at all.
        VectorAssert.Near(Quaternion.AngleAxis(targetBearing, Vector3.up) * Vector3.forward, rig.Walker._intendedForward);
    }

    [Fact]
    public void ATargetBehindOrTooCloseIsReplacedByThePointTwoFurtherAlongItsForwardAxis()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = PlayingRig(t, w => w._correctForwardToFinish = true);
        Transform behind = Marker(new Vector3(0f, 0f, -1f));
        // Turned so that its forward is +x; the replacement point then differs clearly from the
        // marker's own line behind the walker.
        behind.rotation = Quaternion.AngleAxis(90f, Vector3.up);
        rig.Walker.FinishLine = behind;

        rig.RunSteps(1);

        // (0, 0, -1) + 2 × (1, 0, 0): ahead-right of the pelvis at the origin.
        VectorAssert.Near(new Vector3(2f, 0f, -1f).normalized, rig.Walker._intendedForward);
    }

    /// <summary>
    /// The piece is 40 m long on its own z axis, so a yaw of 90° lays its far end along world +x.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    public void WithoutAFinishTheWalkerAimsAtTheFarEndOfTheGroundPieceUnderItsPivotFoot(float pieceYaw, float x, float z)
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = PlayingRig(t);
        GameObject piece = PhysicsScene.Build("Piece", new Vector3(0f, -0.1f, 0f), go =>
        {
            go.tag = AppConst.TAG_GROUND;
            // Kinematic, so the piece stays in place under the walker instead of falling.
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<BoxCollider>().size = new Vector3(2f, 0.2f, 40f);
        }, rotation: Quaternion.AngleAxis(pieceYaw, Vector3.up));
        // Fixing the left foot to this collider makes it the pivot foot and ties it to the piece
        // whose far end is the aim.
        rig.LeftFixer.Fix(piece.GetComponent<Collider>());

        rig.RunSteps(1);

        VectorAssert.Near(new Vector3(x, 0f, z), rig.Walker._intendedForward, 0.01f);
    }

    /// <summary>
    /// The target lies 90° to the right, so a correction shows as the full 0.9° step. In Normal
    /// mode the aim itself also stays unchanged, not just the pelvis.
    /// </summary>
    [Theory]
    [InlineData(WalkMode.Normal, false)]
    [InlineData(WalkMode.Ice, true)]
    public void WithBothFeetFixedOnlyIceModeCorrectsTheHeading(WalkMode mode, bool corrects)
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = PlayingRig(t, w => { w._correctForwardToFinish = true; w._walkMode = mode; });
        rig.Walker.FinishLine = Marker(new Vector3(10f, 0f, 0f));
        rig.LeftFixer.IsFixed = true;
        rig.RightFixer.IsFixed = true;

        rig.RunSteps(1);

        Assert.Equal(corrects ? 0.9f : 0f, Heading(rig), 2);
        Assert.Equal(corrects, rig.Walker._intendedForward != Vector3.forward);
    }

    /// <summary>
    /// 2.4° a step is 120° a second, well above the 0.9° of the correction, so a held turn wins:
    /// each further step nets 1.5° to the left.
    /// </summary>
    [Fact]
    public void TurningLeftRotatesTheHeading24DegreesPerStepWhileTheCorrectionSteersBackAtMost09()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = PlayingRig(t, w => w._correctForwardToFinish = true);
        rig.Walker.FinishLine = Marker(new Vector3(0f, 0f, 10f));
        // The development key, read every frame, holds the turn.
        t.Runtime.Input.Scripted.PressKey(KeyCode.LeftArrow);
        rig.Walker.Turn = TurnDirection.Left;

        rig.RunSteps(1);
        float first = Heading(rig);
        rig.RunSteps(1);

        // The first step starts on target (no correction), the second corrects 0.9° back before turning 2.4° again.
        Assert.Equal(-2.4f, first, 2);
        Assert.Equal(-3.9f, Heading(rig), 2);
        // The explicit turn moves the pelvis and leaves the aim on the finish.
        VectorAssert.Near(Vector3.forward, rig.Walker._intendedForward);
    }

    [Fact]
    public void AnIdleWalkerKeepsItsHeading()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = PlayingRig(t, w => w._correctForwardToFinish = true);
        // Written to the field, so that no logic of the CurrentState property runs. In the Playing
        // state three steps would turn the pelvis by 2.7°.
        rig.Walker._currentState = State.Idling;
        rig.Walker.FinishLine = Marker(new Vector3(10f, 0f, 0f));

        rig.RunSteps(3);

        Assert.Equal(0f, Heading(rig), 3);
    }
}
