namespace Velmora.Engine.Input;

using Velmora.Engine.Mathematics;

/// <summary>Input pressed and released by code: the test harness and the bot press through it.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<InputControl> held = new();
    private readonly List<InputEvent> pending = new();
    private Vector2? position;
    private readonly List<(int Id, Vector2 Position)> fingers = new();
    private float scroll;

    public void PressPointer(int button = 0) => Press(InputControl.Mouse(button));
    public void ReleasePointer(int button = 0) => Release(InputControl.Mouse(button));
    public void PressKey(KeyCode key) => Press(InputControl.Key(key));
    public void ReleaseKey(KeyCode key) => Release(InputControl.Key(key));
    public void PressButton(GamepadButton button) => Press(InputControl.Gamepad(button));
    public void ReleaseButton(GamepadButton button) => Release(InputControl.Gamepad(button));

    /// <summary>A press and a release before the next frame: the frame sees the press, the one after it the release.</summary>
    public void Tap(InputControl control)
    {
        Press(control);
        Release(control);
    }

    public void Press(InputControl control)
    {
        if (held.Add(control)) pending.Add(new InputEvent(control, true));
    }

    public void Release(InputControl control)
    {
        if (held.Remove(control)) pending.Add(new InputEvent(control, false));
    }

    public void MovePointer(Vector2 point) => position = point;

    /// <summary>Puts a finger on the screen, or moves the one with this id.</summary>
    public void Touch(int id, Vector2 point)
    {
        int index = fingers.FindIndex(f => f.Id == id);
        if (index >= 0) fingers[index] = (id, point);
        else fingers.Add((id, point));
    }

    public void LiftFinger(int id) => fingers.RemoveAll(f => f.Id == id);

    public void ScrollWheel(float notches) => scroll += notches;

    public void Poll(InputBatch batch)
    {
        batch.Events.AddRange(pending);
        pending.Clear();
        if (position is { } p) batch.PointerPosition = p;
        batch.Touches.AddRange(fingers);
        batch.Scroll += scroll;
        scroll = 0f;
    }
}
