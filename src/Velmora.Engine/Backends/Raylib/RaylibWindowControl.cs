/*
 * Switches between borderless fullscreen and a window, remembering the windowed size so that
 * leaving fullscreen can restore it.
 */
namespace Velmora.Engine.Backends.Raylib;

using Raylib_cs;
using Velmora.Engine.Rendering;
using RL = Raylib_cs.Raylib;

/// <summary>Fullscreen as a borderless window over the whole monitor (no video mode change), and the windowed size.</summary>
internal sealed class RaylibWindowControl : IWindowControl
{
    public const int MinWidth = 320, MinHeight = 180;

    private int width, height;

    public RaylibWindowControl(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullscreen(bool fullscreen)
    {
        // The call below only toggles, so asking for the current mode would otherwise leave it.
        if (fullscreen == IsFullscreen) return;
        RL.ToggleBorderlessWindowed();
        if (!fullscreen) RL.SetWindowSize(width, height);
    }

    public void SetWindowSize(int width, int height)
    {
        // Each side is clamped separately: 200x400 becomes 320x400.
        this.width = Math.Max(width, MinWidth);
        this.height = Math.Max(height, MinHeight);
        // In fullscreen the size is only stored, until SetFullscreen(false) applies it.
        if (!IsFullscreen) RL.SetWindowSize(this.width, this.height);
    }
}
