namespace Velmora.Game.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Settings;

/// <summary>
/// The colours of the marked edges: the course's own, or, when the player's settings ask for it, a palette that
/// colour-blind players tell apart from the lawn and the walkway (yellow and near-black bands).
/// </summary>
public static class HazardPalette
{
    public const string PrefsKey = "HazardPalette";

    public static readonly Color EdgeFirst = new(1f, 0.82f, 0.16f);
    public static readonly Color EdgeSecond = new(0.1f, 0.1f, 0.12f);

    public static bool ColourBlindFriendly
    {
        get => Prefs.GetInt(PrefsKey, 0) != 0;
        set => Prefs.SetInt(PrefsKey, value ? 1 : 0);
    }
}
