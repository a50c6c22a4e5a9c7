/*
 * Checks when destroyed objects leave the scene, by advancing a test runtime and comparing the
 * state before and after. Probe counts its Update calls, which shows whether a destroyed component
 * still ran.
 */
namespace Velmora.Engine.Tests.Objects;

using Velmora.Engine.Objects;
using Velmora.Engine.Tests.Support;

public class DestructionTests
{
    private sealed class Probe : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndThenComparesEqualToNull()
    {
        using var t = new TestRuntime();
        var go = new GameObject("doomed");
        var probe = go.AddComponent<Probe>();
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);

        Object.Destroy(go);
        Assert.True(go != null);
        Assert.True(probe);
        t.Frames(1);

        Assert.True(go == null);
        Assert.False(probe);
        Assert.True(child == null);
        // The single Update came from the frame that ended in the removal. The count stays
        // readable because the C# object outlives its engine object, even though it now tests as
        // false.
        Assert.Equal(1, probe.Updates);
        Assert.Empty(t.Runtime.Scenes.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObjectAndSiblings()
    {
        using var t = new TestRuntime();
        var go = new GameObject("keeper");
        var doomed = go.AddComponent<Probe>();
        var kept = go.AddComponent<Probe>();

        Object.Destroy(doomed);
        Assert.Same(doomed, go.GetComponent<Probe>());
        t.Frames(1);

        // With the first Probe gone, the lookup moves on to the second one.
        Assert.Same(kept, go.GetComponent<Probe>());
        Assert.True(go);
    }

    [Fact]
    public void DelayedDestroyWaitsForItsTime()
    {
        using var t = new TestRuntime();
        var go = new GameObject("later");
        Object.Destroy(go, 0.5f);
        t.Host.RunSeconds(0.45);
        Assert.True(go);
        // Brings the total to 0.55 s, just past the 0.5 s delay.
        t.Host.RunSeconds(0.1);
        Assert.False(go);
    }

    [Fact]
    public void CallbacksAreNotRunForDestroyedObjects()
    {
        using var t = new TestRuntime();
        var probe = new GameObject("gone").AddComponent<Probe>();
        t.Frames(1);
        Object.DestroyImmediate(probe.gameObject);
        t.Frames(3);
        // The one count dates from the frame before the removal; the three later frames add none.
        Assert.Equal(1, probe.Updates);
    }
}
