/*
 * Tests the one-time progress reset tied to version 1.7. The first test constructs
 * AppUpdateInitializer directly on prepared prefs and inspects both the live stage number and the
 * stored file. The second goes through two complete launches that share a data directory, to show
 * that progress made after the reset is kept.
 */
namespace Velmora.Game.Tests.Services;

using Velmora.Engine.Runtime;
using Velmora.Engine.Settings;
using Velmora.Game.Core;
using Velmora.Game.Services;
using Velmora.Game.Tests.Support;

public class AppUpdateInitializerTests
{
    private static readonly string[] Build = ["Title", "STG0001", "STG0002", "STG0003"];

    /// <summary>
    /// Builds the prefs JSON by hand. When checkDone is false the key is left out altogether, not
    /// stored as 0, because the test also looks at whether the key exists.
    /// </summary>
    private static string Stored(int level, bool checkDone) =>
        $"{{\"{AppConst.PREFS_KEY_CURRENT_STAGE_NO}\": {level}{(checkDone ? $", \"{AppUpdateInitializer.PREFS_KEY_CHECK_DONE}\": 1" : "")}}}";

    [Theory]
    [InlineData("1.7", false, 1, true)]
    [InlineData("1.7", true, 5, true)]
    [InlineData("1.8", false, 5, false)]
    [InlineData("1.7.0", false, 5, false)]
    [InlineData("1.70", false, 5, false)]
    public void OnlyTheFirstLaunchOfVersionOnePointSevenStartsThePlayerAgain(string version, bool checkDone, int level, bool keyStored)
    {
        using var t = new GameTestRuntime(Build, new ApplicationFacts { Version = version }, Stored(5, checkDone));

        _ = new AppUpdateInitializer();

        Assert.Equal(level, StageManager.Instance.LogicalStageNo);
        PrefsStore stored = t.StoredPrefs();
        Assert.Equal(level, stored.GetInt(AppConst.PREFS_KEY_CURRENT_STAGE_NO));
        Assert.Equal(keyStored, stored.HasKey(AppUpdateInitializer.PREFS_KEY_CHECK_DONE));
        // A reset from stage 5 to 1 costs exactly one save, while the rows that stay at 5 must not
        // write at all. Versions 1.7.0 and 1.70 are among the latter, so they do not count as 1.7.
        Assert.Equal(level == 5 ? 0 : 1, t.Runtime.Prefs.SaveCount);
    }

    [Fact]
    public void ASecondLaunchOfVersionOnePointSevenKeepsTheProgress()
    {
        string data = Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var app = new ApplicationFacts { Version = "1.7" };
            using (var first = new GameTestRuntime(Build, app, Stored(5, checkDone: false), dataDirectory: data))
            {
                first.Start();
                Assert.Equal(1, StageManager.Instance.LogicalStageNo);
                StageManager.Instance.ProceedToNextStage(false);
                StageManager.Instance.ProceedToNextStage(false);
            }
            // No prefs JSON is passed, so this launch reads what the first one left in the
            // directory: reset to 1, then two stages forward, giving 3. The first runtime is
            // disposed by the end of its block, before this one opens the same files.
            using var second = new GameTestRuntime(Build, app, dataDirectory: data);
            second.Start();

            Assert.Equal(3, StageManager.Instance.LogicalStageNo);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
