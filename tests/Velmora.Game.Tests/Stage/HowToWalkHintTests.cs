namespace Velmora.Game.Tests.Stage;

using Velmora.Engine.Objects;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Ragdoll;
using Velmora.Game.Tests.Support;

public class HowToWalkHintTests
{
    [Fact]
    public void TheHintShowsUntilTheFirstStepAndStaysHiddenAfterIt()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = WalkerRig.Build(t, walker => walker._ragdollOnStart = true);
        var hint = new GameObject("Hint");
        hint.AddComponent<HowToWalkHint>();
        var label = new GameObject("Label");
        label.transform.SetParent(hint.transform, false);
        t.Frames(2);
        Assert.True(label.activeSelf);

        rig.Press();
        t.Frames(1);
        Assert.False(label.activeSelf);
        rig.Release();
        t.Frames(1);
        Assert.False(label.activeSelf);
    }
}
