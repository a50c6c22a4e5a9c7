namespace Velmora.Game.Services;

using Velmora.Engine.Runtime;
using Velmora.Engine.Settings;
using Velmora.Game.Core;

/// <summary>On the first launch of version "1.7", starts the player at level 1 again; every other launch is left alone.</summary>
public sealed class AppUpdateInitializer
{
    public const string TARGET_VERSION = "1.7";
    public const string PREFS_KEY_CHECK_DONE = "Prefs_CheckDoneAt_1.7";

    public AppUpdateInitializer() => Initialize();

    private static void Initialize()
    {
        if (Application.version != TARGET_VERSION) return;
        if (Prefs.GetInt(PREFS_KEY_CHECK_DONE, 0) != 0) return;
        Prefs.SetInt(PREFS_KEY_CHECK_DONE, 1);
        // Saves the store, the check key with it.
        StageManager.Instance.ResetLogicalStageNo();
    }
}
