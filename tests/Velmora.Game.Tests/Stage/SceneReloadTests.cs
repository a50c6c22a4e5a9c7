namespace Velmora.Game.Tests.Stage;

using Velmora.Engine.Runtime;
using Velmora.Game.Core;
using Velmora.Game.Tests.Support;

[Collection(HeapMeasurementCollection.Name)]
public class SceneReloadTests
{
    private const int Loads = 200;
    private const int WarmUpLoads = 20;

    /// <summary>
    /// A stage loaded again and again, the waiter standing a moment each time: after each load the runtime holds what
    /// one stage needs and no more (bodies, shapes, colliders, joints, routines, listeners), and the live heap stays flat.
    /// </summary>
    [Fact]
    public void ReloadingAStageLeavesNothingOfTheOldSceneRegistered()
    {
        using var run = new CourseRun();
        string stage = CourseRun.StageScenes.Last();
        run.Start(stage);
        (RuntimeCensus Census, int Listeners) first = default;
        long heapAfterWarmUp = 0;

        for (int load = 1; load <= Loads; load++)
        {
            SceneManager.LoadSceneAsync(stage);
            run.Host.RunFrames(8);
            (RuntimeCensus, int) now = (RuntimeCensus.Of(run.Runtime), EventManager.Instance.ListenerCount);
            if (load == 1) first = now;
            Assert.True(first == now, $"after load {load}: {now}, after the first: {first}");
            // The test's own log keeps every line: emptied each time, so that only the game's memory is measured.
            Assert.Empty(run.Problems);
            run.Log.Clear();
            run.Loads.Clear();
            if (load == WarmUpLoads) heapAfterWarmUp = GC.GetTotalMemory(forceFullCollection: true);
        }

        long heapAtEnd = GC.GetTotalMemory(forceFullCollection: true);
        Assert.True(heapAtEnd < heapAfterWarmUp * 1.1 + (1 << 20), $"live heap {heapAfterWarmUp >> 10} KiB after {WarmUpLoads} loads, {heapAtEnd >> 10} KiB after {Loads}");
    }
}
