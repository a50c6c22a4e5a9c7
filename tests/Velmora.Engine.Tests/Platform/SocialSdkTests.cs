/*
 * Checks when the social SDK finishes initialising and what app activation does before and after
 * that. One test asks from inside a behaviour's Update to pin down the frame of completion. The
 * other runs a start that works and one that fails, then reads the analytics file and the log.
 */
namespace Velmora.Engine.Tests.Platform;

using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Engine.Platform;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.Support;

public class SocialSdkTests
{
    private sealed class InitInUpdate : Behaviour
    {
        public int? InitFrame;
        public int? CompletedFrame;

        protected override void Update()
        {
            // Update runs in every frame, so this limits the request to frame 3.
            if (Time.frameCount != 3) return;
            InitFrame = Time.frameCount;
            // The full path is needed because a bare Platform would mean the enclosing test
            // namespace here.
            global::Velmora.Engine.Platform.Platform.SocialSdk.Init(() => CompletedFrame = Time.frameCount, _ => { });
        }
    }

    [Fact]
    public void InitialisationAskedDuringAFrameCompletesInTheNextOne()
    {
        using var t = new TestRuntime();
        var caller = new GameObject("caller").AddComponent<InitInUpdate>();

        t.Frames(3);
        Assert.Equal(3, caller.InitFrame);
        Assert.Null(caller.CompletedFrame);
        Assert.False(t.Runtime.Platform.SocialSdk.IsInitialized);

        t.Frames(1);
        Assert.Equal(4, caller.CompletedFrame);
        Assert.True(t.Runtime.Platform.SocialSdk.IsInitialized);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ActivationIsRecordedOnlyByAnInitialisedSdk(bool failsToInitialize, int activations)
    {
        using var t = new TestRuntime();
        SocialSdk sdk = t.Runtime.Platform.SocialSdk;
        sdk.FailsToInitialize = failsToInitialize;
        bool completed = false;
        // The completion callback runs in both rows, so IsInitialized, not the callback, tells
        // whether the start worked.
        sdk.Init(() => completed = true, _ => { });

        t.Frames(1);
        sdk.ActivateApp();

        Assert.True(completed);
        Assert.Equal(!failsToInitialize, sdk.IsInitialized);
        string path = Path.Combine(t.DataDirectory, AnalyticsFileSink.FileName);
        // With nothing recorded the file may not exist, which counts as no lines.
        string[] lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        Assert.Equal(activations, lines.Count(l => l.Contains("\"source\":\"social-sdk\"") && l.Contains("\"event\":\"activateApp\"")));
        // The two outcomes exclude each other: a working start gives one record and no error, a
        // failed one gives no record and one error.
        Assert.Equal(1 - activations, t.LogSink.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("ActivateApp")));
    }
}
