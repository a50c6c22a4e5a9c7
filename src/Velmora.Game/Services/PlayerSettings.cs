namespace Velmora.Game.Services;

using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Engine.Settings;
using Velmora.Game.Course;

/// <summary>
/// The player's settings, kept in the settings store and applied as soon as they change: master and effects volume
/// (0 to 1), fullscreen or windowed, the window's size, whether the frame rate shows, and the colour-blind friendly
/// palette for the marked edges.
/// </summary>
public static class PlayerSettings
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string FullscreenKey = "Fullscreen";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";
    public const string ShowFrameRateKey = "ShowFrameRate";

    /// <summary>The window sizes offered, a portrait one among them.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(960, 540), (1280, 720), (1600, 900), (540, 960)];

    public static float MasterVolume
    {
        get => Math.Clamp(Prefs.GetFloat(MasterVolumeKey, 1f), 0f, 1f);
        set => Store(() => Prefs.SetFloat(MasterVolumeKey, Math.Clamp(value, 0f, 1f)));
    }

    public static float EffectsVolume
    {
        get => Math.Clamp(Prefs.GetFloat(EffectsVolumeKey, 1f), 0f, 1f);
        set => Store(() => Prefs.SetFloat(EffectsVolumeKey, Math.Clamp(value, 0f, 1f)));
    }

    public static bool Fullscreen
    {
        get => Prefs.GetInt(FullscreenKey, 0) != 0;
        set => Store(() => Prefs.SetInt(FullscreenKey, value ? 1 : 0));
    }

    /// <summary>The index in <see cref="WindowSizes"/> of the saved size (a size not offered counts as the first).</summary>
    public static int WindowSizeIndex
    {
        get
        {
            int index = Array.IndexOf(WindowSizes, (Prefs.GetInt(WindowWidthKey, WindowSizes[0].Width), Prefs.GetInt(WindowHeightKey, WindowSizes[0].Height)));
            return Math.Max(index, 0);
        }
        set => Store(() =>
        {
            (int width, int height) = WindowSizes[((value % WindowSizes.Length) + WindowSizes.Length) % WindowSizes.Length];
            Prefs.SetInt(WindowWidthKey, width);
            Prefs.SetInt(WindowHeightKey, height);
        });
    }

    public static bool ShowFrameRate
    {
        get => Prefs.GetInt(ShowFrameRateKey, 0) != 0;
        set => Store(() => Prefs.SetInt(ShowFrameRateKey, value ? 1 : 0));
    }

    public static bool ColourBlindFriendlyHazards
    {
        get => HazardPalette.ColourBlindFriendly;
        set => Store(() => HazardPalette.ColourBlindFriendly = value);
    }

    /// <summary>Applies the saved settings: at start-up and after each change.</summary>
    public static void Apply()
    {
        AudioSystem audio = EngineRuntime.Current.Audio;
        audio.Volume = MasterVolume;
        audio.EffectsVolume = EffectsVolume;
        if (Prefs.HasKey(WindowWidthKey))
        {
            (int width, int height) = WindowSizes[WindowSizeIndex];
            Screen.SetWindowSize(width, height);
        }
        Screen.fullScreen = Fullscreen;
    }

    private static void Store(Action write)
    {
        write();
        Prefs.Save();
        Apply();
    }
}
