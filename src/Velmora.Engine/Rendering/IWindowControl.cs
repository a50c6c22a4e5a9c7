namespace Velmora.Engine.Rendering;

/// <summary>The window's mode and size, as the player's settings ask for them; headless runs have none.</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }

    /// <summary>Fills the screen with a borderless window, or goes back to a window of the last size asked for.</summary>
    void SetFullscreen(bool fullscreen);

    /// <summary>The size of the window while not fullscreen (clamped to the smallest size the window takes).</summary>
    void SetWindowSize(int width, int height);
}
