/*
 * Plays a real stage with the bot to check that the escalator's exit, the waiter and the scene
 * manager work together. One test removes the bot once both feet stand on steps, so the waiter is
 * carried to the top with his feet pinned and the stage must fail. The other lets the bot walk on
 * to the finish. Both listen for the stumble event from before the ride.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Course;
using Velmora.Game.DevTools;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;

/// <summary>The first escalator stage as shipped: riding into the top with a pinned foot fails, a leg raised in time steps off.</summary>
public class EscalatorStageTests
{
    private const string Stage = "STG0006";

    private static bool BothFeetOnSteps(RagdollWalker walker) =>
        OnStep(walker.LeftFootFixer) && OnStep(walker.RightFootFixer);

    /// <summary>
    /// A foot is on the escalator when the body it is pinned to is a direct child of an
    /// EscalatorBuilder, which is where the builder puts its steps. A foot in the air has no
    /// connected body and gives false.
    /// </summary>
    private static bool OnStep(FootFixer? foot)
    {
        Rigidbody? ground = foot != null ? foot.ConnectedBody : null;
        return ground != null && ground.transform.parent != null && ground.transform.parent.GetComponent<EscalatorBuilder>() != null;
    }

    [Fact]
    public void RidingIntoTheTopWithAPinnedFootFailsTheStageAndThrowsTheWaiterForward()
    {
        using var run = new CourseRun();
        run.Start(Stage);
        WalkerBot bot = run.AttachBot(0);
        var stumbles = new List<object>();
        EventManager.Instance.StartListening<object>(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, stumbles.Add);
        Assert.True(run.RunUntil(() => BothFeetOnSteps(run.Walker), 30), "the bot walks onto the escalator");

        // The player stops pressing and rides to the top standing.
        Object.Destroy(bot.gameObject);
        // The transform is held and not the component, because the exit component removes itself
        // after the stumble while the direction is still needed below.
        Transform exit = Object.FindObjectOfType<EscalatorExit>()!.transform;
        Assert.True(run.RunUntil(() => stumbles.Count > 0, 30), "the waiter reaches the top");
        float fastestForward = 0f;
        Rigidbody pelvis = run.Walker.Pelvis!;
        // The condition always returns false, so this runs the full 0.3 s and serves only to
        // sample the pelvis. The push is brief, so its peak is kept and not the final speed.
        run.RunUntil(() =>
        {
            fastestForward = Math.Max(fastestForward, Vector3.Dot(pelvis.velocity, exit.forward));
            return false;
        }, 0.3);

        Assert.Same(exit, Assert.Single(stumbles));
        Assert.Equal(VelmoraSceneManager.SceneState.Failed, run.Manager.CurrentSceneState);
        Assert.True(run.Logged("Fall down caused by stumbling on escalator"));
        Assert.True(fastestForward > 2f, $"the pelvis is pushed along the exit, at most {fastestForward:F2} m/s");
    }

    [Fact]
    public void ALegRaisedBeforeTheTopLetsThePinnedFootGoAndTheWaiterStepsOffToTheFinish()
    {
        using var run = new CourseRun();
        run.Start(Stage);
        run.AttachBot(0);
        var stumbles = new List<object>();
        EventManager.Instance.StartListening<object>(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, stumbles.Add);
        EscalatorExit exit = Object.FindObjectOfType<EscalatorExit>()!;
        bool passed = false;

        Assert.True(run.RunUntil(() =>
        {
            // The flag has to be remembered while the exit still exists, since the component is
            // destroyed later in the ride. The null check covers the frames after that.
            passed |= exit != null && exit.IsPassed;
            return run.Walker.CurrentState == RagdollWalker.State.FinishAnimation;
        }, 60), "the waiter reaches its finish pose");

        Assert.True(passed);
        Assert.True(exit == null, "the exit is gone once passed");
        Assert.Empty(stumbles);
        Assert.Equal(VelmoraSceneManager.SceneState.Finished, run.Manager.CurrentSceneState);
    }
}
