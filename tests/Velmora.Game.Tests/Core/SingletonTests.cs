/*
 * Pins down the lifetime of Singleton services: created on first use, replaced once destroyed,
 * kept across scene loads and separate for each runtime. Instance answers for whichever runtime is
 * current, so the order in which runtimes are opened or made current decides the result. A private
 * service that counts its Initialize calls shows when initialisation runs.
 */
namespace Velmora.Game.Tests.Core;

using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Game.Core;
using Velmora.Game.Tests.Support;

public class SingletonTests
{
    private sealed class CountingService : Singleton<CountingService>
    {
        public int InitializeCount;
        protected override void Initialize() => InitializeCount++;
    }

    [Fact]
    public void TheFirstCallCreatesAndInitialisesOneServiceAndLaterCallsReturnIt()
    {
        using var t = new GameTestRuntime();
        CountingService first = CountingService.Instance;
        CountingService second = CountingService.Instance;

        Assert.Same(first, second);
        Assert.Equal(1, first.InitializeCount);
        Assert.Single(Object.FindObjectsOfType<CountingService>());
    }

    /// <summary>
    /// Destroy takes effect only as a frame ends, so that row runs one frame before the service
    /// counts as gone.
    /// </summary>
    public static TheoryData<string, Action<GameTestRuntime, Object>> Destructions => new()
    {
        { "destroyed at once", (_, service) => Object.DestroyImmediate(service) },
        { "destroyed at the end of a frame", (t, service) => { Object.Destroy(service); t.Frames(1); } },
    };

    [Theory]
    [MemberData(nameof(Destructions))]
    public void ADestroyedServiceIsReplacedByANewInitialisedOne(string how, Action<GameTestRuntime, Object> destroy)
    {
        using var t = new GameTestRuntime();
        CountingService old = CountingService.Instance;
        destroy(t, old);

        CountingService renewed = CountingService.Instance;

        // The engine object's conversion to bool is false once it is destroyed, even though the C#
        // reference is not null.
        Assert.False(old, how);
        Assert.NotSame(old, renewed);
        Assert.Equal(1, renewed.InitializeCount);
    }

    [Fact]
    public void ALiveServiceMadeElsewhereIsFoundAndInitialisedAgain()
    {
        using var t = new GameTestRuntime();
        // Built directly, so Initialize has not run yet. Instance must adopt this object, not
        // create a second one, and initialise it once.
        var made = new CountingService();

        Assert.Same(made, CountingService.Instance);
        Assert.Equal(1, made.InitializeCount);
    }

    [Fact]
    public void EachRuntimeHasItsOwnService()
    {
        using var a = new GameTestRuntime();
        CountingService ofA = CountingService.Instance;
        using var b = new GameTestRuntime();
        CountingService ofB = CountingService.Instance;

        a.Runtime.MakeCurrent();
        CountingService againOfA = CountingService.Instance;

        Assert.NotSame(ofA, ofB);
        Assert.Same(ofA, againOfA);
        // Switching back finds the same service but runs Initialize again, so an Initialize
        // override must tolerate being repeated on a live object.
        Assert.Equal(2, ofA.InitializeCount);
        b.Runtime.MakeCurrent();
    }

    [Fact]
    public void ServicesSurviveSceneLoads()
    {
        using var t = new GameTestRuntime(["A", "B"]);
        t.Start();
        t.Frames(1);
        StageManager stageManager = StageManager.Instance;
        EventManager bus = EventManager.Instance;

        // The load is only requested here; the frame that follows carries it out.
        SceneManager.LoadScene("B");
        t.Frames(1);

        Assert.Equal("B", t.ActiveSceneName);
        Assert.Same(stageManager, StageManager.Instance);
        Assert.Same(bus, EventManager.Instance);
    }
}
