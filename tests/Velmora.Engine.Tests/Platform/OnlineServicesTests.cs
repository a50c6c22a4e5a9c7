/*
 * Checks that initialising the online services is settled by a frame, not by the call itself. Each
 * test sets FailureReason, asks for the start, then steps the runtime with Frames and reads the
 * task and State. Because the services come from a fresh TestRuntime, no state carries over
 * between tests.
 */
namespace Velmora.Engine.Tests.Platform;

using Velmora.Engine.Platform;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.Support;

public class OnlineServicesTests
{
    private sealed class Awaiter
    {
        public int? ResumedInFrame;
        public int ResumedOnThread;
        public Exception? Error;

        /// <summary>
        /// Returns at the first await, so the test can go on to step the frames. A success leaves
        /// Error null, which the last assertion compares with a null failure.
        /// </summary>
        public async void Start(Task initialization)
        {
            try { await initialization; }
            catch (OnlineServicesException e) { Error = e; }
            ResumedInFrame = Time.frameCount;
            ResumedOnThread = Environment.CurrentManagedThreadId;
        }
    }

    [Theory]
    [InlineData(null, OnlineServicesState.Initialized)]
    [InlineData("no connection", OnlineServicesState.Uninitialized)]
    public void TheStartCompletesInALaterFrameOnTheMainThread(string? failure, OnlineServicesState after)
    {
        using var t = new TestRuntime();
        OnlineServices services = t.Runtime.Platform.OnlineServices;
        services.FailureReason = failure;
        var awaiter = new Awaiter();

        Task start = services.InitializeAsync(new InitializationOptions().SetEnvironmentName("dev"));
        awaiter.Start(start);
        Assert.Equal(OnlineServicesState.Initializing, services.State);
        // A second request during the start gets the pending task back and its options are
        // ignored, which is why the environment name is still "dev" afterwards.
        Assert.Same(start, services.InitializeAsync(new InitializationOptions()));
        Assert.False(start.IsCompleted);
        Assert.Null(awaiter.ResumedInFrame);

        t.Frames(1);

        Assert.Equal(after, services.State);
        Assert.Equal("dev", services.EnvironmentName);
        Assert.Equal(1, awaiter.ResumedInFrame);
        // Matching the test's own thread shows that the continuation ran inside Frames(1) and not
        // on a pool thread.
        Assert.Equal(Environment.CurrentManagedThreadId, awaiter.ResumedOnThread);
        Assert.Equal(failure, awaiter.Error?.Message);
    }

    [Fact]
    public void AFailedStartCanBeTriedAgain()
    {
        using var t = new TestRuntime();
        OnlineServices services = t.Runtime.Platform.OnlineServices;
        services.FailureReason = "no connection";
        Task first = services.InitializeAsync(new InitializationOptions());
        t.Frames(1);
        Assert.True(first.IsFaulted);

        services.FailureReason = null;
        Task second = services.InitializeAsync(new InitializationOptions());
        t.Frames(1);

        // A finished failure must not be handed out again, unlike the pending task of a start
        // still under way.
        Assert.NotSame(first, second);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal(OnlineServicesState.Initialized, services.State);
    }
}
