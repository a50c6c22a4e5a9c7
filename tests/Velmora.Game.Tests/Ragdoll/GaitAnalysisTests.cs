namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Game.Tests.Support;
using static Velmora.Game.Ragdoll.RagdollWalker;

/// <summary>Where the walker finds its pelvis and feet, and whether each leg stands on the ground.</summary>
public class GaitAnalysisTests
{
    private static readonly Vector3 Forward = Vector3.forward;

    [Theory]
    // Pelvis between the feet: the foot ahead of it leads.
    [InlineData(-0.1f, 0.3f, 0.1f, -0.3f, 0f, PelvisPositionState.MiddleOfFeet, FeetPositionState.LeftAhead)]
    [InlineData(-0.1f, -0.3f, 0.1f, 0.3f, 0f, PelvisPositionState.MiddleOfFeet, FeetPositionState.RightAhead)]
    // Both feet ahead: the farther one leads.
    [InlineData(-0.1f, 0.5f, 0.1f, 0.2f, 0f, PelvisPositionState.BehindFeet, FeetPositionState.LeftAhead)]
    [InlineData(-0.1f, 0.2f, 0.1f, 0.5f, 0f, PelvisPositionState.BehindFeet, FeetPositionState.RightAhead)]
    // Both feet behind: the nearer one leads.
    [InlineData(-0.1f, -0.2f, 0.1f, -0.5f, 0f, PelvisPositionState.AheadFeet, FeetPositionState.LeftAhead)]
    [InlineData(-0.1f, -0.5f, 0.1f, -0.2f, 0f, PelvisPositionState.AheadFeet, FeetPositionState.RightAhead)]
    // Level feet lie along the left foot's axis (across the foot): side by side, the pelvis state stands.
    [InlineData(-0.1f, 0.3f, 0.1f, 0.3f, 0f, PelvisPositionState.BehindFeet, FeetPositionState.SideBySide)]
    [InlineData(-0.1f, -0.3f, 0.1f, -0.32f, 0f, PelvisPositionState.AheadFeet, FeetPositionState.SideBySide)]
    // One foot straight in front of the other: across the axis, unless the left foot is turned to lie along that line.
    [InlineData(0.05f, 0.3f, 0.05f, -0.3f, 0f, PelvisPositionState.MiddleOfFeet, FeetPositionState.LeftAhead)]
    [InlineData(0.05f, 0.3f, 0.05f, -0.3f, 90f, PelvisPositionState.MiddleOfFeet, FeetPositionState.SideBySide)]
    // The side-by-side window is about 19.2° either way of the axis.
    [InlineData(-0.1f, 0.3f, 0.1f, 0.3f, 18f, PelvisPositionState.BehindFeet, FeetPositionState.SideBySide)]
    [InlineData(-0.1f, 0.3f, 0.1f, 0.3f, -18f, PelvisPositionState.BehindFeet, FeetPositionState.SideBySide)]
    [InlineData(-0.1f, 0.3f, 0.1f, 0.3f, 21f, PelvisPositionState.BehindFeet, FeetPositionState.RightAhead)]
    public void PelvisAndFeetStatesFollowTheFeetAlongTheIntendedForward(float leftX, float leftZ, float rightX, float rightZ, float leftFootYaw,
        PelvisPositionState pelvis, FeetPositionState feet)
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = WalkerRig.Build(t);
        rig.Place("LeftFoot", new Vector3(leftX, 0.03f, leftZ));
        rig.Place("RightFoot", new Vector3(rightX, 0.03f, rightZ));
        rig.Body("LeftFoot").rotation = Quaternion.AngleAxis(leftFootYaw, Vector3.up);

        var (leftXZ, rightXZ) = rig.Walker.DetermineStatesOfPelvisAndFeet(Forward);

        Assert.Equal(pelvis, rig.Walker._pelvisPositionState);
        Assert.Equal(feet, rig.Walker._currentFeetPositionState);
        VectorAssert.Near(new Vector3(leftX, 0f, leftZ), leftXZ);
        VectorAssert.Near(new Vector3(rightX, 0f, rightZ), rightXZ);
    }

    [Theory]
    // Toe 0.1 above the floor (more than the toe height of 0.06) with the knee at its standing height: only the rear leg is above ground.
    [InlineData(0.11f, 0.29f, true, GroundedState.Grounded)]
    [InlineData(0.11f, 0.29f, false, GroundedState.AboveGround)]
    // Knee raised too: both legs are above ground.
    [InlineData(0.11f, 0.45f, true, GroundedState.AboveGround)]
    [InlineData(0.11f, 0.45f, false, GroundedState.AboveGround)]
    // Toe down: grounded whatever the knee does.
    [InlineData(0.03f, 0.45f, true, GroundedState.Grounded)]
    [InlineData(0.03f, 0.45f, false, GroundedState.Grounded)]
    public void AFrontLegIsAboveGroundOnlyWithKneeAndToeUpARearLegWithItsToeUp(float toeY, float kneeY, bool front, GroundedState expected)
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = WalkerRig.Build(t);
        rig.Walker._currentFeetPositionState = front ? FeetPositionState.LeftAhead : FeetPositionState.RightAhead;
        rig.Place("LeftToe", new Vector3(-0.1f, toeY, 0.3f));
        rig.Place("LeftKnee", new Vector3(-0.1f, kneeY, 0.1f));

        var (state, hit) = Grounded(rig);

        Assert.Equal(expected, state);
        // The front leg meets the ground between knee and toe, the rear leg at its toe.
        VectorAssert.Near(new Vector3(-0.1f, 0f, front ? 0.2f : 0.3f), hit);
    }

    [Fact]
    public void WithoutGroundBelowKneeAndToeTheLegIsAboveTheVoidAndMeetsGroundUnderTheToeAtZero()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = WalkerRig.Build(t, floor: false);
        rig.Place("LeftToe", new Vector3(-0.1f, 3f, 0.3f));

        var (state, hit) = Grounded(rig);

        Assert.Equal(GroundedState.AboveVoid, state);
        VectorAssert.Near(new Vector3(-0.1f, 0f, 0.3f), hit);
    }

    [Theory]
    [InlineData(-0.9f, true)]
    [InlineData(-1.1f, false)]
    public void GroundAtOrBelowMinusTheRayLengthIsNotFound(float floorTop, bool found)
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = WalkerRig.Build(t, floor: false);
        PhysicsScene.Floor(top: floorTop, x: 20f);

        bool result = rig.Walker.GetHitPoint(new Vector3(20f, 0f, 0f), 1f, out Vector3 hitPoint);

        Assert.Equal(found, result);
        if (found) Assert.Equal(floorTop, hitPoint.y, 3);
    }

    private static (GroundedState, Vector3) Grounded(WalkerRig rig) => rig.Walker.CheckFootGrounded(
        rig.Body("LeftKnee"), rig.Walker._kneeHeight, rig.Body("LeftToe"), rig.Walker._toeHeight, FeetPositionState.LeftAhead);
}
