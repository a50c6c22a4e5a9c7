namespace Velmora.Engine.Backends.Raylib;

using Raylib_cs;
using GamepadButton = Velmora.Engine.Input.GamepadButton;
using PadButton = Raylib_cs.GamepadButton;
using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using RL = Raylib_cs.Raylib;

/// <summary>
/// The window's mouse (buttons 0 left, 1 right, 2 middle; position in pixels from the top left), keyboard and first
/// gamepad. The window library only keeps the latest state of each control, so the host latches it after every poll
/// of the window's events (several per frame) and this source hands the changes over in order; a key pressed and
/// released within one poll still shows, from the library's queue of pressed keys.
/// </summary>
internal sealed class RaylibInputSource : IInputSource, IDisposable
{
    private const int Pad = 0;
    private const float TriggerPulled = 0.5f;

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private static readonly List<(KeyCode Key, KeyboardKey RaylibKey)> Keys = BuildKeyTable();

    private static readonly (GamepadButton Button, PadButton RaylibButton)[] PadButtons =
    [
        (GamepadButton.South, PadButton.RightFaceDown), (GamepadButton.East, PadButton.RightFaceRight),
        (GamepadButton.West, PadButton.RightFaceLeft), (GamepadButton.North, PadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, PadButton.LeftTrigger1), (GamepadButton.RightShoulder, PadButton.RightTrigger1),
        (GamepadButton.Start, PadButton.MiddleRight), (GamepadButton.Select, PadButton.MiddleLeft),
        (GamepadButton.DPadUp, PadButton.LeftFaceUp), (GamepadButton.DPadDown, PadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, PadButton.LeftFaceLeft), (GamepadButton.DPadRight, PadButton.LeftFaceRight),
    ];

    private readonly X11ButtonTaps? taps;
    private readonly HashSet<InputControl> down = new();
    private readonly bool[] tapSuspected = new bool[Buttons.Length];
    private readonly List<InputEvent> latched = new();
    private Vector2 pointer;
    private float scroll;

    public RaylibInputSource(X11ButtonTaps? taps) => this.taps = taps;

    /// <summary>Records what changed since the last window poll; the host calls it after each poll.</summary>
    public void Latch()
    {
        taps?.Drain();
        bool overWindow = RL.IsCursorOnScreen();
        for (int i = 0; i < Buttons.Length; i++)
        {
            var control = InputControl.Mouse(i);
            bool isDown = RL.IsMouseButtonDown(Buttons[i]), unchangedUp = !isDown && !down.Contains(control);
            // The server saw the button go down, yet it stayed up here for a whole poll after that: pressed and released within one poll.
            if (tapSuspected[i] && unchangedUp) Note(control, true);
            tapSuspected[i] = unchangedUp && overWindow && taps is not null && taps.Pressed(i);
            Note(control, isDown);
        }
        // Each queued press is one: a key pressed twice within the poll comes up in between.
        for (int queued = RL.GetKeyPressed(); queued != 0; queued = RL.GetKeyPressed())
        {
            if (KeyOf((KeyboardKey)queued) is not { } key) continue;
            Note(InputControl.Key(key), false);
            Note(InputControl.Key(key), true);
        }
        foreach ((KeyCode key, KeyboardKey raylibKey) in Keys) Note(InputControl.Key(key), RL.IsKeyDown(raylibKey));
        if (RL.IsGamepadAvailable(Pad))
        {
            foreach ((GamepadButton button, PadButton raylibButton) in PadButtons)
                Note(InputControl.Gamepad(button), RL.IsGamepadButtonDown(Pad, raylibButton));
            Note(InputControl.Gamepad(GamepadButton.LeftTrigger), RL.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger) > TriggerPulled);
            Note(InputControl.Gamepad(GamepadButton.RightTrigger), RL.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) > TriggerPulled);
        }
        System.Numerics.Vector2 p = RL.GetMousePosition();
        pointer = new Vector2(p.X, p.Y);
        scroll += RL.GetMouseWheelMove();
    }

    public void Poll(InputBatch batch)
    {
        batch.Events.AddRange(latched);
        latched.Clear();
        batch.PointerPosition = pointer;
        batch.Scroll += scroll;
        scroll = 0f;
    }

    public void Dispose() => taps?.Dispose();

    private void Note(InputControl control, bool isDown)
    {
        if (isDown ? down.Add(control) : down.Remove(control)) latched.Add(new InputEvent(control, isDown));
    }

    private static KeyCode? KeyOf(KeyboardKey raylibKey)
    {
        foreach ((KeyCode key, KeyboardKey candidate) in Keys)
            if (candidate == raylibKey) return key;
        return null;
    }

    private static List<(KeyCode, KeyboardKey)> BuildKeyTable()
    {
        var table = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) table.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) table.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) table.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return table;
    }
}
