namespace Velmora.Game.Core;

using Velmora.Engine.Content;
using Velmora.Engine.Logging;

/// <summary>Constants shared by the game: tags, persisted keys, scene names and the index of the "Ground" layer.</summary>
public static class AppConst
{
    public const string TAG_UNTAGGED = "Untagged";
    public const string TAG_GROUND = "Ground";

    public const string PREFS_KEY_COIN = "PREFS_KEY_COIN";
    public const string PREFS_KEY_MIN_CUSTOM_EVENT_COUNT_FOR_RATE_BOX = "PREFS_KEY_MIN_CUSTOM_EVENT_COUNT_FOR_RATE_BOX";
    public const string PREFS_KEY_MUTE_AUDIO = "PREFS_KEY_MUTE_AUDIO";
    public const string PREFS_KEY_MUTE_VIBRATION = "PREFS_KEY_MUTE_VIBRATION";
    public const string PREFS_KEY_INIT_OPERATION_GUIDE_DONE = "PREFS_KEY_INIT_OPERATION_GUIDE_DONE";
    public const string PREFS_KEY_CURRENT_STAGE_NO = "PREFS_KEY_CURRENT_STAGE_NO";
    public const string PREFS_KEY_DEBUG_AUTO_CUTTING_MODE = "PREFS_KEY_DEBUG_AUTO_CUTTING_MODE";
    public const string PREFS_KEY_DEBUG_MUTE_BGM_BUT_SE_MODE = "PREFS_KEY_DEBUG_MUTE_BGM_BUT_SE_MODE";

    public const string EVENT_START_SCREEN_HIDDEN = "EVENT_START_SCREEN_HIDDEN";
    public const string EVENT_START_SCREEN_SHOWN = "EVENT_START_SCREEN_SHOWN";

    public const string DEBUG_SETTINGS_SCENE = "DebugSettings";
    public const string SETTINGS_SCENE = "Settings";
    public const string SHOP_SCENE = "Shop";

    private const string GroundLayerName = "Ground";

    private static readonly RuntimeCache<int> GroundLayerCache = new(FindGroundLayer);

    /// <summary>Index of the layer named "Ground" in the project settings, looked up once per runtime; -1 when there is none.</summary>
    public static int GroundLayer => GroundLayerCache.Value;

    private static int FindGroundLayer()
    {
        int layer = LayerMask.NameToLayer(GroundLayerName);
        if (layer < 0) Log.Error($"AppConst: the project settings have no layer named \"{GroundLayerName}\".");
        return layer;
    }
}
