/*
 * Tests how AdManager answers ad requests when no ad is shown, and how it starts the social SDK.
 * Each test makes its own GameTestRuntime first, because AdManager.Instance is reached statically,
 * and then reads the results back from callback counts, log messages and recorded analytics
 * events. Frames are run only where the SDK start needs time to finish.
 */
namespace Velmora.Game.Tests.Services;

using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Engine.Platform;
using Velmora.Game.Services;
using Velmora.Game.Tests.Support;

public class AdManagerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARewardedVideoIsSkippedAndItsCallbackCalledBeforeTheCallReturns(bool withCallback)
    {
        using var t = new GameTestRuntime();
        int calls = 0;

        AdManager.Instance.ShowRewardedVideo(withCallback ? () => calls++ : null);

        Assert.Equal(withCallback ? 1 : 0, calls);
        Assert.Equal(["ShowRewardedVideo: skip showing rewarded video"], t.Messages);
    }

    [Fact]
    public void TheLastInterstitialRequestsCallbackIsTheOneTheCloseEventCalls()
    {
        using var t = new GameTestRuntime();
        AdManager ads = AdManager.Instance;
        Component caller = new GameObject("caller").transform;
        var calls = new List<string>();

        ads.ShowInterstitial(caller, () => calls.Add("first"));
        ads.ShowInterstitial(caller, () => calls.Add("second"));
        ads.InterstitialAdClosedEvent();

        // The skipped request calls its own callback at once, which gives first and second. The
        // close event then calls the callback kept from the latest request, hence second again and
        // not first.
        Assert.Equal(["first", "second", "second"], calls);
        Assert.Equal(
            ["ShowInterstitial: skip showing interstitial", "ShowInterstitial: skip showing interstitial", "InterstitialAdClosedEvent"],
            t.Messages);
    }

    [Theory]
    [InlineData(false, false, 1, new[] { LogLevel.Info })]
    [InlineData(true, false, 0, new[] { LogLevel.Info, LogLevel.Warning })]
    [InlineData(false, true, 1, new LogLevel[0])]
    public void TheSocialSdkRecordsAtMostOneActivation(bool sdkFails, bool sdkAlreadyUp, int activations, LogLevel[] logged)
    {
        using var t = new GameTestRuntime();
        SocialSdk social = t.Runtime.Platform.SocialSdk;
        social.FailsToInitialize = sdkFails;
        if (sdkAlreadyUp)
        {
            social.Init(() => { }, _ => { });
            t.Frames(1);
        }

        AdManager.Instance.InitializeManager();
        // With the SDK already up, the activation is recorded inside InitializeManager. Otherwise
        // the start is still pending here, so nothing may be recorded until the following frames
        // have run.
        Assert.Equal(sdkAlreadyUp ? activations : 0, t.AnalyticsEvents("activateApp").Length);
        t.Frames(3);

        Assert.Equal(activations, t.AnalyticsEvents("activateApp").Count(e => e.Source == SocialSdk.Source));
        // A start notice, and a warning when the start failed.
        Assert.Equal(logged, t.LogSink.Entries.Select(e => e.Level));
    }
}
