/*
 * Draws and measures text with one font, picked when the backend is constructed and released when
 * it is disposed. Whether that font was loaded here or is raylib's own decides both its release
 * and its letter spacing.
 */
namespace Velmora.Engine.Backends.Raylib;

using Raylib_cs;
using Velmora.Engine.Mathematics;
using Color = Velmora.Engine.Mathematics.Color;
using RL = Raylib_cs.Raylib;

internal sealed partial class RaylibRenderBackend
{
    /// <summary>System fonts tried in order; without any of them text falls back to raylib's built-in pixel font.</summary>
    private static readonly string[] FontFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    ];

    private const int FontAtlasSize = 64;

    private Font font;
    private bool ownsFont;

    private void LoadFont()
    {
        foreach (string path in FontFiles)
        {
            if (!File.Exists(path)) continue;
            // Null with a count of 0 loads raylib's default character set, printable ASCII, so
            // other characters have no glyph of their own.
            Font loaded = RL.LoadFontEx(path, FontAtlasSize, null!, 0);
            if (!RL.IsFontValid(loaded) || loaded.Texture.Id == 0) continue;
            // Trilinear filtering blends between mipmap levels, so they must exist first; they
            // keep text drawn well below 64 pixels smooth.
            RL.GenTextureMipmaps(ref loaded.Texture);
            RL.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
            font = loaded;
            ownsFont = true;
            return;
        }
        font = RL.GetFontDefault();
    }

    private void UnloadFont()
    {
        // The built-in font belongs to raylib, so only a loaded one is unloaded.
        if (ownsFont) RL.UnloadFont(font);
        ownsFont = false;
    }

    /// <summary>
    /// The built-in font needs a gap added, one of its pixels at scale: size 20 gives 2.
    /// </summary>
    private float Spacing(float fontSize) => ownsFont ? 0f : fontSize / 10f;

    public void DrawText(string text, Vector2 position, float fontSize, Color color) =>
        RL.DrawTextEx(font, text, new System.Numerics.Vector2(position.x, position.y), fontSize, Spacing(fontSize), ToRaylib(color));

    public Vector2 MeasureText(string text, float fontSize)
    {
        // Uses the same spacing as DrawText, so measured and drawn widths agree.
        System.Numerics.Vector2 size = RL.MeasureTextEx(font, text, fontSize, Spacing(fontSize));
        return new Vector2(size.X, size.Y);
    }
}
