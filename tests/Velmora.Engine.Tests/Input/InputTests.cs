/*
 * Feeds scripted presses and releases into the runtime and checks in which frame they become
 * visible. Events queue up between frames and are taken in order at the next one. Sampling stops
 * for that frame at a second change of the same control or at a second press, and everything
 * behind that event waits too. Tests therefore queue input first, step frames, and then read the
 * state or the watcher's notes.
 */
namespace Velmora.Engine.Tests.Input;

using Velmora.Engine.Input;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.Support;

public class InputTests
{
    /// <summary>
    /// Notes what a script sees in its update, tagged with the frame number. The checks are
    /// independent, so one frame can add several entries, in the order of the lines below.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Seen.Add($"down@{Time.frameCount}");
            if (Input.GetMouseButton(0)) Seen.Add($"held@{Time.frameCount}");
            if (Input.GetMouseButtonUp(0)) Seen.Add($"up@{Time.frameCount}");
            if (Input.GetKeyDown(KeyCode.Space)) Seen.Add($"space@{Time.frameCount}");
            if (Input.touchCount > 0) Seen.Add($"touch-{Input.GetTouch(0).phase}@{Time.frameCount}");
        }
    }

    [Fact]
    public void ScriptedPressesAreSampledOncePerFrameAsPressedHeldAndReleased()
    {
        using var t = new TestRuntime();
        var watcher = new GameObject("watcher").AddComponent<Watcher>();
        // Uses up frame 1 before any input is queued, so the first press shows in frame 2.
        t.Frames(1);
        t.Input.PressPointer();
        t.Input.PressKey(KeyCode.Space);
        t.Frames(2);
        t.Input.ReleasePointer();
        t.Frames(2);

        Assert.Equal(
        [
            "down@2", "held@2", "touch-Began@2",
            "held@3", "space@3", "touch-Stationary@3",   // one press a frame: Space, pressed with the pointer, comes next
            "up@4", "touch-Ended@4",
        ], watcher.Seen);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_show_as_a_press_then_a_release()
    {
        using var t = new TestRuntime();
        var watcher = new GameObject("watcher").AddComponent<Watcher>();
        t.Frames(1);
        // The two taps queue four events. Frame 2 takes the mouse press; frame 3 takes its release
        // and the Space press, the only press of that frame; frame 4 takes the Space release,
        // which the watcher does not note.
        t.Input.Tap(InputControl.Mouse(0));
        t.Input.Tap(InputControl.Key(KeyCode.Space));
        t.Frames(3);
        t.Input.Tap(InputControl.Key(KeyCode.Space));
        t.Frames(1);

        Assert.Equal(["down@2", "held@2", "touch-Began@2", "up@3", "space@3", "touch-Ended@3", "space@5"], watcher.Seen);
    }

    [Fact]
    public void Events_after_a_second_change_of_a_control_or_a_second_press_wait_in_order()
    {
        using var t = new TestRuntime();
        InputSystem input = t.Runtime.Input;
        t.Input.Tap(InputControl.Mouse(0));
        t.Input.Tap(InputControl.Mouse(0));
        t.Input.PressKey(KeyCode.P);
        t.Frames(1);
        Assert.True(input.GetMouseButtonDown(0) && !input.GetKey(KeyCode.P));

        bool[][] seen = new bool[3][];
        for (int frame = 0; frame < 3; frame++)
        {
            t.Frames(1);
            seen[frame] = [input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetKey(KeyCode.P)];
        }
        // The second click's press waits for frame 3, since the release in frame 2 already changed
        // the button. P stands behind the whole click and arrives with its release in frame 4.
        Assert.Equal([[false, true, false], [true, false, false], [false, true, true]], seen);

        t.Input.PressKey(KeyCode.A);
        t.Input.PressKey(KeyCode.B);
        t.Frames(1);
        Assert.True(input.GetKeyDown(KeyCode.A) && !input.GetKey(KeyCode.B));
        t.Frames(1);
        Assert.True(input.GetKeyDown(KeyCode.B) && input.GetKey(KeyCode.A));
    }

    [Fact]
    public void The_last_device_is_the_one_whose_control_last_went_down()
    {
        using var t = new TestRuntime();
        InputSystem input = t.Runtime.Input;
        Assert.Equal(InputDeviceKind.Mouse, input.LastDevice);
        t.Input.PressButton(GamepadButton.South);
        t.Frames(1);
        Assert.True(input.GetButtonDown(GamepadButton.South));
        Assert.Equal(InputDeviceKind.Gamepad, input.LastDevice);
        t.Input.PressKey(KeyCode.Space);
        // This release is queued after the key press and reaches the same frame, yet the keyboard
        // stays the last device, because only a control going down counts.
        t.Input.ReleaseButton(GamepadButton.South);
        t.Frames(1);
        Assert.Equal(InputDeviceKind.Keyboard, input.LastDevice);
    }
}
