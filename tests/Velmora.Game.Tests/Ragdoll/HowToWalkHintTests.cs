/*
 * Checks that a label below the HowToWalkHint object is shown before the first press and hidden
 * from then on.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Objects;
using Velmora.Game.Tests.Support;
using Velmora.Game.Visual;

public class HowToWalkHintTests
{
    [Fact]
    public void TheHintShowsUntilTheFirstStepAndStaysHiddenAfterIt()
    {
        using var t = new GameTestRuntime();
        WalkerRig rig = WalkerRig.Build(t, walker => walker.Set("_ragdollOnStart", true));
        var hint = new GameObject("Hint");
        hint.AddComponent<HowToWalkHint>();
        var label = new GameObject("Label");
        label.transform.SetParent(hint.transform, false);
        t.Frames(2);
        Assert.True(label.activeSelf);

        rig.Press();
        t.Frames(1);
        Assert.False(label.activeSelf);
        // The release lets a hint that merely follows the held key show itself again, which the
        // last check rules out.
        rig.Release();
        t.Frames(1);
        Assert.False(label.activeSelf);
    }
}
