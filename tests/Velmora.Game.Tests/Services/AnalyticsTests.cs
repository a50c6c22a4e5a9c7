/*
 * Checks which analytics events go out in the editor, in a debug build and in a release build, and
 * what survives a stage change or a failed service start. Launch boots a runtime whose first stage
 * holds an AnalyticsLogger, and PauseResumeAndProceed then produces one background event and one
 * stage load. StageParameters turns the recorded events into number pairs that the tests compare
 * with the expected ones. The order matters: the pause happens on stage 1 and the load reaches
 * stage 2.
 */
namespace Velmora.Game.Tests.Services;

using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Engine.Platform;
using Velmora.Engine.Runtime;
using Velmora.Game.Core;
using Velmora.Game.Services;
using Velmora.Game.Tests.Support;

public class AnalyticsTests
{
    private static readonly string[] Build = [GameTestRuntime.LaunchScene, "STG0001", "STG0002", "STG0003"];

    private static GameTestRuntime Launch(ApplicationFacts app, string? onlineServicesFailure = null)
    {
        var t = new GameTestRuntime(Build, app);
        t.SetScene("STG0001", _ => new GameObject(nameof(AnalyticsLogger)).AddComponent<AnalyticsLogger>());
        // The failure reason has to be set before Start, since the services are started during the
        // launch that follows. A null reason lets them start.
        t.Runtime.Platform.OnlineServices.FailureReason = onlineServicesFailure;
        t.Start();
        t.Frames(3);
        return t;
    }

    /// <summary>Goes to the background and back on STG0001, then on to the next stage.</summary>
    private static void PauseResumeAndProceed(GameTestRuntime t)
    {
        t.Runtime.SetPaused(true);
        t.Runtime.SetPaused(false);
        StageManager.Instance.ProceedToNextStage(true);
        t.Frames(2);
    }

    /// <summary>
    /// Reads the two numbers of each event in recorded order, so comparing the arrays checks count,
    /// order and values together. The keys are arguments because the events name them differently,
    /// for example stageNo and stage_no.
    /// </summary>
    private static (int, int)[] StageParameters(GameTestRuntime t, string eventName, string stageKey, string levelKey) =>
        t.AnalyticsEvents(eventName).Select(e => ((int)e.Parameters[stageKey], (int)e.Parameters[levelKey])).ToArray();

    /// <summary>
    /// The three arrays hold the expected stage and level pairs for stageLoaded, appEnterBackground
    /// and OnApplicationPause. The pause on STG0001 gives (1, 1) and the move to STG0002 gives (2,
    /// 2); the launch into STG0001 adds no stageLoaded event. A null environment means that no
    /// AnalyticsManager is expected.
    /// </summary>
    public static TheoryData<string, ApplicationFacts, string?, (int, int)[], (int, int)[], (int, int)[]> Modes => new()
    {
        { "editor", new ApplicationFacts { IsEditor = true, IsDebugBuild = true }, null, [], [], [] },
        { "debug build", new ApplicationFacts { IsDebugBuild = true }, "dev", [(2, 2)], [(1, 1)], [] },
        { "release build", new ApplicationFacts(), "production", [(2, 2)], [(1, 1)], [(1, 1)] },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void WhatIsReportedDependsOnEditorAndDebugBuild(
        string mode, ApplicationFacts app, string? environment, (int, int)[] stageLoaded, (int, int)[] background, (int, int)[] pause)
    {
        using GameTestRuntime t = Launch(app);
        Assert.Equal("STG0001", t.ActiveSceneName);

        PauseResumeAndProceed(t);

        Assert.Equal("STG0002", t.ActiveSceneName);
        Assert.Equal(environment, t.Runtime.Platform.OnlineServices.EnvironmentName);
        Assert.Equal(environment is null ? 0 : 1, Object.FindObjectsOfType<AnalyticsManager>().Length);
        Assert.Equal(stageLoaded, StageParameters(t, "stageLoaded", "stageNo", "userLevel"));
        Assert.Equal(background, StageParameters(t, "appEnterBackground", "stageNo", "userLevel"));
        Assert.Equal(pause, StageParameters(t, "OnApplicationPause", "stage_no", "level"));
        // All is true for an empty array, so the editor row passes here; the number of events is
        // already settled by the comparisons above.
        Assert.True(t.AnalyticsEvents("stageLoaded").All(e => e.Source == OnlineAnalytics.Source), mode);
        Assert.True(t.AnalyticsEvents("OnApplicationPause").All(e => e.Source == LegacyAnalytics.Source), mode);
    }

    [Fact]
    public void TheAnalyticsManagerObjectOutlivesStageLoads()
    {
        using GameTestRuntime t = Launch(new ApplicationFacts());
        AnalyticsManager manager = Assert.Single(Object.FindObjectsOfType<AnalyticsManager>());

        StageManager.Instance.ProceedToNextStage(true);
        t.Frames(1);
        StageManager.Instance.ProceedToNextStage(true);
        t.Frames(1);

        Assert.Equal("STG0003", t.ActiveSceneName);
        // Assert.Same compares references, so a manager created anew by either stage load would
        // fail even though there would still be just one.
        Assert.Same(manager, Assert.Single(Object.FindObjectsOfType<AnalyticsManager>()));
        Assert.Equal(nameof(AnalyticsManager), manager.gameObject.name);
    }

    [Fact]
    public void AFailedStartOfTheOnlineServicesIsLoggedAndStopsOnlyTheStageLoadReports()
    {
        using GameTestRuntime t = Launch(new ApplicationFacts(), onlineServicesFailure: "no connection");

        PauseResumeAndProceed(t);

        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no connection"));
        Assert.Empty(t.AnalyticsEvents("stageLoaded"));
        // The background event still arrives although the online services failed, so it does not
        // depend on their start.
        Assert.Equal([(1, 1)], StageParameters(t, "appEnterBackground", "stageNo", "userLevel"));
        Assert.Equal("STG0002", t.ActiveSceneName);
    }
}
