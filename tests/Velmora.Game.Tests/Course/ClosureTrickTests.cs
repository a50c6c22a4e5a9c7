/*
 * Checks the closing and opening of a set of leaves, which moves from Standby through BeingClosed,
 * Closed and BeingOpened back to Standby. Door builds a rig around CountingClosure, whose hooks
 * count starts and ends of closing. The tests ask for moves, run time past or into them, then
 * compare the state, the counts and the leaves' positions. Several cases rest on one rule: the
 * state follows a timer, not the leaves, so it goes on after the leaves were stopped.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Mathematics;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;

public class ClosureTrickTests
{
    /// <summary>Counts the hooks, which run exactly where the cues play.</summary>
    public sealed class CountingClosure : ClosureTrick
    {
        public int StartedClosing;
        public int Closes;

        protected override void OnStartClosing() => StartedClosing++;
        protected override void OnClosed() => Closes++;
    }

    private static DoorRig<CountingClosure> Door(float[] leafXs, float closeDelta = 0.9f, float close = 0.5f, float open = 0.5f, bool openOnClosed = false) =>
        new(leafXs, trick =>
        {
            trick.closeDeltaX = closeDelta;
            trick.closeDuration = close;
            trick.openDuration = open;
            trick.openOnClosed = openOnClosed;
        });

    [Fact]
    public void LeavesCloseTowardsTheMiddleOfTheNodeAlongItsLocalX()
    {
        using var t = new GameTestRuntime();
        var door = Door([-1f, 1f, 0f]);
        t.Frames(1);
        door.Trick.StartClosing();
        t.Host.RunSeconds(0.6);

        Assert.Equal(ClosureTrick.State.Closed, door.Trick.CurrentState);
        // Each leaf travels 0.9 towards the middle: -1 ends at -0.1 and 1 at 0.1. A leaf at
        // exactly 0 has no side and moves in the positive direction, to 0.9.
        VectorAssert.Near(new Vector3(-0.1f, 1f, 0.5f), door.LocalOf(0), 1e-3f);
        VectorAssert.Near(new Vector3(0.1f, 1f, 0.5f), door.LocalOf(1), 1e-3f);
        VectorAssert.Near(new Vector3(0.9f, 1f, 0.5f), door.LocalOf(2), 1e-3f);
        Assert.Empty(t.Messages);
    }

    [Fact]
    public void OpenOnClosedClosesWithItsTwoCuesThenOpensBackSilently()
    {
        using var t = new GameTestRuntime();
        var door = Door([-1f, 1f], openOnClosed: true);
        t.Frames(1);
        Vector3[] open = door.WorldPositions();
        door.Trick.StartClosing();
        Assert.Equal(ClosureTrick.State.BeingClosed, door.Trick.CurrentState);
        Assert.True(door.Trick.startClosingSE!.isPlaying);

        // The wait ends on the frame in which the opening begins, so the closed cue is still
        // playing and the leaf has hardly left its closed place.
        t.Host.RunUntil(() => door.Trick.CurrentState == ClosureTrick.State.BeingOpened, 1.0);
        Assert.True(door.Trick.closedSE!.isPlaying);
        Assert.Equal(1, door.Trick.Closes);
        VectorAssert.Near(new Vector3(-0.1f, 1f, 0.5f), door.LocalOf(0), 1e-3f);

        t.Host.RunSeconds(0.6);
        Assert.Equal(ClosureTrick.State.Standby, door.Trick.CurrentState);
        // The counts stay at one each, so the opening ran neither hook.
        Assert.Equal((1, 1), (door.Trick.StartedClosing, door.Trick.Closes));
        Assert.False(door.Trick.startClosingSE.isPlaying || door.Trick.closedSE.isPlaying);
        for (int i = 0; i < open.Length; i++) VectorAssert.Near(open[i], door.Leaves[i].position, 1e-3f);
    }

    [Fact]
    public void AStopLeavesTheLeavesMidWayButTheTimerStillClosesTheDoor()
    {
        using var t = new GameTestRuntime();
        var door = Door([-1f, 1f], close: 1f);
        t.Frames(1);
        door.Trick.StartClosing();
        t.Host.RunSeconds(0.5);
        door.Trick.Stop();
        t.Frames(1);
        Vector3 stoppedAt = door.LocalOf(0);
        // Half of a 1 s close puts the leaf near -0.55, and the range leaves room for easing.
        Assert.InRange(stoppedAt.x, -0.8f, -0.3f);

        // This runs past the end of the 1 s close, so the state arrives at Closed and the hook
        // fires although the leaf stays where it was stopped.
        t.Host.RunSeconds(1.0);
        Assert.Equal(ClosureTrick.State.Closed, door.Trick.CurrentState);
        Assert.Equal(1, door.Trick.Closes);
        VectorAssert.Near(stoppedAt, door.LocalOf(0), 1e-4f);
    }

    [Fact]
    public void ADoorStoppedWhileOpeningAndClosedAgainReopensToWhereItStood()
    {
        using var t = new GameTestRuntime();
        var door = Door([-1f, 1f]);
        t.Frames(1);
        door.Trick.StartClosing();
        t.Host.RunSeconds(0.6);
        door.Trick.StartOpening();
        // Half of the 0.5 s opening, so the stop catches the leaf between -0.1 and -1; the next
        // run lets the timer bring the state to Standby.
        t.Host.RunSeconds(0.25);
        door.Trick.Stop();
        t.Host.RunSeconds(0.5);
        Assert.Equal(ClosureTrick.State.Standby, door.Trick.CurrentState);
        Vector3[] stood = door.WorldPositions();
        Assert.InRange(door.LocalOf(0).x, -0.9f, -0.2f);

        door.Trick.StartClosing();
        t.Host.RunSeconds(0.6);
        Assert.Equal(ClosureTrick.State.Closed, door.Trick.CurrentState);
        door.Trick.StartOpening();
        t.Host.RunSeconds(0.6);
        // The leaves return to the place they stood at when the second close began, not to -1, so
        // the open position is taken anew at a close.
        for (int i = 0; i < stood.Length; i++) VectorAssert.Near(stood[i], door.Leaves[i].position, 1e-3f);
    }

    [Fact]
    public void MovesAskedForOutOfTurnOrWithoutObstaclesAreIgnored()
    {
        using var t = new GameTestRuntime();
        var door = Door([-1f, 1f]);
        var empty = new DoorRig<CountingClosure>([], trick => trick.closeDuration = 0.5f);
        t.Frames(1);
        // An open door cannot open and a door without leaves cannot close, so both stay in
        // Standby.
        door.Trick.Open();
        empty.Trick.Close();
        Assert.Equal(ClosureTrick.State.Standby, door.Trick.CurrentState);
        Assert.Equal(ClosureTrick.State.Standby, empty.Trick.CurrentState);

        door.Trick.Close();
        // While the door is closing, a second close and a request to open are dropped, not queued:
        // the start is counted once and the door ends Closed.
        door.Trick.Close();
        door.Trick.StartOpening();
        Assert.Equal(ClosureTrick.State.BeingClosed, door.Trick.CurrentState);
        Assert.Equal(1, door.Trick.StartedClosing);
        t.Host.RunSeconds(0.6);
        Assert.Equal(ClosureTrick.State.Closed, door.Trick.CurrentState);
    }

    [Fact]
    public void AMissingObstacleIsLoggedAndTheOthersStillMove()
    {
        using var t = new GameTestRuntime();
        var door = new DoorRig<CountingClosure>([-1f], trick =>
        {
            // The null entry follows a valid one, so the test shows that the gap neither stops the
            // move nor goes unreported.
            trick.obstacles = [trick.obstacles[0], null!];
            trick.closeDeltaX = 0.5f;
            trick.closeDuration = 0.2f;
            trick.closeOnStart = true;
        });
        t.Host.RunSeconds(0.5);
        Assert.Equal(ClosureTrick.State.Closed, door.Trick.CurrentState);
        // The remaining leaf makes its full move: -1 + 0.5 = -0.5.
        Assert.Equal(-0.5f, door.LocalOf(0).x, 3);
        Assert.Contains(t.Messages, m => m.Contains("CountingClosure 'Door'") && m.Contains("obstacles"));
    }
}
