namespace Velmora.Game.Services;

using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Engine.Platform;
using Velmora.Engine.Runtime;
using Velmora.Game.Core;

/// <summary>The start-up hook: run by the engine once per launch, after it has started and before the launch scene loads.</summary>
public static class RuntimeInitializer
{
    [RunBeforeFirstScene]
    public static void InitializeBeforeSceneLoad()
    {
        Log.Info("RuntimeInitializer::InitializeBeforeSceneLoad() called.");
        AdManager.Instance.InitializeManager();
        Log.Info("RuntimeInitializer: AdManager");
        Platform.AnalyticsSdk.Initialize();
        Log.Info("RuntimeInitializer: analytics SDK initialized");
        _ = new AppUpdateInitializer();
        _ = StageManager.Instance;
        PlayerSettings.Apply();
        PauseMenu.Attach();
        FrameRateLabel.Attach();
        if (Application.isEditor) return;

        var analytics = new GameObject(nameof(AnalyticsManager));
        analytics.AddComponent<AnalyticsManager>();
        Object.DontDestroyOnLoad(analytics);
    }
}
