namespace Velmora.Engine.Input;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Runtime;

/// <summary>The raw state of the devices at one moment: what is held down and where the pointer is.</summary>
public sealed class InputSnapshot
{
    public const int MouseButtonCount = 3;

    public readonly bool[] MouseButtons = new bool[MouseButtonCount];
    public readonly HashSet<KeyCode> Keys = new();
    public Vector2 MousePosition;

    public void Clear()
    {
        Array.Clear(MouseButtons);
        Keys.Clear();
    }

    public void CopyFrom(InputSnapshot other)
    {
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtonCount);
        Keys.Clear();
        Keys.UnionWith(other.Keys);
        MousePosition = other.MousePosition;
    }
}

/// <summary>A device that reports what is held down when polled once per frame.</summary>
public interface IInputSource
{
    /// <summary>Adds what this source holds down to the snapshot (sources are combined); may set the pointer position.</summary>
    void Poll(InputSnapshot snapshot);
}

/// <summary>
/// Input sampled once per frame: pressed this frame, held, released this frame, for the mouse buttons, keys and the first touch.
/// The device source and the scripted source (tests and the bot) are combined.
/// </summary>
public sealed class InputSystem
{
    private readonly IInputSource? device;
    private readonly InputSnapshot current = new();
    private readonly InputSnapshot previous = new();

    public InputSystem(IInputSource? device)
    {
        this.device = device;
    }

    /// <summary>Presses and releases injected by code; they count like the device's.</summary>
    public ScriptedInput Scripted { get; } = new();

    internal void Sample()
    {
        previous.CopyFrom(current);
        current.Clear();
        device?.Poll(current);
        Scripted.Poll(current);
    }

    public bool GetMouseButton(int button) => InRange(button) && current.MouseButtons[button];
    public bool GetMouseButtonDown(int button) => InRange(button) && current.MouseButtons[button] && !previous.MouseButtons[button];
    public bool GetMouseButtonUp(int button) => InRange(button) && !current.MouseButtons[button] && previous.MouseButtons[button];
    public bool GetKey(KeyCode key) => current.Keys.Contains(key);
    public bool GetKeyDown(KeyCode key) => current.Keys.Contains(key) && !previous.Keys.Contains(key);
    public bool GetKeyUp(KeyCode key) => !current.Keys.Contains(key) && previous.Keys.Contains(key);
    public bool AnyKey => current.Keys.Count > 0 || current.MouseButtons.Any(b => b);
    public Vector2 MousePosition => current.MousePosition;

    public int TouchCount => current.MouseButtons[0] || previous.MouseButtons[0] ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No touch with this index.");
        TouchPhase phase = GetMouseButtonDown(0) ? TouchPhase.Began
            : GetMouseButtonUp(0) ? TouchPhase.Ended
            : current.MousePosition == previous.MousePosition ? TouchPhase.Stationary : TouchPhase.Moved;
        return new Touch(0, current.MousePosition, phase);
    }

    private static bool InRange(int button) => button is >= 0 and < InputSnapshot.MouseButtonCount;
}

/// <summary>Input held by code until released: the test harness and the bot press through it.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot held = new();
    private bool hasPosition;

    public void PressPointer(int button = 0) => held.MouseButtons[button] = true;
    public void ReleasePointer(int button = 0) => held.MouseButtons[button] = false;
    public void PressKey(KeyCode key) => held.Keys.Add(key);
    public void ReleaseKey(KeyCode key) => held.Keys.Remove(key);

    public void MovePointer(Vector2 position)
    {
        held.MousePosition = position;
        hasPosition = true;
    }

    public void Poll(InputSnapshot snapshot)
    {
        for (int i = 0; i < InputSnapshot.MouseButtonCount; i++) snapshot.MouseButtons[i] |= held.MouseButtons[i];
        snapshot.Keys.UnionWith(held.Keys);
        if (hasPosition) snapshot.MousePosition = held.MousePosition;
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
    public static bool anyKey => System.AnyKey;
    public static Vector2 mousePosition => System.MousePosition;
    public static int touchCount => System.TouchCount;
    public static Touch GetTouch(int index) => System.GetTouch(index);
}
