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
        Assert.Same(walker, manager.Get("_player"));
        Assert.Equal(3, walker.InitialNumberOfCarriedItems);

        Transform finishLine = Assert.IsType<Transform>(manager.Get("_finishLine"));
        Assert.Same(finishLine, walker.FinishLine);
        Collider finishTrigger = finishLine.GetComponent<FinishPoint>()!.GetComponent<Collider>()!;
        Assert.True(finishTrigger.isTrigger);
        Assert.NotNull(manager.Get("_finishParticle"));
        Assert.NotNull(manager.Get("_finishSE"));

        VirtualCamera follow = manager.virtualCameras[0]!, finish = manager.virtualCameras[1]!;
        Assert.Same(walker.Pelvis!.transform, follow.follow);
        Assert.NotNull(follow.GetAimStage<GroupFramingAim>());
        Assert.NotNull(follow.GetComponent<CameraFollowingStopper>());
        Assert.Same(finishLine, finish.follow);
        Assert.Same(follow, Object.FindObjectOfType<CameraBrain>()!.activeVirtualCamera);

        VelmoraUIHandler screen = run.Screen;
        Assert.Equal($"Level {stage[^1]}", screen.levelText!.text);   // opened by name: that stage's level
        Assert.False(screen.nextButton!.gameObject.activeSelf);
        Assert.True(screen.replayButton!.gameObject.activeInHierarchy);
        Assert.False(screen.debugNextButton!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1, "STG0001", 3)]
    [InlineData(5, "STG0005", 3)]
    [InlineData(6, "STG0001", 2)]
    [InlineData(10, "STG0005", 2)]
    [InlineData(11, "STG0001", 1)]
    [InlineData(24, "STG0004", 1)]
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
