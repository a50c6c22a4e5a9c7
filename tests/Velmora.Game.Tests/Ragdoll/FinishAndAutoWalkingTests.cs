/*
 * Drives a complete walker rig through its finish, through walking without player input and
 * through steering by an autopilot. StillRig supplies the walker, rig.Tap() takes it out of Idling
 * where the finish needs a walker in play, and frames run on the GameTestRuntime then carry its
 * states and coroutine forward. A finish goes from State.Finished, which lasts until both feet are
 * fixed, to State.FinishAnimation. Values that later frames would change are copied into locals
 * midway and asserted at the end.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;
using static Velmora.Game.Ragdoll.RagdollWalker;

/// <summary>The finish sequence, automatic walking and the autopilot.</summary>
public class FinishAndAutoWalkingTests
{
    private static WalkerRig StillRig(GameTestRuntime t, int items = 0, Action<RagdollWalker>? configure = null) => WalkerRig.BuildStill(t, configure, items: items);

    /// <summary>
    /// With the left foot at z = 0.4 and the right at -0.2, the left is ahead and the right leg is
    /// lifted. When the feet are level there is no rear one, and the left leg is lifted.
    /// </summary>
    [Theory]
    [InlineData(0.4f, -0.2f, FeetPositionState.LeftAhead, Foot.Right)]
    [InlineData(-0.2f, 0.4f, FeetPositionState.RightAhead, Foot.Left)]
    [InlineData(0.1f, 0.1f, FeetPositionState.SideBySide, Foot.Left)]
    public void OnceBothFeetStandFixedTheRearLegIsLiftedAndTheFinishAnimationIsReportedOnce(float leftZ, float rightZ, FeetPositionState feet, Foot lifted)
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = StillRig(t);
        rig.Place("LeftFoot", new Vector3(-0.1f, 0.03f, leftZ));
        rig.Place("RightFoot", new Vector3(0.1f, 0.03f, rightZ));
        rig.Tap();
        int reports = 0;
        EventManager.Instance.StartListening(EventNames.EVENT_ON_PLAYER_START_FINISH_ANIMATION, () => reports++);
        rig.LeftFixer.Release();
        rig.RightFixer.Release();
        // With both feet released and barred from pinning, the walker has to wait in Finished
        // until the test marks them fixed by hand further down.
        rig.LeftFixer.EnabledFixing = rig.RightFixer.EnabledFixing = false;

        rig.Walker.OnFinish();
        // The second call arrives with the finish already under way and must not start another;
        // the single report asserted below depends on that.
        rig.Walker.OnFinish();
        rig.RunSteps(3);
        State beforeFixed = rig.Walker.CurrentState;
        rig.LeftFixer.IsFixed = true;
        rig.RightFixer.IsFixed = true;
        t.Frames(120);

        Assert.Equal(State.Finished, beforeFixed);
        Assert.Equal(feet, rig.Walker._currentFeetPositionState);
        Assert.Equal(State.FinishAnimation, rig.Walker.CurrentState);
        Assert.Equal(1, reports);
        Assert.Equal(lifted, rig.Walker._activeFootType);
        FootFixer rear = lifted == Foot.Left ? rig.LeftFixer : rig.RightFixer, front = lifted == Foot.Left ? rig.RightFixer : rig.LeftFixer;
        Assert.False(rear.IsFixed);
        Assert.False(rear.EnabledFixing);
        Assert.True(front.IsFixed);
        Assert.False(rig.LeftMarker.enabled || rig.RightMarker.enabled);
    }

    [Fact]
    public void TheFinishIgnoresAWalkerThatIsNotPlayingAndFastensOnlyTheItemsStillOnTheTray()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = StillRig(t, items: 3);
        rig.Walker.OnFinish();
        State whileIdle = rig.Walker.CurrentState;
        // Fetched once, before the finish, so that the same three items are examined afterwards
        // whatever has been removed from them.
        CarriedItem[] items = rig.Walker.GetComponentsInChildren<CarriedItem>();
        rig.Tap();
        // One item has slid off the tray's bounds but is still below it.
        items[2].transform.localPosition = new Vector3(0.5f, 0.04f, 0f);

        rig.Walker.OnFinish();
        // One frame lets the removal of components take effect. It may also carry the walker on to
        // FinishAnimation, which is why either state is accepted below.
        t.Frames(1);

        Assert.Equal(State.Idling, whileIdle);
        Assert.Contains(rig.Walker.CurrentState, new[] { State.Finished, State.FinishAnimation });
        Assert.Null(items[0].GetComponent<Rigidbody>());
        Assert.Null(items[1].GetComponent<CenterOfMassController>());
        Assert.NotNull(items[2].GetComponent<Rigidbody>());
        Assert.NotNull(items[2].GetComponent<CenterOfMassController>());
    }

    [Fact]
    public void InIceModeTheFinishBrakesThePelvisAndStopsBothFeetSliding()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = StillRig(t, configure: w => w._walkMode = WalkMode.Ice);
        // A foot that has never been on a slider ignores sliding requests, so the left foot is
        // fixed to one first. Fix is called directly because the slider stands at x = -5 and no
        // contact is needed.
        rig.LeftFixer.Fix(Ragdoll.FootScene.Slider(-5f).GetComponent<Collider>());
        rig.LeftFixer.IsSliding = true;
        rig.Tap();

        // No frame follows: the drag and the end of sliding must both be in place when OnFinish
        // returns.
        rig.Walker.OnFinish();

        Assert.Equal(10f, rig.Pelvis.drag);
        Assert.False(rig.LeftFixer.IsSliding);
    }

    [Fact]
    public void AutomaticWalkingRaisesTheLegsInTurnWithoutPlayingAndLowersBothWhenSwitchedOff()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = StillRig(t);
        var raised = new List<string>();

        rig.Walker.IsAutoWalking = true;
        for (int frame = 0; frame < 300; frame++)
        {
            t.Frames(1);
            bool left = rig.Walker.LeftFootRaised, right = rig.Walker.RightFootRaised;
            string now = left && right ? "both" : left ? "left" : right ? "right" : "none";
            // Only changes are recorded, so a leg held up for many frames counts as one raise:
            // left, left, none, right becomes left, none, right.
            if (raised.Count == 0 || raised[^1] != now) raised.Add(now);
        }
        while (!rig.Walker.LeftFootRaised && !rig.Walker.RightFootRaised) t.Frames(1);
        // The loop above ends with a leg in the air, so switching off here has something to lower,
        // and the next 60 frames give it time to come down.
        rig.Walker.IsAutoWalking = false;
        t.Frames(60);

        Assert.DoesNotContain("both", raised);
        Assert.True(raised.Count(s => s != "none") >= 6);
        // Raises alternate: left, right, left… or right, left, right…
        string[] legs = raised.Where(s => s != "none").ToArray();
        // Pairs each raise with the next one. The "none" entries are dropped first, so left, none,
        // left is caught as the same leg twice in a row.
        Assert.All(legs.Zip(legs.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.False(rig.Walker.LeftFootRaised || rig.Walker.RightFootRaised);
        Assert.Equal(State.Idling, rig.Walker.CurrentState);
    }

    [Fact]
    public void AutomaticWalkingSwitchedOnBeforeTheBodyIsARagdollStartsNothing()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = WalkerRig.Build(t, w => w._debugAutoWalking = true);

        // The order matters: automatic walking is requested while the body is not yet a ragdoll.
        // The request is remembered, but becoming a ragdoll afterwards does not start the
        // coroutine.
        rig.Walker.IsAutoWalking = true;
        rig.Walker.IsRagdoll = true;
        t.Frames(120);

        Assert.True(rig.Walker.IsAutoWalking);
        Assert.Null(rig.Walker._autoWalkingCoroutine);
    }

    [Theory]
    [InlineData(5f, TurnDirection.Right)]
    [InlineData(-5f, TurnDirection.Left)]
    public void TheAutopilotTurnsTheAutoWalkerTowardsItsTarget(float targetX, TurnDirection turn)
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = StillRig(t);
        var target = new GameObject("Target");
        target.transform.position = new Vector3(targetX, 0f, 10f);
        RagdollAutopilot pilot = rig.Walker.gameObject.AddComponent<RagdollAutopilot>();
        pilot.target = target.transform;
        // The pilot already has its target during this frame, so a turn of None shows that it
        // leaves the walker alone until automatic walking is on.
        t.Frames(1);
        TurnDirection whileNotAutoWalking = rig.Walker.Turn;

        rig.Walker.IsAutoWalking = true;
        t.Frames(1);

        Assert.Equal(TurnDirection.None, whileNotAutoWalking);
        Assert.Equal(turn, rig.Walker.Turn);
    }
}
