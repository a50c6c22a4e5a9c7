namespace Velmora.Game.Tests.Stage;

using Velmora.Engine.Objects;
using Velmora.Engine.UI;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;

public class StageLoopTests
{
    private const double StageTimeLimit = 240;

    /// <summary>
    /// From a first launch, the reference bot plays each stage (a failed attempt reloads it and the bot plays again)
    /// and the player taps Next once it shows; after the last stage the first comes again.
    /// </summary>
    [Fact]
    public void FinishingEveryStageAndTappingNextGoesRoundToTheFirstStageWithOneItemFewer()
    {
        using var run = new CourseRun();
        run.Start();
        run.AttachBot(1);
        string[] stages = CourseRun.StageScenes.ToArray();

        for (int i = 0; i < stages.Length; i++)
        {
            Assert.True(run.RunUntil(() => run.NextShown, StageTimeLimit), $"{stages[i]} was not finished");
            Assert.Equal((stages[i], $"Level {i + 1}"), (run.Runtime.Scenes.ActiveScene.name, run.Screen.levelText!.text));
            Assert.Equal(VelmoraSceneManager.SceneState.Finished, run.Manager.CurrentSceneState);
            Button next = run.Screen.nextButton!;

            run.Tap(next);
            run.Host.RunFrames(2);

            Assert.Equal(i + 2, run.SavedLevel);
        }

        Assert.Equal((stages[0], $"Level {stages.Length + 1}"), (run.Runtime.Scenes.ActiveScene.name, run.Screen.levelText!.text));
        Assert.Equal(2, run.Walker.InitialNumberOfCarriedItems);
        Assert.Equal(2, Object.FindObjectsOfType<CarriedItem>().Length);
    }
}
