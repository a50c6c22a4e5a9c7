/*
 * Checks how the stage manager takes an attempt from play to failure or finish, and what it then
 * does to the walker, cameras, effects and scene. Most tests build a StageFlowScene, raise reports
 * on the shared EventManager or change the walker and items directly, and read the state back.
 * State changes are checked at once, while reloads, camera choice and physics need frames to run
 * first. A reload replaces the scene's objects, so a test that needs an old one keeps it in a
 * local.
 */
namespace Velmora.Game.Tests.Stage;

using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Cameras;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;

public class StageFlowTests
{
    /// <summary>
    /// Length of one headless frame in seconds, used as the unit of tolerance for timings.
    /// </summary>
    private const float Frame = HeadlessHost.FrameTime;

    /// <summary>
    /// Goes through the scene's Manager property, so after a reload it reads the state of the new
    /// manager.
    /// </summary>
    private static VelmoraSceneManager.SceneState State(StageFlowScene s) => s.Manager.CurrentSceneState;

    [Fact]
    public void TheAttemptIsInPlayFromTheFirstFrameAndTheStartWiresWalkerFinishAndCamera()
    {
        using var s = new StageFlowScene();

        Assert.Equal(VelmoraSceneManager.SceneState.Playing, State(s));
        Assert.Equal(60, Application.targetFrameRate);
        // The scene leaves the walker's finish line and the finish camera's targets unset, so
        // these values can only come from the manager's start.
        Assert.Same(s.FinishLine, s.Walker.FinishLine);
        Assert.Same(s.FinishLine, s.FinishCamera!.follow);
        Assert.Same(s.FinishLine, s.FinishCamera.lookAt);
        // The follow camera has priority 20 against 10 for the finish camera, so the brain shows
        // it while both are enabled.
        Assert.Same(s.FollowCamera, s.Brain!.activeVirtualCamera);
    }

    /// <summary>
    /// The attempt fails only when no item is left. No frame runs between a drop and its check, so
    /// the manager has to count within the same call.
    /// </summary>
    [Fact]
    public void TwoOfThreeItemsDroppedLeaveTheAttemptInPlayAndTheThirdFailsIt()
    {
        using var s = new StageFlowScene(items: 3);
        s.Items[0].CurrentState = CarriedItem.State.Dropped;
        s.Items[1].CurrentState = CarriedItem.State.Dropped;

        Assert.Equal((VelmoraSceneManager.SceneState.Playing, 2), (State(s), s.Manager.DroppedItemCount));

        s.Items[2].CurrentState = CarriedItem.State.Dropped;

        Assert.Equal(VelmoraSceneManager.SceneState.Failed, State(s));
        Assert.Equal(RagdollWalker.State.Failed, s.Walker.CurrentState);
        Assert.Equal(1, s.LogCount("Fall down caused by dropping all items"));
    }

    /// <summary>
    /// Pairs each report with the line it logs. LogCount compares whole lines, so the texts must
    /// match the game's wording to the letter.
    /// </summary>
    public static TheoryData<string, string> FailureReports => new()
    {
        { EventNames.EVENT_ON_PLAYER_SINK_IN_WATER, "Fall down caused by sinking in waiter" },
        { EventNames.EVENT_ON_PLAYER_DROP_FROM_LADDER, "Fall down caused by dropping from ladder" },
        { EventNames.EVENT_ON_FOOT_FIXER_BREAK, "Fall down caused by foot fixer break" },
        { EventNames.EVENT_ON_PLAYER_GOT_OUT_OF_WALKWAY, "Fall down caused by getting out of walkway" },
    };

    [Theory]
    [MemberData(nameof(FailureReports))]
    public void AReportWhilePlayingFailsTheWalkerAndReloadsTheStageOnce(string eventName, string logLine)
    {
        using var s = new StageFlowScene();
        // Kept in a local because s.Walker names the new scene's walker after the reload, and the
        // old one is checked below.
        RagdollWalker walker = s.Walker;

        StageFlowScene.Report(eventName);
        // The second report arrives in the Failed state and must add neither a log line nor a
        // reload.
        StageFlowScene.Report(eventName);

        Assert.Equal(VelmoraSceneManager.SceneState.Failed, State(s));
        Assert.False(walker.ActiveRagdoll);
        Assert.Equal(RagdollWalker.State.Failed, walker.CurrentState);
        Assert.Equal(1, s.LogCount(logLine));
        // Twenty seconds is more than the longest wait for a reload, about 15.5 s, so a second
        // reload from the same failure would show up.
        s.Runtime.Host.RunSeconds(20);
        Assert.Equal(1, s.Reloads);
        Assert.False(walker);
        Assert.Equal(VelmoraSceneManager.SceneState.Playing, State(s));
    }

    [Fact]
    public void AFallOfTheWalkerTurnsTheCameraAimAsideAndReloadsOnce()
    {
        using var s = new StageFlowScene();
        GroupFramingAim aim = s.FollowCamera!.GetAimStage<GroupFramingAim>()!;

        // No report is raised here: the walker going limp is enough for the manager to fail the
        // attempt.
        s.Walker.ActiveRagdoll = false;

        Assert.Equal(VelmoraSceneManager.SceneState.Failed, State(s));
        VectorAssert.Near(new Vector3(0.5f, 0.1f, 0f), aim.trackedObjectOffset);
        s.Runtime.Host.RunSeconds(20);
        Assert.Equal(1, s.Reloads);
    }

    [Fact]
    public void AfterAReloadOnlyTheNewSceneListensAndEachFailureReloadsOnce()
    {
        using var s = new StageFlowScene();
        StageFlowScene.Report(EventNames.EVENT_ON_PLAYER_SINK_IN_WATER);
        // With the body at rest the reload comes after about 5.5 s, so six seconds are enough for
        // the new scene to be in play.
        s.Runtime.Host.RunSeconds(6);
        Assert.Equal(1, s.Reloads);

        StageFlowScene.Report(EventNames.EVENT_ON_PLAYER_SINK_IN_WATER);
        s.Runtime.Host.RunSeconds(20);

        // Two reloads and two log lines in total mean one of each per failure.
        Assert.Equal(2, s.Reloads);
        Assert.Equal(2, s.LogCount("Fall down caused by sinking in waiter"));
    }

    /// <summary>Keeps the pelvis moving at 1 m/s until a game time, then holds it still.</summary>
    private sealed class PelvisMover : Behaviour
    {
        public Rigidbody? pelvis;
        public float movingUntil;

        protected override void FixedUpdate()
        {
            // The velocity is written anew in each physics step, so nothing else can slow the body
            // before the set time or keep it moving afterwards.
            if (pelvis != null) pelvis.velocity = Time.time < movingUntil ? new Vector3(1f, 0f, 0f) : Vector3.zero;
        }
    }

    /// <summary>
    /// Taking off the five seconds, the body counts as resting after 0.5 s at the earliest, or when
    /// it stops at 3 s. A body that never stops is waited for until 10.5 s, which gives 15.5 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 5.5f)]
    [InlineData(3f, 8f)]
    [InlineData(1000f, 15.5f)]
    public void TheReloadIsAskedForFiveSecondsAfterTheBodyRestsOrTheTimeOut(float movingFor, float expectedDelay)
    {
        using var s = new StageFlowScene();
        PelvisMover mover = new GameObject("Mover").AddComponent<PelvisMover>();
        mover.pelvis = s.Pelvis;
        mover.movingUntil = Time.time + movingFor;
        // One frame sets the pelvis moving before the failure. It also makes the movement end one
        // frame earlier as counted from failedAt, which the tolerance of two frames covers.
        s.Runtime.Frames(1);
        float failedAt = Time.time;
        StageFlowScene.Report(EventNames.EVENT_ON_PLAYER_GOT_OUT_OF_WALKWAY);

        // Stops as soon as a load is waiting, before it is carried out. That is why the count is
        // still 0 below and becomes 1 after one more frame.
        Assert.True(s.Runtime.Host.RunUntil(() => s.Runtime.Runtime.Scenes.HasPendingLoad, 20));

        Assert.Equal(expectedDelay, Time.time - failedAt, 2 * Frame);
        Assert.Equal(0, s.Reloads);
        s.Runtime.Frames(1);
        Assert.Equal(1, s.Reloads);
    }

    /// <summary>
    /// After a finish, each way to fail is tried in turn: a plain report, the escalator report with
    /// a valid transform, a dropped item and a fall. None may change the state, the drop count or
    /// the log, and 20 s pass to show that no reload was started.
    /// </summary>
    [Fact]
    public void ReportsOutsidePlayingAreIgnoredAndDropsAreNotCounted()
    {
        using var s = new StageFlowScene();
        s.Tap();
        StageFlowScene.Report(EventNames.EVENT_NAME_ON_FINISHED);
        Assert.Equal(VelmoraSceneManager.SceneState.Finished, State(s));

        StageFlowScene.Report(EventNames.EVENT_ON_PLAYER_SINK_IN_WATER);
        EventManager.Instance.TriggerEvent<object>(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, s.FinishLine);
        s.Items[0].CurrentState = CarriedItem.State.Dropped;
        s.Walker.ActiveRagdoll = false;
        s.Runtime.Host.RunSeconds(20);

        Assert.Equal(VelmoraSceneManager.SceneState.Finished, State(s));
        Assert.Equal(0, s.Manager.DroppedItemCount);
        Assert.DoesNotContain(s.Runtime.Messages, m => m.StartsWith("Fall down caused by", StringComparison.Ordinal));
        Assert.Equal(0, s.Reloads);
    }

    [Fact]
    public void AFinishAfterAFailureChangesNothing()
    {
        using var s = new StageFlowScene();
        s.Tap();
        StageFlowScene.Report(EventNames.EVENT_ON_PLAYER_GOT_OUT_OF_WALKWAY);

        StageFlowScene.Report(EventNames.EVENT_NAME_ON_FINISHED);

        Assert.Equal(VelmoraSceneManager.SceneState.Failed, State(s));
        Assert.Equal(RagdollWalker.State.Failed, s.Walker.CurrentState);
        Assert.False(s.FinishParticle.isPlaying);
        // At the start this camera follows the finish line, so the pelvis as target shows that the
        // failure changed it and the late finish did not change it back.
        Assert.Same(s.Pelvis.transform, s.FinishCamera!.follow);   // the failure's view of the body, not the finish line's
        Assert.False(s.FollowCamera!.enabled);
    }

    /// <summary>
    /// The flag stops the consequences but not the logging. The state stays Playing, so the second
    /// report is logged as well.
    /// </summary>
    [Fact]
    public void WithFailuresIgnoredTheLinesAreLoggedAndTheStageGoesOn()
    {
        using var s = new StageFlowScene(ignoreFailures: true);

        StageFlowScene.Report(EventNames.EVENT_ON_PLAYER_SINK_IN_WATER);
        StageFlowScene.Report(EventNames.EVENT_ON_PLAYER_DROP_FROM_LADDER);
        s.Runtime.Host.RunSeconds(20);

        Assert.Equal(1, s.LogCount("Fall down caused by sinking in waiter"));
        Assert.Equal(1, s.LogCount("Fall down caused by dropping from ladder"));
        Assert.Equal(VelmoraSceneManager.SceneState.Playing, State(s));
        Assert.True(s.Walker.ActiveRagdoll);
        Assert.Equal(0, s.Reloads);
    }

    /// <summary>
    /// The payloads are made inside lambdas because they need the running game of the test, which
    /// does not exist yet when the data is listed. The type argument stays object, as in the valid
    /// report, so that only the value differs.
    /// </summary>
    public static TheoryData<NamedCheck> NonTransformPayloads => new()
    {
        new NamedCheck("nothing", () => EventManager.Instance.TriggerEvent<object>(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, null!)),
        new NamedCheck("a game object", () => EventManager.Instance.TriggerEvent<object>(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, new GameObject("Exit"))),
        new NamedCheck("a string", () => EventManager.Instance.TriggerEvent<object>(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, "Exit")),
    };

    [Fact]
    public void TheEscalatorReportWithTheExitsTransformThrowsThePelvisAlongTheExit()
    {
        using var s = new StageFlowScene();
        var exit = new GameObject("Exit").transform;
        // A yaw of 90 degrees turns the exit's forward direction from +z to +x, so a push along x
        // proves that the exit's own direction is used.
        exit.rotation = Quaternion.Euler(0f, 90f, 0f);

        EventManager.Instance.TriggerEvent<object>(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, exit);
        s.Runtime.Frames(1);

        Assert.Equal(VelmoraSceneManager.SceneState.Failed, State(s));
        Assert.Equal(1, s.LogCount("Fall down caused by stumbling on escalator"));
        // An impulse of 200 on the 50 kg pelvis gives 4 m/s. The pelvis has no gravity, so the
        // vertical part stays at zero.
        VectorAssert.Near(new Vector3(200f / StageFlowScene.PelvisMass, 0f, 0f), s.Pelvis.velocity, 0.05f);
    }

    [Theory]
    [MemberData(nameof(NonTransformPayloads))]
    public void TheEscalatorReportWithAnyOtherPayloadFailsWithoutAPush(NamedCheck report)
    {
        using var s = new StageFlowScene();

        report.Run();
        s.Runtime.Frames(1);

        Assert.Equal(VelmoraSceneManager.SceneState.Failed, State(s));
        Assert.Equal(1, s.LogCount("Fall down caused by stumbling on escalator"));
        // Without gravity the pelvis would keep any push it got, so zero velocity means there was
        // none.
        VectorAssert.Near(Vector3.zero, s.Pelvis.velocity);
    }

    [Fact]
    public void TheFinishPlaysTheEffectsHandsOverToTheWalkerAndShowsTheFinishCamera()
    {
        using var s = new StageFlowScene();
        // The tap puts the walker into play first, as the next line confirms, before the finish is
        // handed over to it.
        s.Tap();
        Assert.Equal(RagdollWalker.State.Playing, s.Walker.CurrentState);

        StageFlowScene.Report(EventNames.EVENT_NAME_ON_FINISHED);
        StageFlowScene.Report(EventNames.EVENT_NAME_ON_FINISHED);

        Assert.Equal(VelmoraSceneManager.SceneState.Finished, State(s));
        Assert.True(s.FinishParticle.isEmitting);
        Assert.True(s.FinishSound.isPlaying);
        // The sound is started with a delay of 0.4 s, so it already counts as playing while its
        // position is still 0. The 0.6 s run below goes past the delay.
        Assert.Equal(0f, s.FinishSound.time);
        Assert.Equal(RagdollWalker.State.Finished, s.Walker.CurrentState);
        // The follow camera has the higher priority, so the finish camera can only take over once
        // it is disabled. The brain makes the switch in the next frame.
        Assert.False(s.FollowCamera!.enabled);
        s.Runtime.Frames(1);
        Assert.Same(s.FinishCamera, s.Brain!.activeVirtualCamera);
        s.Runtime.Host.RunSeconds(0.6);
        Assert.True(s.FinishSound.time > 0f);
    }

    [Fact]
    public void TheFinishBurstRemovesItselfOnceItsPiecesHaveComeDown()
    {
        using var s = new StageFlowScene();
        s.Tap();
        StageFlowScene.Report(EventNames.EVENT_NAME_ON_FINISHED);
        s.Runtime.Host.RunSeconds(1);
        Assert.True(s.FinishParticle != null);

        s.Runtime.Host.RunSeconds(15);

        // The property still holds its reference, so Assert.Null would fail here; the engine's own
        // comparison with null is what reports a destroyed object.
        Assert.True(s.FinishParticle == null);
    }

    /// <summary>
    /// The manager gets an empty camera list, so the finish has to reach the walker without a
    /// follow or finish camera.
    /// </summary>
    [Fact]
    public void AManagerWithoutCamerasFinishesWithoutTouchingThem()
    {
        using var s = new StageFlowScene(withCameras: false);
        s.Tap();

        StageFlowScene.Report(EventNames.EVENT_NAME_ON_FINISHED);
        s.Runtime.Frames(2);

        Assert.Equal(VelmoraSceneManager.SceneState.Finished, State(s));
        Assert.Equal(RagdollWalker.State.Finished, s.Walker.CurrentState);
        Assert.DoesNotContain(s.Runtime.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// With no walker, cameras or effects the manager stays in Idling, so the test sets Playing by
    /// hand to make the failure count. The item report then arrives after the failure and must not
    /// log an error either.
    /// </summary>
    [Fact]
    public void AManagerWithNothingSetStillChangesItsState()
    {
        using var t = new GameTestRuntime();
        VelmoraSceneManager manager = new GameObject("Manager").AddComponent<VelmoraSceneManager>();
        t.Frames(2);
        Assert.Equal(VelmoraSceneManager.SceneState.Idling, manager.CurrentSceneState);

        manager.CurrentSceneState = VelmoraSceneManager.SceneState.Playing;
        StageFlowScene.Report(EventNames.EVENT_ON_PLAYER_SINK_IN_WATER);
        StageFlowScene.Report(EventNames.EVENT_ON_CARRIED_ITEM_DROPPED);

        Assert.Equal(VelmoraSceneManager.SceneState.Failed, manager.CurrentSceneState);
        Assert.DoesNotContain(t.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
