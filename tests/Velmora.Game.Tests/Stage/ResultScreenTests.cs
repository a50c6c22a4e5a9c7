/*
 * Checks the buttons and level label of the stage result screen, and the saved level and scene
 * that follow from them. Stages starts a runtime with three stage scenes, and every load of one
 * builds a new ResultScreen, so its Screen property names the screen of the latest load. Tests
 * raise events on the shared EventManager or press buttons, then run frames, since a requested
 * load happens in a later frame. A test that compares the old screen with the new one has to keep
 * the old one in a local before the load.
 */
namespace Velmora.Game.Tests.Stage;

using Velmora.Engine.Input;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;

public class ResultScreenTests
{
    /// <summary>
    /// The stage scenes start at index 1, after the launch scene. Levels go round them: level n
    /// plays ThreeStages[1 + (n - 1) % 3], so level 4 is STG0001 again.
    /// </summary>
    private static readonly string[] ThreeStages = ["Launch", "STG0001", "STG0002", "STG0003"];

    /// <summary>The result screen of one stage scene: a canvas with the label, three finger-sized buttons and the handler.</summary>
    private sealed class ResultScreen
    {
        public ResultScreen()
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            // The handler gets its references inside the build callback. The four elements sit at
            // different anchors, so that a tap at the centre of one button does not land on
            // another.
            Handler = PhysicsScene.Build("UI", Vector3.zero, go =>
            {
                go.transform.SetParent(canvas.transform, false);
                VelmoraUIHandler handler = go.AddComponent<VelmoraUIHandler>();
                handler.levelText = Element<Text>(go, "Level", new Vector2(0.5f, 0f));
                handler.replayButton = AddButton(go, "Replay", new Vector2(0f, 0f));
                handler.nextButton = AddButton(go, "Next", new Vector2(0.5f, 1f));
                handler.debugNextButton = AddButton(go, "DebugNext", new Vector2(1f, 0f));
            }).GetComponent<VelmoraUIHandler>()!;
        }

        public VelmoraUIHandler Handler { get; }
        public Button Next => Handler.nextButton!;
        public Button Replay => Handler.replayButton!;
        public Button DebugNext => Handler.debugNextButton!;
        public string Label => Handler.levelText!.text;

        /// <summary>
        /// Places the element before adding the component, with a fixed size of 160 by 96, which
        /// gives Tap a real screen rectangle to aim at.
        /// </summary>
        private static T Element<T>(GameObject parent, string name, Vector2 anchor) where T : Component
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            go.AddComponent<RectTransform>().Place(anchor, Vector2.zero, new Vector2(160f, 96f));
            return go.AddComponent<T>();
        }

        private static Button AddButton(GameObject parent, string name, Vector2 anchor)
        {
            Image image = Element<Image>(parent, name, anchor);
            return image.gameObject.AddComponent<Button>();
        }
    }

    /// <summary>Three stage scenes, each with a result screen; the test starts in the first one's second frame.</summary>
    private sealed class Stages : IDisposable
    {
        public Stages(bool debugBuild = false, int savedLevel = 1, string? openedScene = null)
        {
            // Level 1 passes no stored preferences at all, so those tests also cover a player
            // without a save; another level is written as JSON under the game's own key.
            Runtime = new GameTestRuntime(ThreeStages, app: new ApplicationFacts { IsDebugBuild = debugBuild },
                prefsJson: savedLevel == 1 ? null : $"{{\"{AppConst.PREFS_KEY_CURRENT_STAGE_NO}\": {savedLevel}}}");
            foreach (string stage in ThreeStages[1..]) Runtime.SetScene(stage, _ =>
            {
                Screen = new ResultScreen();
                // Only tests that open a scene by name get a manager from the scene; the others
                // run without one or add their own.
                if (openedScene is not null) Manager = new GameObject("Manager").AddComponent<VelmoraSceneManager>();
            });
            Runtime.Runtime.Start(openedScene);
            Runtime.Frames(2);
            // The listener is added after the first stage has loaded, so Loads holds only the
            // stage loads that the test itself causes.
            StageManager.Instance.OnStageLoadEvent.AddListener((stageNo, _) => Loads.Add(stageNo));
        }

        public GameTestRuntime Runtime { get; }
        public ResultScreen Screen { get; private set; } = null!;
        public VelmoraSceneManager? Manager { get; private set; }
        public List<int> Loads { get; } = new();
        public string Scene => Runtime.ActiveSceneName;
        public int Level => StageManager.Instance.LogicalStageNo;

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>Holds the pointer down on the button for a few frames and lets go over it, as a finger does.</summary>
    private static void Tap(GameTestRuntime t, Button button)
    {
        // The position is taken from the button's current screen rectangle, so the tap goes
        // through the pointer input and hits whatever is active there. Button.Click, used in other
        // tests, skips that path.
        ScriptedInput pointer = t.Runtime.Input.Scripted;
        pointer.MovePointer(button.GetComponent<RectTransform>()!.screenRect.center);
        pointer.PressPointer();
        t.Frames(4);
        pointer.ReleasePointer();
        t.Frames(1);
    }

    /// <summary>
    /// All three checks run on one screen without a frame between them, so the button has to change
    /// within the event call itself.
    /// </summary>
    [Fact]
    public void TheNextButtonIsHiddenUntilTheFinishPoseStartsAndAFailureNeverShowsIt()
    {
        using var stages = new Stages();
        Assert.False(stages.Screen.Next.gameObject.activeSelf);

        EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_PLAYER_FAILED);
        Assert.False(stages.Screen.Next.gameObject.activeSelf);

        EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_PLAYER_START_FINISH_ANIMATION);
        Assert.True(stages.Screen.Next.gameObject.activeSelf);
    }

    /// <summary>
    /// The finish pose event is never raised here, so only the delay can show the button. The
    /// checks at 2.9 s and 3.1 s bracket a delay of three seconds. A finish reported after a
    /// failure is not accepted, and the button stays hidden.
    /// </summary>
    [Theory]
    [InlineData(VelmoraSceneManager.SceneState.Playing, true)]
    [InlineData(VelmoraSceneManager.SceneState.Failed, false)]
    public void WithoutTheFinishPoseNextShowsAFewSecondsAfterAFinishTheStageTook(VelmoraSceneManager.SceneState before, bool shown)
    {
        using var stages = new Stages();
        // The state is set by hand because the finish counts only while the manager is Playing.
        new GameObject("Manager").AddComponent<VelmoraSceneManager>().CurrentSceneState = before;

        EventManager.Instance.TriggerEvent(EventNames.EVENT_NAME_ON_FINISHED);
        stages.Runtime.Host.RunSeconds(2.9);
        Assert.False(stages.Screen.Next.gameObject.activeSelf);
        stages.Runtime.Host.RunSeconds(0.2);

        Assert.Equal(shown, stages.Screen.Next.gameObject.activeSelf);
    }

    [Fact]
    public void ATapOnNextAdvancesTheSavedLevelAndLoadsTheNextStage()
    {
        using var stages = new Stages();
        EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_PLAYER_START_FINISH_ANIMATION);

        Tap(stages.Runtime, stages.Screen.Next);
        // The tap ends one frame after the release; this further frame leaves room for the load.
        stages.Runtime.Frames(1);

        Assert.Equal(("STG0002", 2), (stages.Scene, stages.Level));
        // Reads the stored preferences rather than the level in memory, which proves that the
        // advance was saved.
        Assert.Equal(2, stages.Runtime.StoredPrefs().GetInt(AppConst.PREFS_KEY_CURRENT_STAGE_NO));
        Assert.Equal("Level 2", stages.Screen.Label);
    }

    /// <summary>
    /// Both clicks come before any frame runs, so they reach the same screen while the load is
    /// still waiting. If the second one counted, the level would be 3 and Loads would hold two
    /// entries.
    /// </summary>
    [Fact]
    public void NextTappedTwiceBeforeTheLoadAdvancesOnce()
    {
        using var stages = new Stages();
        EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_PLAYER_START_FINISH_ANIMATION);

        stages.Screen.Next.Click();
        stages.Screen.Next.Click();
        stages.Runtime.Frames(2);

        Assert.Equal(("STG0002", 2), (stages.Scene, stages.Level));
        Assert.Equal([2], stages.Loads);
    }

    /// <summary>
    /// The first request wins: once a replay is waiting, Next on the same screen must not raise the
    /// level.
    /// </summary>
    [Fact]
    public void ReplayThenNextOnlyReloadsTheStage()
    {
        using var stages = new Stages();
        ResultScreen before = stages.Screen;
        EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_PLAYER_START_FINISH_ANIMATION);

        before.Replay.Click();
        before.Next.Click();
        stages.Runtime.Frames(2);

        Assert.Equal(("STG0001", 1), (stages.Scene, stages.Level));
        // The scene name is the same before and after, so a new screen and a destroyed old handler
        // are the proof of the reload. A destroyed engine object converts to false.
        Assert.NotSame(before, stages.Screen);
        Assert.False(before.Handler);
        // A replay raises no stage load event, and the ignored Next would have added a 2.
        Assert.Empty(stages.Loads);
    }

    /// <summary>
    /// Starts at level 2, so that a replay falling back to the first stage would be noticed.
    /// </summary>
    [Fact]
    public void ATapOnReplayReloadsTheStageAtTheSameLevel()
    {
        using var stages = new Stages(savedLevel: 2);
        ResultScreen before = stages.Screen;

        Tap(stages.Runtime, before.Replay);
        stages.Runtime.Frames(1);

        Assert.Equal(("STG0002", 2), (stages.Scene, stages.Level));
        Assert.False(before.Handler);
        Assert.Equal("Level 2", stages.Screen.Label);
    }

    /// <summary>
    /// No finish or failure is reported first, so the shortcut works during play. In a release
    /// build the button is inactive, and a tap on its place leaves the level at 1.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDebugShortcutShowsOnlyInADebugBuildAndAdvancesInTheMiddleOfAnAttempt(bool debugBuild)
    {
        using var stages = new Stages(debugBuild);
        Assert.Equal(debugBuild, stages.Screen.DebugNext.gameObject.activeSelf);

        Tap(stages.Runtime, stages.Screen.DebugNext);
        stages.Runtime.Frames(1);

        Assert.Equal(debugBuild ? ("STG0002", 2) : ("STG0001", 1), (stages.Scene, stages.Level));
    }

    /// <summary>
    /// The label has to keep counting while the scenes repeat: level 12 gives (12 - 1) % 3 = 2, the
    /// third stage, yet the label says 12 and not 3.
    /// </summary>
    [Theory]
    [InlineData(1, "STG0001", "Level 1")]
    [InlineData(3, "STG0003", "Level 3")]
    [InlineData(4, "STG0001", "Level 4")]
    [InlineData(12, "STG0003", "Level 12")]
    public void TheLabelShowsTheLevelNotTheStageScenesNumber(int savedLevel, string scene, string label)
    {
        using var stages = new Stages(savedLevel: savedLevel);

        Assert.Equal((scene, label), (stages.Scene, stages.Screen.Label));
    }

    /// <summary>
    /// Every reference of the handler is left unset here, so both its start and its reaction to an
    /// event must cope with missing elements.
    /// </summary>
    [Fact]
    public void AScreenWithoutAnyElementSetStartsAndListensWithoutComplaint()
    {
        using var t = new GameTestRuntime();
        new GameObject("UI").AddComponent<VelmoraUIHandler>();
        t.Frames(2);

        EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_PLAYER_START_FINISH_ANIMATION);
        t.Frames(1);

        Assert.DoesNotContain(t.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The opened scene picks a level within the round of three that holds the saved level. Saved
    /// level 5 lies in the round 4 to 6, where STG0001 is level 4, so the level goes down by one.
    /// Saved level 8 is STG0002 already and stays.
    /// </summary>
    [Theory]
    [InlineData(1, "STG0002", 2, "Level 2")]
    [InlineData(1, "STG0003", 3, "Level 3")]
    [InlineData(5, "STG0001", 4, "Level 4")]   // the same stage in the player's round
    [InlineData(8, "STG0002", 8, "Level 8")]   // the level's stage already
    public void AStageOpenedByNameShowsItsLevelAndNextGoesOnFromIt(int savedLevel, string opened, int level, string label)
    {
        using var stages = new Stages(savedLevel: savedLevel, openedScene: opened);
        Assert.Equal((opened, level, label), (stages.Scene, stages.Level, stages.Screen.Label));

        EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_PLAYER_START_FINISH_ANIMATION);
        Tap(stages.Runtime, stages.Screen.Next);
        stages.Runtime.Frames(1);

        Assert.Equal((level + 1, $"Level {level + 1}"), (stages.Level, stages.Screen.Label));
        // The level after this one has the index 1 + level % 3: from level 3 that is 1 + 0, which
        // wraps round to STG0001.
        Assert.Equal(ThreeStages[1 + level % 3], stages.Scene);
    }

    /// <summary>
    /// The finish writes level 2 to the store while the running stage and its label stay at level
    /// 1. Next must then move to level 2 and not add one to the value already saved, which would
    /// give 3.
    /// </summary>
    [Fact]
    public void TheFinishSavesTheProgressAtOnceAndNextThenAdvancesOnlyOnce()
    {
        using var stages = new Stages(openedScene: "STG0001");
        stages.Manager!.CurrentSceneState = VelmoraSceneManager.SceneState.Playing;

        EventManager.Instance.TriggerEvent(EventNames.EVENT_NAME_ON_FINISHED);
        Assert.Equal(2, stages.Runtime.StoredPrefs().GetInt(AppConst.PREFS_KEY_CURRENT_STAGE_NO));
        Assert.Equal((1, "Level 1"), (stages.Level, stages.Screen.Label));

        EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_PLAYER_START_FINISH_ANIMATION);
        Tap(stages.Runtime, stages.Screen.Next);
        stages.Runtime.Frames(1);
        Assert.Equal(("STG0002", 2), (stages.Scene, stages.Level));
        Assert.Equal(2, stages.Runtime.StoredPrefs().GetInt(AppConst.PREFS_KEY_CURRENT_STAGE_NO));
    }
}
