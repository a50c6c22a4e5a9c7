/*
 * Plays one stage through CourseRun and reads what its banner, tray icon, progress bar and result
 * text show. The failure cases raise an event or let the ragdoll go, run a frame so the screen can
 * react, then wait for the stage to be in play again. The success case drops one item by hand,
 * lets the reference bot finish, and compares the result with the items still on the tray and the
 * values saved on disk.
 */
namespace Velmora.Game.Tests.Stage;

using Velmora.Engine.Objects;
using Velmora.Engine.Settings;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;

/// <summary>What the stage's screen tells the player: why the attempt failed, what is left on the tray, how far it is, the result.</summary>
public class StageScreenTests
{
    /// <summary>
    /// Each row pairs an event name with the banner's text. The last row, "fall", is no event: the
    /// test recognises the word and switches the walker's active ragdoll off instead.
    /// </summary>
    public static TheoryData<string, string> Reports => new()
    {
        { EventNames.EVENT_ON_PLAYER_SINK_IN_WATER, "Fell in the water" },
        { EventNames.EVENT_ON_PLAYER_DROP_FROM_LADDER, "Fell from the ladder" },
        { EventNames.EVENT_ON_FOOT_FIXER_BREAK, "Fell over" },
        { EventNames.EVENT_ON_PLAYER_GOT_OUT_OF_WALKWAY, "Stepped off the walkway" },
        { EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, "Stumbled at the top of the escalator" },
        { EventNames.EVENT_ON_CARRIED_ITEM_DROPPED, "Dropped everything" },
        { "fall", "Fell over" },
    };

    private static T Find<T>() where T : Component => Object.FindObjectOfType<T>()!;

    [Theory]
    [MemberData(nameof(Reports))]
    public void TheBannerSaysWhyTheAttemptFailedUntilTheStageStartsAgain(string report, string reason)
    {
        using var run = new CourseRun();
        run.Start(StageFlowScene.Stage);
        run.Host.RunFrames(2);
        FailureBanner banner = Find<FailureBanner>();
        Assert.False(banner.reasonText!.gameObject.activeInHierarchy);

        // The escalator event is raised through the overload with a payload, the others without
        // one. Those are raised three times because the tray starts with three items, and "Dropped
        // everything" is only true once all three are gone.
        if (report == "fall") run.Walker.ActiveRagdoll = false;
        else if (report == EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR) EventManager.Instance.TriggerEvent<object>(report, null!);
        else for (int i = 0; i < 3; i++) EventManager.Instance.TriggerEvent(report);
        run.Host.RunFrames(1);

        Assert.True(banner.reasonText.gameObject.activeInHierarchy);
        Assert.Equal(reason, banner.reasonText.text);
        Assert.True(run.RunUntil(() => run.Manager.CurrentSceneState == VelmoraSceneManager.SceneState.Playing, 20));
        run.Host.RunFrames(1);
        // The banner is looked up again because a failed attempt reloads the scene, so the one
        // found earlier belongs to the old attempt.
        Assert.False(Find<FailureBanner>().reasonText!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void TheTrayIconGreysAMarkPerDroppedItemAndTheResultKeepsTheBests()
    {
        using var run = new CourseRun();
        run.Start(StageFlowScene.Stage);
        run.Host.RunFrames(2);
        TrayIcon tray = Find<TrayIcon>();
        Assert.Equal(3, tray.MarksLeft);
        // One Image under the tray icon is not a mark, so three marks mean four images.
        Assert.Equal(3, tray.GetComponentsInChildren<Image>().Length - 1);

        run.Walker.GetComponentsInChildren<CarriedItem>()[0].CurrentState = CarriedItem.State.Dropped;
        run.Host.RunFrames(1);
        Assert.Equal(2, tray.MarksLeft);

        run.AttachBot(1);
        Assert.True(run.RunUntil(() => run.Manager.CurrentSceneState == VelmoraSceneManager.SceneState.Finished, 90), "the bot did not finish");
        run.Host.RunFrames(1);
        // The last argument is a number of decimals, not a tolerance: a progress of 0.96 rounds to
        // 1.0 and passes.
        Assert.Equal(1f, Find<CourseProgressBar>().Progress, 1);
        Text result = Find<StageResult>().resultText!;
        Assert.True(result.gameObject.activeInHierarchy);
        // Counted from the scene rather than fixed at two, since the bot may lose more items, or
        // fail and start again with a full tray.
        int left = run.Walker.GetComponentsInChildren<CarriedItem>().Count(i => i.CurrentState == CarriedItem.State.OnTray);
        Assert.StartsWith($"Delivered {left} of 3 in ", result.text);
        // A second store opened on the same file shows that the bests were written to disk and not
        // just held in memory.
        PrefsStore saved = new(run.Runtime.Prefs.FilePath);
        Assert.Equal(left, saved.GetInt(StageResult.BestItemsKeyPrefix + StageFlowScene.Stage));
        // The upper bound is the time limit given to the bot above; the lower one catches a time
        // that was never measured or was saved as zero.
        Assert.InRange(saved.GetFloat(StageResult.BestTimeKeyPrefix + StageFlowScene.Stage), 5f, 90f);
    }
}
