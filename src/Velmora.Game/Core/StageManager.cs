namespace Velmora.Game.Core;

using System.Globalization;
using Velmora.Engine.Logging;
using Velmora.Engine.Runtime;
using Velmora.Engine.Settings;

/// <summary>
/// The stage catalogue and the player's progress. Stage scenes are named "STG" and a number ("STG0007" is stage 7)
/// and are played in build order. The logical stage number is the player's level: it starts at 1, is persisted,
/// keeps counting after the last stage, and maps onto the stage list looping from its start.
/// </summary>
public sealed class StageManager : Singleton<StageManager>
{
    public const string STAGE_PREFIX = "STG";
    public const int DEFAULT_SCENE_NO = 1;
    public const int MAX_LOGICAL_STAGE_NO = 9999;

    /// <summary>Raised with (stageNo, logicalStageNo) right after a stage load was requested.</summary>
    public sealed class OnStageLoaded : GameEvent<int, int> { }

    private int _logicalStageNo;
    private int _currentStageNo;
    private int _currentStageNoIndex;
    private List<int>? _stageNoList;

    public float CurrentStageScore { get; set; }

    public OnStageLoaded OnStageLoadEvent { get; set; } = new();

    protected override void Initialize() => ScanBuitInStageScenes();

    /// <summary>Stage numbers of the stage scenes in build order, duplicates kept; scanned on first use.</summary>
    private List<int> StageNoList
    {
        get
        {
            if (_stageNoList is null) ScanBuitInStageScenes();
            return _stageNoList!;
        }
    }

    public int[] StageNoArray => StageNoList.ToArray();

    public int CurrentStageNoIndex => _currentStageNoIndex;

    /// <summary>How many times the player has gone through all stage scenes.</summary>
    public int NumberOfStageLoops => StageNoList.Count == 0 ? 0 : (LogicalStageNo - 1) / StageNoList.Count;

    /// <summary>The player's level, read from the settings store on first use. A stored level below 1 reads as 1. Writes above 9999 or of the same value are ignored; others are saved at once.</summary>
    public int LogicalStageNo
    {
        get
        {
            if (_logicalStageNo != 0) return _logicalStageNo;
            _logicalStageNo = Math.Max(1, Prefs.GetInt(AppConst.PREFS_KEY_CURRENT_STAGE_NO, 1));
            _currentStageNo = GetCurretnStageNoFromLogicalStageNo(_logicalStageNo);
            return _logicalStageNo;
        }
        set
        {
            if (value > MAX_LOGICAL_STAGE_NO || value == _logicalStageNo) return;
            _logicalStageNo = value;
            _currentStageNo = GetCurretnStageNoFromLogicalStageNo(value);
            CurrentStageScore = 0f;
            Prefs.SetInt(AppConst.PREFS_KEY_CURRENT_STAGE_NO, value);
            Prefs.Save();
        }
    }

    /// <summary>The stage number the logical stage number maps to.</summary>
    public int CurrentStageNo
    {
        get
        {
            if (_currentStageNo == 0) _currentStageNo = GetCurretnStageNoFromLogicalStageNo(LogicalStageNo);
            return _currentStageNo;
        }
    }

    /// <summary>Rebuilds the stage list from the build's scene names; names that do not parse are logged and skipped.</summary>
    public void ScanBuitInStageScenes()
    {
        var stageNos = new List<int>();
        foreach (string sceneName in SceneUtils.GetGetSceneNamesInBuild())
        {
            if (!IsStageSceneName(sceneName)) continue;
            if (TryParseStageNo(sceneName, out int stageNo, out string? error)) stageNos.Add(stageNo);
            else Log.Error(string.Format("{0}.Initialize(): exception: {1}", GetType().Name, error));
        }
        _stageNoList = stageNos;
        if (stageNos.Count == 0) Log.Error($"{GetType().Name}.Initialize(): the build has no stage scene (\"{STAGE_PREFIX}\" followed by its number).");
    }

    public int GetStageNoIndexFromLogicalStageNo(int logicalStageNo)
    {
        int index = Math.Max(logicalStageNo - 1, 0);
        return StageNoList.Count == 0 ? index : index % StageNoList.Count;
    }

    /// <summary>The stage number of a logical stage number; remembers its list index. With no stage in the build, the default stage.</summary>
    public int GetCurretnStageNoFromLogicalStageNo(int logicalStageNo)
    {
        _currentStageNoIndex = GetStageNoIndexFromLogicalStageNo(logicalStageNo);
        return _currentStageNoIndex < StageNoList.Count ? StageNoList[_currentStageNoIndex] : DEFAULT_SCENE_NO;
    }

    /// <summary>The first index of the stage number in the list, -1 if it is not there.</summary>
    public int GetStageNoIndex(int stageNo) => StageNoList.IndexOf(stageNo);

    public void LoadCurrentStageScene() => LoadStageScene(CurrentStageNo);

    /// <summary>
    /// Requests a single-mode load of the stage's scene and raises <see cref="OnStageLoadEvent"/>. A stage that is not
    /// in the build falls back to stage 1, unless a stage scene is loaded already; a stage already loaded is left alone.
    /// </summary>
    public void LoadStageScene(int stageNo) => LoadStageScene(stageNo, fallBackToDefault: true);

    private void LoadStageScene(int stageNo, bool fallBackToDefault)
    {
        if (stageNo < 0) return;
        string sceneName = string.Format(CultureInfo.InvariantCulture, "{0}{1:0000}", STAGE_PREFIX, stageNo);
        if (Array.IndexOf(SceneUtils.GetGetSceneNamesInBuild(), sceneName) >= 0)
        {
            if (IsSceneLoaded(sceneName))
            {
                Log.Warning(string.Format("'{0}' scene is already loaded", sceneName));
                return;
            }
            SceneManager.LoadScene(sceneName);
            OnStageLoadEvent.Invoke(stageNo, LogicalStageNo);
            return;
        }

        Log.Error(string.Format("'{0}' scene is not found in build", sceneName));
        if (IsStageSubSceneExisting(out _)) return;
        // The default stage is tried once: when it is missing too, there is nothing to load.
        if (fallBackToDefault && stageNo != DEFAULT_SCENE_NO) LoadStageScene(DEFAULT_SCENE_NO, fallBackToDefault: false);
    }

    /// <summary>Advances the level by one (not beyond 9999) and, if asked, loads the stage it maps to.</summary>
    public void ProceedToNextStage(bool loadNextStage)
    {
        LogicalStageNo = LogicalStageNo + 1;
        if (loadNextStage) LoadStageScene(CurrentStageNo);
    }

    /// <summary>Saves the level after this one as the progress, at once, while the level itself stays until the next stage is loaded.</summary>
    public void SaveStageCleared()
    {
        Prefs.SetInt(AppConst.PREFS_KEY_CURRENT_STAGE_NO, Math.Min(LogicalStageNo + 1, MAX_LOGICAL_STAGE_NO));
        Prefs.Save();
    }

    /// <summary>
    /// Makes the level match a stage scene (see <see cref="IsStageSceneName"/>) that was loaded directly, not through the
    /// level: the same stage in the player's current round. A stage not listed, or the level's stage already, changes nothing.
    /// </summary>
    public void AlignLevelWithStageScene(string sceneName)
    {
        if (!TryParseStageNo(sceneName, out int stageNo, out _)) return;
        int index = GetStageNoIndex(stageNo);
        if (index < 0 || stageNo == CurrentStageNo) return;
        LogicalStageNo = NumberOfStageLoops * StageNoList.Count + index + 1;
    }

    /// <summary>Jumps the level to the first pass through the given stage; false when the stage is not listed or is the current one. Loads nothing.</summary>
    public bool ChangeStageNo(int stageNo)
    {
        if (!StageNoList.Contains(stageNo) || stageNo == CurrentStageNo) return false;
        LogicalStageNo = GetStageNoIndex(stageNo) + 1;
        return true;
    }

    public void ResetLogicalStageNo() => LogicalStageNo = 1;

    public void AddCurrentStageScore(float amount) => CurrentStageScore += amount;

    public void SubtractCurrentStageScore(int amount) => CurrentStageScore = Math.Max(0f, CurrentStageScore - amount);

    public void ResetCurrentStageScore() => CurrentStageScore = 0f;

    /// <summary>Whether a stage scene is among the loaded scenes; the first one's number, or -1 when its name does not parse.</summary>
    public bool IsStageSubSceneExisting(out int foundStageNo)
    {
        foundStageNo = -1;
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            string sceneName = SceneManager.GetSceneAt(i).name;
            if (!IsStageSceneName(sceneName)) continue;
            if (TryParseStageNo(sceneName, out int stageNo, out string? error)) foundStageNo = stageNo;
            else Log.Error(string.Format("IsStageSubSceneExisting: exception: {0}", error));
            return true;
        }
        return false;
    }

    private static bool IsSceneLoaded(string sceneName)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i).name == sceneName) return true;
        return false;
    }

    public static bool IsStageSceneName(string sceneName) => sceneName.StartsWith(STAGE_PREFIX, StringComparison.Ordinal);

    /// <summary>The number left when every "STG" is removed: decimal, surrounding white space and a leading sign allowed.</summary>
    private static bool TryParseStageNo(string sceneName, out int stageNo, out string? error)
    {
        try
        {
            stageNo = int.Parse(sceneName.Replace(STAGE_PREFIX, "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture);
            error = null;
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            stageNo = 0;
            error = e.Message;
            return false;
        }
    }
}
