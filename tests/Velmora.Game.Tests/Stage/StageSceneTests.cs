/*
 * Loads the shipped stage scenes headless through CourseRun and checks the state they are in a few
 * frames after start-up. One theory opens each stage by name and follows the references between
 * manager, walker, finish line, cameras and screen, so a broken link in a scene file shows up
 * here. The other starts from a saved level instead, letting the launch scene pick the stage, and
 * checks the level label and the number of carried items.
 */
namespace Velmora.Game.Tests.Stage;

using Velmora.Engine.Cameras;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Course;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;

public class StageSceneTests
{
    /// <summary>
    /// The rows come from the content's build list, so a stage added to the build is tested without
    /// a change here.
    /// </summary>
    public static TheoryData<string> Stages => new(CourseRun.StageScenes);

    [Theory]
    [MemberData(nameof(Stages))]
    public void AStageStartsInPlayWithItsWaiterCamerasFinishAndResultScreenWired(string stage)
    {
        using var run = new CourseRun();
        run.Start(stage);
        run.Host.RunFrames(2);

        VelmoraSceneManager manager = run.Manager;
        RagdollWalker walker = run.Walker;
        // Checked before the wiring: a warning or error logged while loading fails the test with
        // its message rather than with a null reference further down.
        Assert.Empty(run.Problems);
        Assert.Equal(VelmoraSceneManager.SceneState.Playing, manager.CurrentSceneState);
        Assert.Same(walker, manager._player);
        Assert.Equal(3, walker.InitialNumberOfCarriedItems);

        Transform finishLine = Assert.IsType<Transform>(manager._finishLine);
        Assert.Same(finishLine, walker.FinishLine);
        Collider finishTrigger = finishLine.GetComponent<FinishPoint>()!.GetComponent<Collider>()!;
        Assert.True(finishTrigger.isTrigger);
        Assert.NotNull(manager._finishParticle);
        Assert.NotNull(manager._finishSE);

        // The order of this array is part of the contract: index 0 follows the walker's pelvis and
        // is live at the start, index 1 looks after the finish line.
        VirtualCamera follow = manager.virtualCameras[0]!, finish = manager.virtualCameras[1]!;
        Assert.Same(walker.Pelvis!.transform, follow.follow);
        Assert.NotNull(follow.GetAimStage<GroupFramingAim>());
        Assert.NotNull(follow.GetComponent<CameraFollowingStopper>());
        Assert.Same(finishLine, finish.follow);
        Assert.Same(follow, Object.FindObjectOfType<CameraBrain>()!.activeVirtualCamera);

        VelmoraUIHandler screen = run.Screen;
        Assert.Equal($"Level {CourseRun.StageScenes.ToList().IndexOf(stage) + 1}", screen.levelText!.text);   // opened by name: that stage's level
        Assert.False(screen.nextButton!.gameObject.activeSelf);
        Assert.True(screen.replayButton!.gameObject.activeInHierarchy);
        Assert.False(screen.debugNextButton!.gameObject.activeSelf);
    }

    /// <summary>Levels by pass through the stages and place in the pass (-1: the last stage), so the cases hold however many stages the build has.</summary>
    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(0, -1, 3)]
    [InlineData(1, 0, 2)]
    [InlineData(1, -1, 2)]
    [InlineData(2, 0, 1)]
    [InlineData(4, 3, 1)]
    public void EachPassThroughTheStagesTakesAnItemOffTheTrayDownToOne(int pass, int place, int items)
    {
        string[] stages = CourseRun.StageScenes.ToArray();
        // With N stages, pass 1 and place -1 give index N - 1 and saved level N + (N - 1) + 1 =
        // 2N, the last level of the second pass. The row with place 3 needs a build of at least
        // four stages.
        int index = place < 0 ? stages.Length + place : place;
        int savedLevel = pass * stages.Length + index + 1;
        string stage = stages[index];
        using var run = new CourseRun(savedLevel);
        run.Start();
        run.Host.RunFrames(3);

        Assert.Equal(stage, run.Runtime.Scenes.ActiveScene.name);
        Assert.Equal(items, run.Walker.InitialNumberOfCarriedItems);
        Assert.Equal(items, Object.FindObjectsOfType<CarriedItem>().Length);
        Assert.Equal($"Level {savedLevel}", run.Screen.levelText!.text);
    }
}
