/*
 * Checks that the shadow map size is chosen from the display size during Start, before any frame
 * is run by the test.
 */
namespace Velmora.Game.Tests.Services;

using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Game.Tests.Support;

public sealed class ScreenQualityTests
{
    [Theory]
    [InlineData(2560, 1440, 2048)]
    [InlineData(1920, 1080, 1024)]
    [InlineData(1280, 700, 512)]
    public void ShadowDetailFollowsTheScreenClassFromLaunch(int width, int height, int shadowMap)
    {
        // The texture limit of 8192 lies above each expected size, so the display dimensions alone
        // decide between the rows.
        using var t = new GameTestRuntime([GameTestRuntime.LaunchScene],
            app: new ApplicationFacts { Device = new DeviceFacts { DisplayWidth = width, DisplayHeight = height, MaxTextureSize = 8192 } });

        t.Start();

        Assert.Equal(shadowMap, RenderSettings.shadowMapSize);
    }
}
