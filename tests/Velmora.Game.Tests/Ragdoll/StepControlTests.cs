/*
 * Presses and releases the walker's control on a rig that holds still, and checks which leg goes
 * up, which foot is active next, and what becomes of pins, slides and markers. The right foot is
 * active at the start and a release can pass the turn on, so each result depends on the releases
 * before it. Tests about the order of the feet place them and run a step first, because the walker
 * works that order out in the physics step; the pivot test sets it by hand instead.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Physics;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;
using static Velmora.Game.Ragdoll.RagdollWalker;

/// <summary>Presses and releases: which leg is raised, the active foot and its marker, the pivot foot, Ice mode.</summary>
public class StepControlTests
{
    /// <summary>A ragdoll that stays where it is put: no weight carried, no push, no thigh swing.</summary>
    private static WalkerRig StillRig(GameTestRuntime t, Action<RagdollWalker>? configure = null) => WalkerRig.BuildStill(t, configure);

    private static Foot Active(WalkerRig rig) => rig.Walker._activeFootType;

    [Fact]
    public void ThePressRaisesTheActiveLegAndStartsPlayingAndEachReleasePassesTheActiveFootAndItsMarkerOn()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = StillRig(t);
        bool rightMarkerAtStart = rig.RightMarker.enabled, leftMarkerAtStart = rig.LeftMarker.enabled;

        rig.Press();
        bool rightRaised = rig.Walker.RightFootRaised;
        bool markersHidden = !rig.LeftMarker.enabled && !rig.RightMarker.enabled;
        State state = rig.Walker.CurrentState;
        var sequence = new List<Foot>();
        // The right leg was up, so this release makes Left active; the three taps then give Right,
        // Left, Right. The turn ends on the right foot, which is why the right marker is the one
        // shown at the end.
        rig.Release();
        sequence.Add(Active(rig));
        for (int i = 0; i < 3; i++)
        {
            rig.Tap();
            sequence.Add(Active(rig));
        }

        Assert.True(rightMarkerAtStart);
        Assert.False(leftMarkerAtStart);
        Assert.True(rightRaised);
        Assert.True(markersHidden);
        Assert.Equal(State.Playing, state);
        Assert.Equal([Foot.Left, Foot.Right, Foot.Left, Foot.Right], sequence);
        Assert.True(rig.RightMarker.enabled);
        Assert.False(rig.LeftMarker.enabled);
    }

    [Fact]
    public void ASecondPressWhileALegIsRaisedChangesNothingAndAReleaseWithoutAPressStillPassesTheFootOn()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = StillRig(t);

        // No leg is up here, yet the release still moves the turn from Right to Left, so the raise
        // that follows takes the left leg.
        rig.Walker.LowerActiveLeg();
        Foot afterLoneRelease = Active(rig);
        rig.Walker.RaiseActiveLeg();
        // The left leg is already up, so this call must neither raise the right leg nor add to the
        // count of raises by the same foot.
        rig.Walker.RaiseActiveLeg();

        Assert.Equal(Foot.Left, afterLoneRelease);
        Assert.True(rig.Walker.LeftFootRaised);
        Assert.False(rig.Walker.RightFootRaised);
        Assert.Equal(0, rig.Walker._sameFootRaisedCount);
    }

    [Fact]
    public void ARaisedFootLetsGoAndCannotPinUntilItIsLowered()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = StillRig(t);
        // Pinned by hand, so that the press has a pin to let go of.
        rig.RightFixer.IsFixed = true;

        rig.Press();
        (bool fixedWhileUp, bool fixingWhileUp, bool gimbalWhileUp) = (rig.RightFixer.IsFixed, rig.RightFixer.EnabledFixing, rig.RightFixer.EnabledGimbal);
        // Lowering turns fixing and the gimbal back on, so the values for the raised leg had to be
        // copied before this call.
        rig.Release();

        Assert.False(fixedWhileUp);
        Assert.False(fixingWhileUp);
        Assert.False(gimbalWhileUp);
        Assert.True(rig.RightFixer.EnabledFixing);
        Assert.True(rig.RightFixer.EnabledGimbal);
    }

    [Fact]
    public void KeepingTheRearFootActiveHoldsItForSixRaisesThenPassesItOn()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = StillRig(t, w => w._manageBehindFootAsActiveLeg = true);
        // The left foot at z 0.4 is ahead of the right at −0.2, so the rear foot is also the one
        // active at the start.
        rig.Place("LeftFoot", new Vector3(-0.1f, 0.03f, 0.4f));
        rig.Place("RightFoot", new Vector3(0.1f, 0.03f, -0.2f));
        rig.RunSteps(1);

        var afterEachRelease = new List<Foot>();
        // The feet stay where they were put, so the right foot never gets ahead and only the
        // number of raises can pass the turn on: five releases keep Right and the sixth gives
        // Left.
        for (int i = 0; i < 6; i++)
        {
            rig.Tap();
            afterEachRelease.Add(Active(rig));
        }

        Assert.Equal(FeetPositionState.LeftAhead, rig.Walker._currentFeetPositionState);
        Assert.Equal([Foot.Right, Foot.Right, Foot.Right, Foot.Right, Foot.Right, Foot.Left], afterEachRelease);
    }

    [Fact]
    public void KeepingTheRearFootActivePassesItOnAsSoonAsItGetsAhead()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = StillRig(t, w => w._manageBehindFootAsActiveLeg = true);
        rig.Place("LeftFoot", new Vector3(-0.1f, 0.03f, 0.4f));
        rig.Place("RightFoot", new Vector3(0.1f, 0.03f, -0.2f));
        rig.RunSteps(1);
        // One tap is far below the limit of six raises, so Right stays active and the later change
        // can come only from the new position.
        rig.Tap();

        rig.Place("RightFoot", new Vector3(0.1f, 0.03f, 0.8f));
        // The right foot at 0.8 is now ahead of the left at 0.4. The turn passes within this step,
        // with no press or release, and the marker goes with it.
        rig.RunSteps(1);

        Assert.Equal(Foot.Left, Active(rig));
        Assert.True(rig.LeftMarker.enabled);
    }

    /// <summary>
    /// With both feet pinned the front one is the pivot, and Left when they are level. A single
    /// pinned foot is the pivot even when it is behind, and with none pinned the answer is None.
    /// </summary>
    [Theory]
    [InlineData(FeetPositionState.SideBySide, true, true, Foot.Left)]
    [InlineData(FeetPositionState.LeftAhead, true, true, Foot.Left)]
    [InlineData(FeetPositionState.RightAhead, true, true, Foot.Right)]
    [InlineData(FeetPositionState.RightAhead, true, false, Foot.Left)]
    [InlineData(FeetPositionState.LeftAhead, false, true, Foot.Right)]
    [InlineData(FeetPositionState.SideBySide, false, false, Foot.None)]
    [InlineData(FeetPositionState.RightAhead, false, false, Foot.None)]
    public void ThePivotIsTheFixedFootPreferringTheFrontOne(FeetPositionState feet, bool leftFixed, bool rightFixed, Foot pivot)
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = WalkerRig.Build(t);
        // Set by hand, and no step is run afterwards, since a step would work the order out again
        // from where the feet really are.
        rig.Walker._currentFeetPositionState = feet;
        rig.LeftFixer.IsFixed = leftFixed;
        rig.RightFixer.IsFixed = rightFixed;

        Assert.Equal(pivot, rig.Walker.PivotFootType);
        FootFixer? ahead = rig.Walker.GetPivotFootFixerIfAhead();
        // A fixer is expected only if the pivot is also the front foot. With the right foot ahead
        // but only the left pinned, the pivot is Left and the result is null; level feet give null
        // too.
        FootFixer? expectedAhead = (feet, pivot) switch
        {
            (FeetPositionState.LeftAhead, Foot.Left) => rig.LeftFixer,
            (FeetPositionState.RightAhead, Foot.Right) => rig.RightFixer,
            _ => null,
        };
        Assert.Same(expectedAhead, ahead);
    }

    private static Collider SliderCollider(float x) => Ragdoll.FootScene.Slider(x).GetComponent<Collider>()!;

    [Theory]
    [InlineData(WalkMode.Normal)]
    [InlineData(WalkMode.Ice)]
    public void RaisingAFootThatStandsOnASliderReleasesItOnlyInNormalModeWhereTheStandingFootIsPinnedToWhatItTouches(WalkMode mode)
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = StillRig(t, w => w._walkMode = mode);
        // The left foot starts unpinned but touching the floor, while the right, which is the
        // active one, stands on the slider. Raising the right leg can then show both effects:
        // whether the right foot lets go and whether the left is pinned to the floor.
        rig.LeftFixer.Release();
        rig.RightFixer.Fix(SliderCollider(5f));
        rig.LeftFixer._collidingObject = rig.Floor!.GetComponent<Collider>();
        bool slidingAfterRide = rig.RightFixer.IsSliding;

        rig.Walker.RaiseActiveLeg();

        bool ice = mode == WalkMode.Ice;
        // Normal: pinning onto the slider made it slide and the other foot let go; Ice: nothing happens on the ride.
        Assert.Equal(!ice, slidingAfterRide);
        Assert.Equal(ice, rig.RightFixer.IsFixed);
        // In Ice mode the right foot was not sliding before the raise, so the true value expected
        // here comes from the raise itself.
        Assert.Equal(ice, rig.RightFixer.IsSliding);
        Assert.Equal(!ice, rig.LeftFixer.IsFixed);
    }

    [Theory]
    [InlineData(WalkMode.Normal, true)]
    [InlineData(WalkMode.Ice, false)]
    public void InIceModeTheReleaseStopsTheOtherFootSlidingNotTheRaisedOne(WalkMode mode, bool otherStillSliding)
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = StillRig(t, w => w._walkMode = mode);
        rig.RightFixer.Fix(SliderCollider(5f));
        rig.LeftFixer.Fix(SliderCollider(-5f));
        // Set by hand so that the left foot is sliding in both modes before the right leg goes up;
        // otherwise Ice mode would have nothing to stop.
        rig.LeftFixer.IsSliding = true;

        rig.Walker.RaiseActiveLeg();
        rig.Walker.LowerActiveLeg();

        Assert.Equal(otherStillSliding, rig.LeftFixer.IsSliding);
        Assert.Equal(mode == WalkMode.Ice, rig.RightFixer.IsSliding);
    }

    [Fact]
    public void InNormalModeTheOtherFootLetGoOnARideCannotPinUntilItsLegIsRaisedAndLowered()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = StillRig(t);
        rig.LeftFixer.IsFixed = true;

        // Pinning the right foot to the slider starts a ride, which lets the left foot go and
        // turns its fixing off.
        rig.RightFixer.Fix(SliderCollider(5f));
        bool leftFixing = rig.LeftFixer.EnabledFixing;
        // The right foot would be next to go up, so the turn is handed to the left by hand;
        // raising and lowering that leg is what gives it back its fixing.
        rig.Walker._activeFootType = Foot.Left;
        rig.Walker.RaiseActiveLeg();
        rig.Walker.LowerActiveLeg();

        Assert.False(leftFixing);
        Assert.True(rig.LeftFixer.EnabledFixing);
    }

}
