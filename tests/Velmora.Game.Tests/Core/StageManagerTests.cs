/*
 * Checks how StageManager turns an endlessly rising level into one of the stage scenes in the
 * build, and how it saves that level and loads scenes. The build list and stored preferences go
 * into GameTestRuntime first, since the manager reads both when Instance is first used. Loads are
 * observed in two ways: the load event fires at the request, while the active scene changes only
 * after a frame. Log checks filter by prefix, so unrelated lines do not disturb them.
 */
namespace Velmora.Game.Tests.Core;

using Velmora.Engine.Logging;
using Velmora.Engine.Runtime;
using Velmora.Game.Core;
using Velmora.Game.Tests.Support;

public class StageManagerTests
{
    private const string Title = "Title";
    /// <summary>
    /// Title comes first and does not count as a stage, so stage positions are counted from the
    /// scene after it.
    /// </summary>
    private static readonly string[] ThreeStages = [Title, "STG0001", "STG0002", "STG0003"];

    private static string LevelJson(int level) => $"{{\"{AppConst.PREFS_KEY_CURRENT_STAGE_NO}\": {level}}}";

    /// <summary>Collects the stage loads that the manager reports from now on.</summary>
    private static List<(int StageNo, int LogicalStageNo)> RecordLoads(StageManager stageManager)
    {
        var loads = new List<(int, int)>();
        stageManager.OnStageLoadEvent.AddListener((stageNo, logical) => loads.Add((stageNo, logical)));
        return loads;
    }

    /// <summary>
    /// The index is (level - 1) % count and the loops are (level - 1) / count. Level 8 of three
    /// stages gives index 1 and two loops, so stage 2; level 5 of the list 3, 1 gives index 0 and
    /// two loops, so stage 3. Stored levels below 1 are read as 1, even int.MinValue.
    /// </summary>
    [Theory]
    [InlineData("STG0001,STG0002,STG0003", 1, 1, 0, 0)]
    [InlineData("STG0001,STG0002,STG0003", 2, 2, 0, 1)]
    [InlineData("STG0001,STG0002,STG0003", 3, 3, 0, 2)]
    [InlineData("STG0001,STG0002,STG0003", 4, 1, 1, 0)]
    [InlineData("STG0001,STG0002,STG0003", 8, 2, 2, 1)]
    [InlineData("STG0003,STG0001", 1, 3, 0, 0)]
    [InlineData("STG0003,STG0001", 2, 1, 0, 1)]
    [InlineData("STG0003,STG0001", 5, 3, 2, 0)]
    [InlineData("STG0001,STG0002,STG0003", 0, 1, 0, 0)]
    [InlineData("STG0001,STG0002,STG0003", int.MinValue, 1, 0, 0)]
    public void APersistedLevelMapsOntoTheStagesInBuildOrder(string stages, int level, int stageNo, int loops, int index)
    {
        string[] build = [Title, .. stages.Split(',')];
        // Level 1 is tested with no stored preferences at all, so its rows also cover the default.
        using var t = new GameTestRuntime(build, prefsJson: level == 1 ? null : LevelJson(level));
        StageManager stageManager = StageManager.Instance;

        Assert.Equal(stages.Split(',').Select(s => int.Parse(s[3..])), stageManager.StageNoArray);
        Assert.Equal(Math.Max(1, level), stageManager.LogicalStageNo);
        Assert.Equal(stageNo, stageManager.CurrentStageNo);
        Assert.Equal(loops, stageManager.NumberOfStageLoops);
        Assert.Equal(index, stageManager.CurrentStageNoIndex);
    }

    [Fact]
    public void StageNamesThatDoNotParseAreLoggedAndSkipped()
    {
        // Only "STG0002b" causes an error. "STGSTG0004" and "STG+5" still give 4 and 5, while
        // "Stg0006" is passed over without a log line because the prefix is case-sensitive.
        using var t = new GameTestRuntime([Title, "STG0001", "STG0002b", "STG0003", "STGSTG0004", "STG+5", "Stg0006"]);
        StageManager stageManager = StageManager.Instance;

        Assert.Equal([1, 3, 4, 5], stageManager.StageNoArray);
        string error = Assert.Single(t.Messages, m => m.Contains("exception"));
        Assert.StartsWith("StageManager.Initialize(): exception: ", error);
        Assert.Contains("0002b", error);

        // A second scan must rebuild the list, not append to it, or each stage would appear twice
        // and the level mapping would shift.
        stageManager.ScanBuitInStageScenes();
        Assert.Equal([1, 3, 4, 5], stageManager.StageNoArray);
    }

    /// <summary>
    /// Columns are description, starting level, action, expected level and expected number of
    /// saves. Assigning 10000 is ignored and leaves 5, while -3 is accepted: the lower bound
    /// applies when a stored level is read, not when one is assigned.
    /// </summary>
    public static TheoryData<string, int, Action<StageManager>, int, int> LevelWrites => new()
    {
        { "the same level again", 5, m => m.LogicalStageNo = 5, 5, 0 },
        { "another level", 5, m => m.LogicalStageNo = 6, 6, 1 },
        { "no lower bound", 5, m => m.LogicalStageNo = -3, -3, 1 },
        { "beyond 9999", 5, m => m.LogicalStageNo = 10000, 5, 0 },
        { "the next level", 5, m => m.ProceedToNextStage(false), 6, 1 },
        { "the next level at 9999", 9999, m => m.ProceedToNextStage(false), 9999, 0 },
        { "a reset", 5, m => m.ResetLogicalStageNo(), 1, 1 },
    };

    [Theory]
    [MemberData(nameof(LevelWrites))]
    public void ALevelChangeIsSavedAtOnceAndAnythingElseWritesNothing(string write, int level, Action<StageManager> act, int expected, int saves)
    {
        using var t = new GameTestRuntime(ThreeStages);
        StageManager stageManager = StageManager.Instance;
        stageManager.LogicalStageNo = level;
        // Serves as a marker: a real level change clears the score to 0, and an ignored write
        // leaves it at 4.
        stageManager.AddCurrentStageScore(4f);
        // Taken after the setup, whose own level change may save, so that only saves made by the
        // action are counted.
        int savesBefore = t.Runtime.Prefs.SaveCount;

        act(stageManager);

        Assert.Equal(expected, stageManager.LogicalStageNo);
        Assert.Equal(saves, t.Runtime.Prefs.SaveCount - savesBefore);
        // Reads the stored preferences, not the manager, to show that the value was written
        // without waiting for a frame or shutdown.
        Assert.Equal(expected, t.StoredPrefs().GetInt(AppConst.PREFS_KEY_CURRENT_STAGE_NO));
        Assert.True(stageManager.CurrentStageScore == (saves == 0 ? 4f : 0f), write);
    }

    /// <summary>
    /// Four digits are a minimum width: 2 is padded to STG0002, and 12345 keeps all five digits.
    /// </summary>
    [Theory]
    [InlineData(2, "STG0002")]
    [InlineData(12345, "STG12345")]
    public void LoadingAStageRequestsItsSceneAndReportsTheLoad(int stageNo, string sceneName)
    {
        using var t = new GameTestRuntime([.. ThreeStages, "STG12345"]);
        StageManager stageManager = StageManager.Instance;
        var loads = RecordLoads(stageManager);

        stageManager.LoadStageScene(stageNo);
        // The event has already fired before any frame runs. Its second value is still 1, because
        // loading a stage by number does not change the level.
        Assert.Equal([(stageNo, 1)], loads);
        t.Frames(1);

        Assert.Equal(sceneName, t.ActiveSceneName);
    }

    /// <summary>
    /// The columns after the description are build, scene loaded first, requested stage, expected
    /// log lines, final scene and reported stage, where null means no load event. A missing stage
    /// falls back to stage 1 only if no stage is loaded. If stage 1 is missing too, two lines are
    /// logged and the attempt ends, without retrying the fallback.
    /// </summary>
    public static TheoryData<string, string[], string?, int, string[], string, int?> LoadsThatDoNotHappenAsAsked => new()
    {
        { "missing, no stage loaded: stage 1 instead", ThreeStages, null, 7, ["'STG0007' scene is not found in build"], "STG0001", 1 },
        { "missing while a stage is loaded", ThreeStages, "STG0002", 7, ["'STG0007' scene is not found in build"], "STG0002", null },
        { "already loaded", ThreeStages, "STG0003", 3, ["'STG0003' scene is already loaded"], "STG0003", null },
        { "negative", ThreeStages, null, -1, [], Title, null },
        {
            "missing, and stage 1 missing too", [Title, "STG0002"], null, 7,
            ["'STG0007' scene is not found in build", "'STG0001' scene is not found in build"], Title, null
        },
    };

    [Theory]
    [MemberData(nameof(LoadsThatDoNotHappenAsAsked))]
    public void LoadsThatCannotHappenAsAskedAreLoggedAndFallBackOrAreIgnored(
        string situation, string[] build, string? loadedFirst, int stageNo, string[] expectedLog, string expectedScene, int? reportedStageNo)
    {
        using var t = new GameTestRuntime(build);
        SceneManager.LoadScene(loadedFirst ?? Title);
        t.Frames(1);
        StageManager stageManager = StageManager.Instance;
        var loads = RecordLoads(stageManager);
        // Drops whatever the setup logged, so only the request under test is compared.
        t.LogSink.Clear();

        stageManager.LoadStageScene(stageNo);
        t.Frames(1);

        Assert.Equal(expectedLog, t.Messages.Where(m => m.StartsWith('\'')));
        Assert.Equal(expectedScene, t.ActiveSceneName);
        // The fallback reports stage 1, the one really loaded, not the stage that was asked for.
        Assert.Equal(reportedStageNo is { } reported ? [(reported, 1)] : [], loads);
        Assert.False(t.Runtime.Scenes.HasPendingLoad, situation);
    }

    [Fact]
    public void TheNextStageAfterTheLastIsTheFirstAgainOneLoopOn()
    {
        using var t = new GameTestRuntime(ThreeStages, prefsJson: LevelJson(3));
        StageManager stageManager = StageManager.Instance;
        var loads = RecordLoads(stageManager);

        // Moves from level 3 to 4, and (4 - 1) % 3 = 0 leads back to the first stage with one loop
        // done. The event carries both numbers, stage 1 and level 4.
        stageManager.ProceedToNextStage(true);
        t.Frames(1);

        Assert.Equal([(1, 4)], loads);
        Assert.Equal("STG0001", t.ActiveSceneName);
        Assert.Equal(1, stageManager.NumberOfStageLoops);
        Assert.Equal(4, t.StoredPrefs().GetInt(AppConst.PREFS_KEY_CURRENT_STAGE_NO));
    }

    /// <summary>
    /// Stage 2 at level 2 is already current and stage 9 is not in the build, so both return false
    /// and keep the level. From level 3, stage 1 sets level 1, not 4, although STG0001 is listed a
    /// second time at the end.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false, 2)]
    [InlineData(2, 9, false, 2)]
    [InlineData(2, 3, true, 3)]
    [InlineData(3, 1, true, 1)]
    [InlineData(1, 1, false, 1)]
    public void AJumpGoesToTheFirstPassThroughAListedStageOtherThanTheCurrent(int level, int stageNo, bool jumps, int expectedLevel)
    {
        using var t = new GameTestRuntime([Title, "STG0001", "STG0002", "STG0003", "STG0001"], prefsJson: LevelJson(level));
        StageManager stageManager = StageManager.Instance;

        Assert.Equal(jumps, stageManager.ChangeStageNo(stageNo));
        Assert.Equal(expectedLevel, stageManager.LogicalStageNo);
        // ChangeStageNo moves only the level; the caller must request the scene separately.
        Assert.False(t.Runtime.Scenes.HasPendingLoad);
    }

    [Fact]
    public void TheScoreNeverDropsBelowZeroAndStartsAgainWithEachLevel()
    {
        using var t = new GameTestRuntime(ThreeStages);
        StageManager stageManager = StageManager.Instance;

        stageManager.AddCurrentStageScore(2.5f);
        stageManager.SubtractCurrentStageScore(1);
        Assert.Equal(1.5f, stageManager.CurrentStageScore);
        // Subtracting 5 from 1.5 stops at 0 and does not go to -3.5.
        stageManager.SubtractCurrentStageScore(5);
        Assert.Equal(0f, stageManager.CurrentStageScore);
        stageManager.AddCurrentStageScore(3f);
        stageManager.ResetCurrentStageScore();
        Assert.Equal(0f, stageManager.CurrentStageScore);
    }

    /// <summary>
    /// "STGx" counts as a loaded stage because of its prefix, but its number cannot be parsed. The
    /// result is therefore true with -1 and a log line, so callers must check the number as well as
    /// the return value.
    /// </summary>
    [Theory]
    [InlineData(Title, false, -1, false)]
    [InlineData("STG0002", true, 2, false)]
    [InlineData("STGx", true, -1, true)]
    public void ALoadedStageSceneIsFoundByItsName(string loaded, bool exists, int stageNo, bool logsError)
    {
        using var t = new GameTestRuntime([.. ThreeStages, "STGx"]);
        SceneManager.LoadScene(loaded);
        t.Frames(1);
        t.LogSink.Clear();

        Assert.Equal(exists, StageManager.Instance.IsStageSubSceneExisting(out int found));
        Assert.Equal(stageNo, found);
        // The prefix singles out this method's own message, since the manager's first scan of the
        // build can also complain about "STGx".
        Assert.Equal(logsError, t.Messages.Any(m => m.StartsWith("IsStageSubSceneExisting: exception: ")));
    }

    /// <summary>
    /// Covers a string, a fraction and a boolean. None is converted or rounded; 2.5 does not become
    /// level 2.
    /// </summary>
    [Theory]
    [InlineData("\"seven\"")]
    [InlineData("2.5")]
    [InlineData("true")]
    public void AStoredLevelOfTheWrongKindIsLoggedKeptAsABackupAndLevelOneIsUsed(string storedValue)
    {
        string original = $"{{\"{AppConst.PREFS_KEY_CURRENT_STAGE_NO}\": {storedValue}}}";
        using var t = new GameTestRuntime(ThreeStages, prefsJson: original);
        StageManager stageManager = StageManager.Instance;

        Assert.Equal(1, stageManager.LogicalStageNo);
        Assert.Equal(1, stageManager.CurrentStageNo);
        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(AppConst.PREFS_KEY_CURRENT_STAGE_NO));

        // The level change forces a save over the unreadable value. The old text must survive in
        // exactly one file, named after the preferences file plus a dot and a suffix.
        stageManager.ProceedToNextStage(false);

        Assert.Equal(2, t.StoredPrefs().GetInt(AppConst.PREFS_KEY_CURRENT_STAGE_NO));
        string backup = Assert.Single(Directory.GetFiles(t.DataDirectory), f => f.StartsWith(t.PrefsPath + "."));
        Assert.Equal(original, File.ReadAllText(backup));
    }

    /// <summary>
    /// With no stages the mapping has nothing to divide by, so level 4 must still give stage 1 and
    /// zero loops. Loading then logs a single missing scene, because the fallback would be the same
    /// stage.
    /// </summary>
    [Fact]
    public void ABuildWithoutStageScenesIsReportedAndMapsToStageOne()
    {
        using var t = new GameTestRuntime([Title], prefsJson: LevelJson(4));
        StageManager stageManager = StageManager.Instance;
        stageManager.LoadCurrentStageScene();

        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("StageManager", StringComparison.Ordinal));
        Assert.Equal(1, stageManager.CurrentStageNo);
        Assert.Equal(0, stageManager.NumberOfStageLoops);
        Assert.Equal(["'STG0001' scene is not found in build"], t.Messages.Where(m => m.StartsWith('\'')));
    }
}
