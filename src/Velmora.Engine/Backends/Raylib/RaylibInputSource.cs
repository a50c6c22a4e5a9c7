namespace Velmora.Engine.Backends.Raylib;

using Raylib_cs;
using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using RL = Raylib_cs.Raylib;

/// <summary>The window's mouse (buttons 0 left, 1 right, 2 middle; position in pixels from the top left) and keyboard.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    internal static readonly IReadOnlyList<(KeyCode Key, KeyboardKey RaylibKey)> Keys = BuildKeyTable();

    public void Poll(InputSnapshot snapshot)
    {
        for (int i = 0; i < Buttons.Length && i < InputSnapshot.MouseButtonCount; i++)
            if (RL.IsMouseButtonDown(Buttons[i])) snapshot.MouseButtons[i] = true;
        System.Numerics.Vector2 p = RL.GetMousePosition();
        snapshot.MousePosition = new Vector2(p.X, p.Y);
        foreach ((KeyCode key, KeyboardKey raylibKey) in Keys)
            if (RL.IsKeyDown(raylibKey)) snapshot.Keys.Add(key);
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
