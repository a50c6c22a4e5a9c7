namespace Velmora.Game.Services;

using System.Collections;
using Velmora.Engine.Objects;
using Velmora.Engine.Platform;
using Velmora.Engine.Runtime;
using Velmora.Game.Core;

/// <summary>
/// Starts the online services and then reports each stage load ("stageLoaded"), and reports the application
/// going to the background ("appEnterBackground"). Does nothing inside the editor. Stage loads before the services
/// have started are not reported; when they fail to start, no stage load is reported at all.
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    private const string _devEnvironment = "dev";
    private const string _productionEnvironment = "production";

    protected override void Awake() => StartCoroutine(StartOnlineServices());

    private IEnumerator StartOnlineServices()
    {
        if (Application.isEditor) yield break;
        var options = new InitializationOptions().SetEnvironmentName(Application.isDebugBuild ? _devEnvironment : _productionEnvironment);
        Task start = Platform.OnlineServices.InitializeAsync(options);
        yield return start;
        // A failed start throws here and ends the routine; the engine logs the error.
        start.GetAwaiter().GetResult();
        StageManager.Instance.OnStageLoadEvent.AddListener(OnStageLoaded);
    }

    private void OnStageLoaded(int stageNo, int logicalStageNo) =>
        Platform.OnlineAnalytics.CustomData("stageLoaded", StageParameters(stageNo, logicalStageNo));

    protected override void OnApplicationPause(bool pause)
    {
        if (Application.isEditor || !pause) return;
        StageManager stageManager = StageManager.Instance;
        Platform.OnlineAnalytics.CustomData("appEnterBackground", StageParameters(stageManager.CurrentStageNo, stageManager.LogicalStageNo));
    }

    private static Dictionary<string, object> StageParameters(int stageNo, int userLevel) =>
        new() { ["stageNo"] = stageNo, ["userLevel"] = userLevel };
}
