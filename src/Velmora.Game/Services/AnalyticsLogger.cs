namespace Velmora.Game.Services;

using Velmora.Engine.Objects;
using Velmora.Engine.Platform;
using Velmora.Engine.Runtime;
using Velmora.Game.Core;

/// <summary>Reports the application going to the background through the older analytics facility; only in release builds outside the editor.</summary>
public sealed class AnalyticsLogger : Behaviour
{
    protected override void OnApplicationPause(bool pause)
    {
        if (Application.isEditor || Application.isDebugBuild || !pause) return;
        StageManager stageManager = StageManager.Instance;
        Platform.LegacyAnalytics.CustomEvent("OnApplicationPause", new Dictionary<string, object>
        {
            ["level"] = stageManager.LogicalStageNo,
            ["stage_no"] = stageManager.CurrentStageNo,
        });
    }
}
