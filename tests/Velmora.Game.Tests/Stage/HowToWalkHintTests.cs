/*
 * Tests the walking hint: when it disappears and which wording it shows. The first test uses a
 * hand-built WalkerRig to control the first step, the second calls the text choice directly, and
 * the last runs a real stage to see the label follow the input device.
 */
namespace Velmora.Game.Tests.Stage;

using Velmora.Engine.Input;
using Velmora.Engine.Objects;
using Velmora.Engine.UI;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Ragdoll;
using Velmora.Game.Tests.Support;

public class HowToWalkHintTests
{
    [Fact]
    public void TheHintShowsUntilTheFirstStepAndStaysHiddenAfterIt()
    {
        using var t = new GameTestRuntime();
        // The ragdoll has to be active from the start, so that the press below counts as a step.
        WalkerRig rig = WalkerRig.Build(t, walker => walker._ragdollOnStart = true);
        var hint = new GameObject("Hint");
        hint.AddComponent<HowToWalkHint>();
        var label = new GameObject("Label");
        // The component sits on the parent and hides its child, so the test watches the label and
        // not the hint object.
        label.transform.SetParent(hint.transform, false);
        t.Frames(2);
        Assert.True(label.activeSelf);

        rig.Press();
        t.Frames(1);
        Assert.False(label.activeSelf);
        rig.Release();
        t.Frames(1);
        // Letting go ends the press but must not bring the hint back.
        Assert.False(label.activeSelf);
    }

    [Theory]
    [InlineData(InputDeviceKind.Mouse, false, "Hold to lift a leg, let go to put it down")]
    [InlineData(InputDeviceKind.Keyboard, false, "Hold Space to lift a leg, let go to put it down")]
    [InlineData(InputDeviceKind.Gamepad, true, "Hold A or a trigger to lift a leg,\nlet go to put it down")]
    public void TheHintNamesTheDeviceUsedLastAndBreaksOnATallScreen(InputDeviceKind device, bool portrait, string expected) =>
        Assert.Equal(expected, HowToWalkHint.HintFor(device, portrait));

    [Fact]
    public void OnAStageTheHintFollowsTheLastDeviceUsed()
    {
        using var run = new CourseRun();
        run.Start(StageFlowScene.Stage);
        run.Host.RunFrames(2);
        Text label = Object.FindObjectOfType<HowToWalkHint>()!.label!;
        Assert.Equal(HowToWalkHint.PointerHint, label.text);

        // One button tap is enough to make the gamepad the last device used; no step has to be
        // taken. Before it, the hint uses the pointer wording.
        run.Runtime.Input.Scripted.Tap(InputControl.Gamepad(GamepadButton.Select));
        run.Host.RunFrames(2);
        Assert.Equal(HowToWalkHint.GamepadHint, label.text);
    }
}
