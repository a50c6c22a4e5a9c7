namespace Velmora.Game.Visual;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

public static class TextureExtentions
{
    /// <summary>A new readable copy of any texture, drawn through a render texture of its size.</summary>
    public static Texture2D? ToTexture2D(this Texture? texture)
    {
        if (texture is null) return null;
        RenderTexture? previous = RenderTexture.active;
        try
        {
            var target = new RenderTexture(texture.width, texture.height);
            Graphics.Blit(texture, target, Vector2.one, Vector2.zero);
            return target.ConvertToTexture();
        }
        finally
        {
            RenderTexture.active = previous;
        }
    }
}
