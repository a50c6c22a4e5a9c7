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

        VirtualCamera follow = manager.virtualCameras[0]!, finish = manager.virtualCameras[1]!;
        Assert.Same(walker.Pelvis!.transform, follow.follow);
        Assert.NotNull(follow.GetAimStage<GroupFramingAim>());
        Assert.NotNull(follow.GetComponent<CameraFollowingStopper>());
        Assert.Same(finishLine, finish.follow);
        Assert.Same(follow, Object.FindObjectOfType<CameraBrain>()!.activeVirtualCamera);

        VelmoraUIHandler screen = run.Screen;
        Assert.Equal("Level 1", screen.levelText!.text);
        Assert.False(screen.nextButton!.gameObject.activeSelf);
        Assert.True(screen.replayButton!.gameObject.activeInHierarchy);
        Assert.False(screen.debugNextButton!.gameObject.activeSelf);
    }

    /// <summary>Saved levels at the first and last stage of each pass, and far beyond, with the stage and items they give.</summary>
    public static TheoryData<int, string, int> Passes
    {
        get
        {
            string[] stages = CourseRun.StageScenes.ToArray();
            int n = stages.Length;
            return new TheoryData<int, string, int>
            {
                { 1, stages[0], 3 }, { n, stages[^1], 3 }, { n + 1, stages[0], 2 }, { 2 * n, stages[^1], 2 },
                { 2 * n + 1, stages[0], 1 }, { 4 * n + 4, stages[3], 1 },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Passes))]
    public void EachPassThroughTheStagesTakesAnItemOffTheTrayDownToOne(int savedLevel, string stage, int items)
    {
        using var run = new CourseRun(savedLevel);
        run.Start();
        run.Host.RunFrames(3);

        Assert.Equal(stage, run.Runtime.Scenes.ActiveScene.name);
        Assert.Equal(items, run.Walker.InitialNumberOfCarriedItems);
        Assert.Equal(items, Object.FindObjectsOfType<CarriedItem>().Length);
        Assert.Equal($"Level {savedLevel}", run.Screen.levelText!.text);
    }
}
