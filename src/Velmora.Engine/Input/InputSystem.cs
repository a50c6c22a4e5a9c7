namespace Velmora.Engine.Input;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Runtime;

/// <summary>
/// Input sampled once per frame: pressed this frame, held, released this frame, for the mouse buttons, keys, gamepad
/// buttons and the first touch. The device source and the scripted source (tests and the bot) are combined.
/// Events are latched: a control changes at most once per frame, so a press and a release that arrive between two
/// frames show as a press in the one frame and a release in the next, never as nothing; events keep their order, and
/// a frame takes at most one press.
/// </summary>
public sealed class InputSystem
{
    private readonly IInputSource? device;
    private readonly InputBatch batch = new();
    private readonly List<InputEvent> waiting = new();
    private readonly HashSet<InputControl> held = new();
    private readonly HashSet<InputControl> wentDown = new();
    private readonly HashSet<InputControl> cameUp = new();
    private Vector2 position, previousPosition;
    private readonly List<Touch> touches = new();
    private readonly List<(int Id, Vector2 Position)> fingersBefore = new();

    public InputSystem(IInputSource? device)
    {
        this.device = device;
    }

    /// <summary>Presses and releases injected by code; they count like the device's.</summary>
    public ScriptedInput Scripted { get; } = new();

    /// <summary>The kind of device whose control last went down (the mouse until something is pressed).</summary>
    public InputDeviceKind LastDevice { get; private set; } = InputDeviceKind.Mouse;

    /// <summary>How many times input has been sampled: the number of the frame being run, from 1.</summary>
    public int SampleCount { get; private set; }

    /// <summary>Called once a frame with what the sources reported (events in order, and the pointer), before latching.</summary>
    public event Action<InputBatch>? Sampled;

    internal void Sample()
    {
        SampleCount++;
        batch.Clear();
        device?.Poll(batch);
        Scripted.Poll(batch);
        Sampled?.Invoke(batch);
        previousPosition = position;
        if (batch.PointerPosition is { } p) position = p;
        waiting.AddRange(batch.Events);
        ApplyWaiting();
        ScrollDelta = batch.Scroll;
        TrackFingers(batch.Touches);
    }

    /// <summary>Gives each finger its phase against the last frame: new ones began, gone ones ended (listed this one frame).</summary>
    private void TrackFingers(List<(int Id, Vector2 Position)> now)
    {
        touches.Clear();
        foreach ((int id, Vector2 p) in now)
        {
            int before = fingersBefore.FindIndex(f => f.Id == id);
            TouchPhase phase = before < 0 ? TouchPhase.Began : fingersBefore[before].Position == p ? TouchPhase.Stationary : TouchPhase.Moved;
            touches.Add(new Touch(id, p, phase));
        }
        foreach ((int id, Vector2 p) in fingersBefore)
            if (!now.Exists(f => f.Id == id)) touches.Add(new Touch(id, p, TouchPhase.Ended));
        fingersBefore.Clear();
        fingersBefore.AddRange(now);
    }

    /// <summary>Notches the mouse wheel turned since the last frame.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>
    /// Applies the waiting events in order until one would change a control a second time this frame, or would be a
    /// second press (so that code reading one control after another, such as a menu, sees presses in the order made,
    /// even when a slow frame gathered several); it and the rest wait for the next frame.
    /// </summary>
    private void ApplyWaiting()
    {
        wentDown.Clear();
        cameUp.Clear();
        int applied = 0;
        for (; applied < waiting.Count; applied++)
        {
            InputEvent e = waiting[applied];
            if (wentDown.Contains(e.Control) || cameUp.Contains(e.Control) || (e.Down && wentDown.Count > 0)) break;
            if (e.Down && held.Add(e.Control))
            {
                wentDown.Add(e.Control);
                LastDevice = e.Control.Device;
            }
            else if (!e.Down && held.Remove(e.Control)) cameUp.Add(e.Control);
        }
        waiting.RemoveRange(0, applied);
    }

    public bool GetMouseButton(int button) => held.Contains(InputControl.Mouse(button));
    public bool GetMouseButtonDown(int button) => wentDown.Contains(InputControl.Mouse(button));
    public bool GetMouseButtonUp(int button) => cameUp.Contains(InputControl.Mouse(button));
    public bool GetKey(KeyCode key) => held.Contains(InputControl.Key(key));
    public bool GetKeyDown(KeyCode key) => wentDown.Contains(InputControl.Key(key));
    public bool GetKeyUp(KeyCode key) => cameUp.Contains(InputControl.Key(key));
    public bool GetButton(GamepadButton button) => held.Contains(InputControl.Gamepad(button));
    public bool GetButtonDown(GamepadButton button) => wentDown.Contains(InputControl.Gamepad(button));
    public bool GetButtonUp(GamepadButton button) => cameUp.Contains(InputControl.Gamepad(button));
    public bool AnyKey => held.Count > 0;
    public Vector2 MousePosition => position;

    /// <summary>
    /// Fingers on the screen this frame, those just lifted included. Without a touch screen the primary mouse
    /// button stands in for one finger.
    /// </summary>
    public int TouchCount => touches.Count > 0 ? touches.Count : GetMouseButton(0) || GetMouseButtonUp(0) ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (touches.Count > 0)
            return (uint)index < touches.Count ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index), "No touch with this index.");
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No touch with this index.");
        TouchPhase phase = GetMouseButtonDown(0) ? TouchPhase.Began
            : GetMouseButtonUp(0) ? TouchPhase.Ended
            : position == previousPosition ? TouchPhase.Stationary : TouchPhase.Moved;
        return new Touch(0, position, phase);
    }
}

/// <summary>Input as game code reads it, sampled once at the start of each frame.</summary>
public static class Input
{
    private static InputSystem System => EngineRuntime.Current.Input;

    public static bool GetMouseButton(int button) => System.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => System.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => System.GetMouseButtonUp(button);
    public static bool GetKey(KeyCode key) => System.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => System.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => System.GetKeyUp(key);
    public static bool GetButton(GamepadButton button) => System.GetButton(button);
    public static bool GetButtonDown(GamepadButton button) => System.GetButtonDown(button);
    public static bool GetButtonUp(GamepadButton button) => System.GetButtonUp(button);
    public static bool anyKey => System.AnyKey;
    public static InputDeviceKind lastDevice => System.LastDevice;
    public static Vector2 mousePosition => System.MousePosition;
    public static int touchCount => System.TouchCount;
    public static Vector2 mouseScrollDelta => new(0f, System.ScrollDelta);
    public static Touch GetTouch(int index) => System.GetTouch(index);
}
