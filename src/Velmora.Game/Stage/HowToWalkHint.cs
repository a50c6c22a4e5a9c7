namespace Velmora.Game.Stage;

using Velmora.Engine.Input;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Ragdoll;

/// <summary>
/// A line of help on how to walk, shown while the stage's waiter waits for its first step (a reloaded stage waits
/// again) and hidden once the player is walking. It names the device the player used last, and breaks in two lines
/// on a screen taller than wide. It turns its children on and off; its own object stays live.
/// </summary>
public sealed class HowToWalkHint : Behaviour
{
    public const string PointerHint = "Hold to lift a leg, let go to put it down";
    public const string KeyboardHint = "Hold Space to lift a leg, let go to put it down";
    public const string GamepadHint = "Hold A or a trigger to lift a leg, let go to put it down";

    public Text? label;

    [NonSerialized] private RagdollWalker? _walker;

    protected override void Start() => _walker = FindObjectOfType<RagdollWalker>();

    protected override void Update()
    {
        bool show = _walker != null && _walker.CurrentState == RagdollWalker.State.Idling;
        if (show && label != null) label.text = HintFor(Input.lastDevice, Screen.height > Screen.width);
        ChildrenShown.Set(transform, show);
    }

    public static string HintFor(InputDeviceKind device, bool portrait)
    {
        string hint = device switch
        {
            InputDeviceKind.Keyboard => KeyboardHint,
            InputDeviceKind.Gamepad => GamepadHint,
            _ => PointerHint,
        };
        return portrait ? hint.Replace(", ", ",\n", StringComparison.Ordinal) : hint;
    }
}
