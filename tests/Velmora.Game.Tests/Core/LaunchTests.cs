/*
 * Runs whole launches against a made-up build list and stored preferences, then checks which stage
 * scene is active and what was logged on the way. Start begins the launch and Frames lets it
 * advance, so scene checks come after both. The last test reads a project setting and needs no
 * launch.
 */
namespace Velmora.Game.Tests.Core;

using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Platform;
using Velmora.Game.Core;
using Velmora.Game.Tests.Support;

public class LaunchTests
{
    private static readonly string[] Build = [GameTestRuntime.LaunchScene, "STG0001", "STG0002", "STG0003"];

    [Fact]
    public void AFirstLaunchStartsTheServicesInOrderAndThenPlaysTheFirstStage()
    {
        using var t = new GameTestRuntime(Build);
        t.Start();
        t.Frames(2);

        Assert.Equal("STG0001", t.ActiveSceneName);
        // The hook's own lines, with the social SDK's start notice between them and the analytics SDK's after them;
        // then the device profile's three lines of the screen class that shadows are fitted to.
        string[] lines = t.Messages.ToArray();
        Assert.Equal(7, lines.Length);
        Assert.StartsWith("ScreenVariant = ", lines[6]);
        Assert.Equal(("RuntimeInitializer::InitializeBeforeSceneLoad() called.", "RuntimeInitializer: AdManager"), (lines[0], lines[2]));
        Assert.Single(t.Analytics.Events, e => e.Source == AnalyticsSdk.Source && e.Name == "initialize");
        Assert.Single(t.AnalyticsEvents("activateApp"));
    }

    /// <summary>
    /// With three stages the index is (level - 1) % 3. Level 4 gives 0, so STG0001 again, and 9999
    /// gives 9998 % 3 = 2, so STG0003.
    /// </summary>
    [Theory]
    [InlineData(2, "STG0002")]
    [InlineData(4, "STG0001")]
    [InlineData(6, "STG0003")]
    [InlineData(9999, "STG0003")]
    public void ALaunchPlaysTheStageThatThePersistedLevelMapsTo(int level, string expectedScene)
    {
        using var t = new GameTestRuntime(Build, prefsJson: $"{{\"{AppConst.PREFS_KEY_CURRENT_STAGE_NO}\": {level}}}");
        t.Start();
        t.Frames(2);

        Assert.Equal(expectedScene, t.ActiveSceneName);
        Assert.Equal(level, StageManager.Instance.LogicalStageNo);
    }

    [Fact]
    public void AFirstLaunchPlaysTheFirstStageInBuildOrder()
    {
        // STG0003 is listed before STG0001, so a launch that sorted stages by number would fail
        // here.
        using var t = new GameTestRuntime([GameTestRuntime.LaunchScene, "STG0003", "STG0001"]);
        t.Start();
        t.Frames(2);

        Assert.Equal("STG0003", t.ActiveSceneName);
    }

    [Fact]
    public void TheGroundLayerIsLookedUpByNameInTheProjectSettings()
    {
        var project = new ProjectSettings(["Player"], new Dictionary<int, string> { [0] = "Default", [8] = "Ground" });
        // This runtime is disposed before the next one opens. The second lookup then gives a
        // different answer, so the layer must not be cached across runtimes.
        using (new GameTestRuntime(project: project)) Assert.Equal(8, AppConst.GroundLayer);

        using var without = new GameTestRuntime();
        // A missing layer yields -1 and exactly one logged error, not an exception.
        Assert.Equal(-1, AppConst.GroundLayer);
        Assert.Single(without.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Ground\""));
    }
}
