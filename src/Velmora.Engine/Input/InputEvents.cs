namespace Velmora.Engine.Input;

using Velmora.Engine.Mathematics;

/// <summary>The kinds of device the game reads.</summary>
public enum InputDeviceKind { Mouse, Keyboard, Gamepad }

/// <summary>One button or key: a mouse button (0 left, 1 right, 2 middle), a key or a gamepad button.</summary>
public readonly record struct InputControl(InputDeviceKind Device, int Code)
{
    public static InputControl Mouse(int button) => new(InputDeviceKind.Mouse, button);
    public static InputControl Key(KeyCode key) => new(InputDeviceKind.Keyboard, (int)key);
    public static InputControl Gamepad(GamepadButton button) => new(InputDeviceKind.Gamepad, (int)button);

    public override string ToString() => Device switch
    {
        InputDeviceKind.Keyboard => $"Key.{(KeyCode)Code}",
        InputDeviceKind.Gamepad => $"Gamepad.{(GamepadButton)Code}",
        _ => $"Mouse.{Code}",
    };

    /// <summary>Reads what <see cref="ToString"/> wrote ("Key.Space", "Gamepad.South", "Mouse.0").</summary>
    public static bool TryParse(string text, out InputControl control)
    {
        control = default;
        int dot = text.IndexOf('.');
        if (dot < 0) return false;
        string device = text[..dot], name = text[(dot + 1)..];
        if (device == "Key" && Enum.TryParse(name, out KeyCode key) && Enum.IsDefined(key)) control = Key(key);
        else if (device == "Gamepad" && Enum.TryParse(name, out GamepadButton button) && Enum.IsDefined(button)) control = Gamepad(button);
        else if (device == "Mouse" && int.TryParse(name, out int b) && b is >= 0 and < 3) control = Mouse(b);
        else return false;
        return true;
    }
}

/// <summary>A control went down or came up.</summary>
public readonly record struct InputEvent(InputControl Control, bool Down);

/// <summary>What the sources report for one frame: their presses and releases in the order they happened, and where the pointer is.</summary>
public sealed class InputBatch
{
    public List<InputEvent> Events { get; } = new();

    /// <summary>The pointer's position in pixels from the top left, when a source knows it.</summary>
    public Vector2? PointerPosition { get; set; }

    /// <summary>Fingers on a touch screen now, by id, in pixels from the top left; a finger lifted is no longer listed.</summary>
    public List<(int Id, Vector2 Position)> Touches { get; } = new();

    /// <summary>Notches the mouse wheel turned since the last poll, away from the user positive.</summary>
    public float Scroll { get; set; }

    public void Clear()
    {
        Events.Clear();
        PointerPosition = null;
        Touches.Clear();
        Scroll = 0f;
    }
}

/// <summary>A device that reports, once per frame, the presses and releases since it was last asked.</summary>
public interface IInputSource
{
    /// <summary>Appends this source's events since the last poll (sources are combined); may set the pointer position.</summary>
    void Poll(InputBatch batch);
}
