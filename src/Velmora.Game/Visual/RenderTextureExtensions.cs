/*
 * Copies pixels of a render texture into a new Texture2D by making it the active target for the
 * time of the read. The overload without a rectangle asks for the full size, and both give null
 * for a null texture.
 */
namespace Velmora.Game.Visual;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

public static class RenderTextureExtensions
{
    public static Texture2D? ConvertToTexture(this RenderTexture? rt) =>
        rt is null ? null : rt.ConvertToTexture(new Rect(0f, 0f, rt.width, rt.height));

    /// <summary>
    /// A new texture of the rectangle's pixels (from the bottom-left); a request past the right or top edge is logged
    /// and read across the whole width or height from 0 instead.
    /// </summary>
    public static Texture2D? ConvertToTexture(this RenderTexture? rt, Rect rect)
    {
        if (rt is null) return null;
        RenderTexture? previous = RenderTexture.active;
        // ReadPixels takes its pixels from the active render texture, so this must come first; the
        // finally block puts the former one back, on the early null return too.
        RenderTexture.active = rt;
        try
        {
            // With a texture 100 wide, x = 60 and width = 50 ask for 110, so x becomes 0 and width
            // 100; y and height are judged separately.
            if (rect.x + rect.width > rt.width)
            {
                Log.Info(string.Format("rt.width={0}, read request={1}", rt.width, rect.x + rect.width));
                (rect.x, rect.width) = (0f, rt.width);
            }
            if (rect.y + rect.height > rt.height)
            {
                Log.Info(string.Format("Assertion: rt.height={0}, read request={1}", rt.height, rect.y + rect.height));
                (rect.y, rect.height) = (0f, rt.height);
            }
            // The casts drop fractions, so a width of 0.9 becomes 0 and gives null.
            int width = (int)rect.width, height = (int)rect.height;
            if (width < 1 || height < 1)
            {
                Log.Error($"ConvertToTexture: a read of {rect.width}x{rect.height} pixels holds no pixel; no texture is made.");
                return null;
            }
            var texture = new Texture2D(width, height);
            texture.ReadPixels(rect, 0, 0);
            texture.Apply();
            return texture;
        }
        finally
        {
            RenderTexture.active = previous;
        }
    }
}
