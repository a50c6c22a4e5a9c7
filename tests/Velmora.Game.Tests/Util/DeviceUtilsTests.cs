/*
 * Tests the device helpers against made-up devices: each test builds a runtime whose facts and
 * screen size it chooses, then calls the static helpers, which read the current runtime. Several
 * helpers remember their first answer, so the tests also change the screen afterwards or count log
 * lines. The rows of a theory expect different answers from the same static methods, so a
 * remembered answer must not outlive its runtime.
 */
namespace Velmora.Game.Tests.Util;

using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Support;
using static Velmora.Game.Util.DeviceUtils;

public sealed class DeviceUtilsTests
{
    /// <summary>
    /// Display size and screen size are separate inputs: the display belongs to the device facts
    /// given at start-up, while the screen is set on the render backend afterwards. Tests must
    /// therefore call a helper only once this has returned.
    /// </summary>
    private static GameTestRuntime Device(int screenWidth = 960, int screenHeight = 540, float dpi = 96f, int displayWidth = 1920, int displayHeight = 1080,
        int maxTextureSize = 4096, string language = "English")
    {
        var t = new GameTestRuntime(app: new ApplicationFacts
        {
            SystemLanguage = language,
            Device = new DeviceFacts { Dpi = dpi, DisplayWidth = displayWidth, DisplayHeight = displayHeight, MaxTextureSize = maxTextureSize },
        });
        var screen = (NullRenderBackend)t.Runtime.Rendering.Backend;
        screen.ScreenWidth = screenWidth;
        screen.ScreenHeight = screenHeight;
        return t;
    }

    /// <summary>
    /// Both conditions must hold for a class: HD needs a shorter side of 1440 and textures of 4096,
    /// SD 720 and 2048, and the rest is LD. A 1440 display with a limit of 4095 thus falls to SD,
    /// and the third row shows that orientation doesn't matter.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 8192, ScreenVariantType.SD)]
    [InlineData(1440, 3200, 4096, ScreenVariantType.HD)]
    [InlineData(3200, 1440, 4096, ScreenVariantType.HD)]
    [InlineData(1439, 3200, 4096, ScreenVariantType.SD)]
    [InlineData(1440, 3200, 4095, ScreenVariantType.SD)]
    [InlineData(1440, 3200, 2048, ScreenVariantType.SD)]
    [InlineData(720, 1280, 2048, ScreenVariantType.SD)]
    [InlineData(719, 1280, 2048, ScreenVariantType.LD)]
    [InlineData(720, 1280, 2047, ScreenVariantType.LD)]
    [InlineData(720, 1280, 1024, ScreenVariantType.LD)]
    public void ScreenClassFollowsTheShorterSideAndTheTextureLimit(int width, int height, int maxTexture, ScreenVariantType expected)
    {
        using GameTestRuntime t = Device(displayWidth: width, displayHeight: height, maxTextureSize: maxTexture);

        Assert.Equal(expected, GetScreenVariant());
        Assert.Equal(expected switch { ScreenVariantType.LD => 0.25f, ScreenVariantType.SD => 0.5f, _ => 1f }, GetScreenVariantScale());
    }

    [Fact]
    public void ScreenClassIsWorkedOutAndLoggedOnce()
    {
        using GameTestRuntime t = Device(displayWidth: 1440, displayHeight: 3200, dpi: 500f);

        GetScreenVariant();
        ((NullRenderBackend)t.Runtime.Rendering.Backend).ScreenWidth = 10;
        Assert.Equal(ScreenVariantType.HD, GetScreenVariant());

        // The comparison covers the whole filtered list in order, so a second round of logging by
        // the second call would fail it.
        Assert.Equal(
        [
            "screen w=1440, h=3200; dpi=500, maxTexSize=4096, systemMemorySize=8192",
            "deviceModel=headless (Velmora)",
            "ScreenVariant = HD",
        ], t.Messages.Where(m => m.StartsWith("screen w=") || m.StartsWith("deviceModel=") || m.StartsWith("ScreenVariant")));
    }

    [Theory]
    [InlineData(500, 1200, false)] // 2.5 × 6 inches: a diagonal of exactly 6.5
    [InlineData(500, 1201, true)]
    [InlineData(1200, 500, false)]
    public void TabletsAreLargerThanSixAndAHalfInches(int width, int height, bool tablet)
    {
        using GameTestRuntime t = Device(width, height, dpi: 200f);

        Assert.Equal(tablet, IsTablet());
        // The prefix fits each row: 1201 pixels at 200 dpi are 6.005 inches, which with 2.5 makes
        // a diagonal of about 6.505, just over the limit.
        Assert.Contains(t.Messages, m => m.StartsWith("Getting device inches: 6.5"));
    }

    /// <summary>
    /// The ratio is width over height and the limit itself doesn't count: 2400 / 1080 is about 2.22
    /// and wide, 2000 / 1000 is exactly 2 and not.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, true)]
    [InlineData(1080, 2400, false)]
    [InlineData(2000, 1000, false)]
    public void WidePhonesAreMoreThanTwiceAsWideAsHigh(int width, int height, bool wide)
    {
        using GameTestRuntime t = Device(width, height);

        Assert.Equal(wide, IsWidePhone());
        ((NullRenderBackend)t.Runtime.Rendering.Backend).ScreenWidth = height; // turning the screen later changes nothing
        ((NullRenderBackend)t.Runtime.Rendering.Backend).ScreenHeight = width;
        Assert.Equal(wide, IsWidePhone());
        Assert.Single(t.Messages, m => m.StartsWith("AspectRatio: "));
    }

    /// <summary>
    /// The threshold is scaled by dpi / 160 but never lowered: 480 dpi gives 10 * 3 = 30, 120 dpi
    /// would give 7.5 and stays at 10, and 200 dpi gives 12.5, which becomes 12.
    /// </summary>
    [Theory]
    [InlineData(480f, 10, 30)]
    [InlineData(120f, 10, 10)]
    [InlineData(200f, 10, 12)]
    public void DragThresholdGrowsWithTheDensity(float dpi, int before, int after)
    {
        using GameTestRuntime t = Device(dpi: dpi);
        // The factor applies to the value in place at the time of the call, so it has to be set
        // first.
        EventSystem.pixelDragThreshold = before;

        OptimizePixelDragThreshold();

        Assert.Equal(after, EventSystem.pixelDragThreshold);
        Assert.Equal(dpi / 160f, DpiFactor);
    }

    [Fact]
    public void SleepSettingIsRememberedAndRestored()
    {
        using GameTestRuntime t = Device();

        RestoreSleepSetting();
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout); // nothing remembered yet: -1

        // The order is the point: SetNeverSleep stores the timeout it replaces, and the restore
        // then brings back 120 rather than the default seen above.
        Screen.sleepTimeout = 120;
        SetNeverSleep();
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        RestoreSleepSetting();
        Assert.Equal(120, Screen.sleepTimeout);
    }

    [Fact]
    public void PlatformQuestionsOfTheDesktop()
    {
        using GameTestRuntime t = Device(language: "Japanese");

        // The game's own code for Japanese is "jp", not the ISO language code "ja".
        Assert.Equal("jp", GetLanguageVariant());
        Assert.True(IsOffline());
        // Asking for the Android SDK level on the desktop throws instead of returning a number, so
        // callers have to check the platform first.
        var e = Assert.Throws<PlatformNotSupportedException>(() => GetSDKInt());
        Assert.Contains("no Android runtime", e.Message);
    }
}
