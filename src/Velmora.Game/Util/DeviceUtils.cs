/*
 * Derives traits of the device from what the engine reports about screen, graphics and system.
 * Aspect ratio, screen class and density factor are worked out on first request and then served
 * from one shared Cached object, while the diagonal is measured and logged again on every call.
 * The same object carries the sleep timeout from SetNeverSleep to RestoreSleepSetting, so those
 * two must be called in that order.
 */
namespace Velmora.Game.Util;

using Velmora.Engine.Logging;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Engine.UI;
using Velmora.Game.Core;

/// <summary>
/// Classifies the device: screen diagonal and tablet test, aspect ratio and wide-phone test, a three-level screen
/// class with its scale, language variant, density factor for the drag threshold, screen sleep and offline test.
/// What is cached is kept for the run of the engine.
/// </summary>
public static class DeviceUtils
{
    public const int HD_THRESHOLD_OF_SCREEN_HEIGHT = 1440;
    public const int HD_THRESHOLD_OF_MAX_TEXTURE_SIZE = 4096;
    public const int SD_THRESHOLD_OF_SCREEN_HEIGHT = 720;
    public const int SD_THRESHOLD_OF_MAX_TEXTURE_SIZE = 2048;
    public const int SD_THRESHOLD_OF_MIN_MEMORY_SIZE = 1800;
    public const float THRESHOLD_INCH_OF_TABLET = 6.5f;

    public enum ScreenVariantType
    {
        Invalid = 0,
        LD = 1,
        SD = 2,
        HD = 3,
    }

    /// <summary>The values worked out on first use, one set per run of the engine.</summary>
    private sealed class Cached
    {
        /// <summary>
        /// Zero here, Invalid and -1 below mean "not worked out yet", which the getters test before
        /// computing.
        /// </summary>
        public float _aspectRatio;
        public ScreenVariantType _screenVariant = ScreenVariantType.Invalid;
        public float _dpiFactor = -1f;
        public int _originalSleepTimeout = -1;
    }

    private static readonly RuntimeCache<Cached> Cache = new(() => new Cached());

    /// <summary>
    /// Pixels divided by dots per inch give each side, and Pythagoras the diagonal: 2560 by 1600 at
    /// 320 dpi is 8 by 5 inches, about 9.43, so IsTablet is true.
    /// </summary>
    public static float DeviceDiagonalSizeInInches()
    {
        float w = Screen.width / Screen.dpi, h = Screen.height / Screen.dpi;
        float inches = MathF.Sqrt(w * w + h * h);
        Log.Info("Getting device inches: " + inches);
        return inches;
    }

    public static bool IsTablet() => DeviceDiagonalSizeInInches() > THRESHOLD_INCH_OF_TABLET;

    /// <summary>
    /// Width over height, so orientation matters: 2400 by 1080 gives about 2.22 and passes, 1080 by
    /// 2400 gives 0.45 and does not. Exactly 2 does not pass.
    /// </summary>
    public static bool IsWidePhone() => GetScreenAspectRatio() > 2.0f;

    public static float GetScreenAspectRatio()
    {
        Cached c = Cache.Value;
        // The first ratio is kept, so a later rotation or resize does not change the answer.
        if (c._aspectRatio <= 0f)
        {
            c._aspectRatio = (float)Screen.width / Screen.height;
            Log.Info("AspectRatio: " + c._aspectRatio);
        }
        return c._aspectRatio;
    }

    public static ScreenVariantType GetScreenVariant()
    {
        Cached c = Cache.Value;
        if (c._screenVariant != ScreenVariantType.Invalid) return c._screenVariant;
        Resolution display = Screen.currentResolution;
        int maxTexture = SystemInfo.maxTextureSize;
        Log.Info(string.Format("screen w={0}, h={1}; dpi={2}, maxTexSize={3}, systemMemorySize={4}",
            display.width, display.height, Screen.dpi, maxTexture, SystemInfo.systemMemorySize));
        // Taking the shorter side makes the class the same in portrait and landscape.
        int shorter = Math.Min(display.width, display.height);
        // Both limits of a class must be met, tried from the highest down: a shorter side of 1440
        // with a 2048 texture limit misses HD and becomes SD.
        c._screenVariant =
            maxTexture >= HD_THRESHOLD_OF_MAX_TEXTURE_SIZE && shorter >= HD_THRESHOLD_OF_SCREEN_HEIGHT ? ScreenVariantType.HD
            : maxTexture >= SD_THRESHOLD_OF_MAX_TEXTURE_SIZE && shorter >= SD_THRESHOLD_OF_SCREEN_HEIGHT ? ScreenVariantType.SD
            : ScreenVariantType.LD;
        Log.Info(string.Format("deviceModel={0}", SystemInfo.deviceModel));
        Log.Info(string.Format("ScreenVariant = {0}", c._screenVariant));
        return c._screenVariant;
    }

    /// <summary>
    /// The default arm serves HD; Invalid cannot arrive, as GetScreenVariant replaces it before
    /// returning.
    /// </summary>
    public static float GetScreenVariantScale() => GetScreenVariant() switch
    {
        ScreenVariantType.LD => 0.25f,
        ScreenVariantType.SD => 0.5f,
        _ => 1.0f,
    };

    public static string GetLanguageVariant() => Application.systemLanguage == "Japanese" ? "jp" : "en";

    /// <summary>The Android system level. There is no Android runtime to ask on this platform, so this always fails.</summary>
    public static int GetSDKInt() =>
        throw new PlatformNotSupportedException("GetSDKInt reads android.os.Build$VERSION.SDK_INT, and this platform has no Android runtime");

    public static float DpiFactor
    {
        get
        {
            Cached c = Cache.Value;
            // 160 dpi counts as factor 1, so 480 dpi gives 3.
            if (c._dpiFactor < 0f) c._dpiFactor = Screen.dpi / 160f;
            return c._dpiFactor;
        }
    }

    public static void OptimizePixelDragThreshold()
    {
        int t = EventSystem.pixelDragThreshold;
        // Math.Max lets the threshold only grow: from 10, 480 dpi gives 30, while 120 dpi would
        // give 7 and leaves 10. It scales the current value, so repeated calls compound on dense
        // screens.
        EventSystem.pixelDragThreshold = Math.Max(t, (int)(t * DpiFactor));
    }

    public static void SetNeverSleep()
    {
        // Must be read before the next line overwrites it, since RestoreSleepSetting writes this
        // value back.
        Cache.Value._originalSleepTimeout = Screen.sleepTimeout;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    public static void RestoreSleepSetting() => Screen.sleepTimeout = Cache.Value._originalSleepTimeout;

    public static bool IsOffline() => Application.internetReachability == NetworkReachability.NotReachable;
}
