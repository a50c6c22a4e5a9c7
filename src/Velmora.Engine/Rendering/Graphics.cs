namespace Velmora.Engine.Rendering;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Runtime;

/// <summary>
/// Copies between textures and render textures: a copy with a sampling scale and offset, and a full-screen pass of a
/// material. The pixels are worked out in memory, the same in the window and headless; render textures are read and
/// written through the backend when they live on the graphics card.
/// </summary>
public static class Graphics
{
    /// <summary>Combines "_MainTex", "_Mask" and "_BaseColor": the texture tinted by the colour, its alpha cut by the mask.</summary>
    public const string AlphaMaskShader = "Custom/AlphaMaskShader";

    /// <summary>Draws its source over the target with standard alpha blending.</summary>
    public const string AlphaBlendedShader = "Mobile/Particles/Alpha Blended";

    /// <summary>Fills the target: each pixel samples the source at (its texture coordinate × scale + offset), with the source's wrap and filter.</summary>
    public static void Blit(Texture source, RenderTexture target, Vector2 scale, Vector2 offset)
    {
        var from = new TextureSampler(source, PixelsOf(source));
        var result = new byte[target.width * target.height * 4];
        for (int y = 0; y < target.height; y++)
            for (int x = 0; x < target.width; x++)
            {
                Vector2 uv = new((x + 0.5f) / target.width, (y + 0.5f) / target.height);
                TextureSampler.Store(result, (y * target.width + x) * 4, from.Sample(uv.x * scale.x + offset.x, uv.y * scale.y + offset.y));
            }
        WritePixels(target, result);
    }

    /// <summary>One full-screen pass of the material into the target; <paramref name="source"/> is its "_MainTex" when given.</summary>
    public static void Blit(Texture? source, RenderTexture target, Material material)
    {
        byte[] below = ReadPixels(target);
        var result = new byte[below.Length];
        Texture? main = source ?? material.mainTexture;
        TextureSampler? mainSampler = main is null ? null : new TextureSampler(main, PixelsOf(main));
        TextureSampler? mask = material.GetTexture(Material.MaskName) is { } m ? new TextureSampler(m, PixelsOf(m)) : null;
        Color baseColor = material.GetColor(Material.BaseColorName);
        bool known = material.shader is AlphaMaskShader or AlphaBlendedShader;
        if (!known) Log.Warning($"Graphics.Blit: material '{material.name}' has the shader '{material.shader}', which a pass does not know; its texture is copied as it is.");
        for (int y = 0; y < target.height; y++)
            for (int x = 0; x < target.width; x++)
            {
                float u = (x + 0.5f) / target.width, v = (y + 0.5f) / target.height;
                int i = (y * target.width + x) * 4;
                Color texel = mainSampler?.Sample(u, v) ?? Color.white;
                Color output = material.shader switch
                {
                    AlphaMaskShader => AlphaMask(texel, mask?.Sample(u, v) ?? Color.white, baseColor),
                    AlphaBlendedShader => AlphaBlend(texel * material.color, TextureSampler.Load(below, i)),
                    _ => texel,
                };
                TextureSampler.Store(result, i, output);
            }
        WritePixels(target, result);
    }

    private static Color AlphaMask(Color texel, Color mask, Color baseColor) =>
        new(texel.r * baseColor.r, texel.g * baseColor.g, texel.b * baseColor.b, texel.a * baseColor.a * mask.r * mask.a);

    private static Color AlphaBlend(Color over, Color under)
    {
        float a = over.a + under.a * (1f - over.a);
        return new Color(
            over.r * over.a + under.r * (1f - over.a),
            over.g * over.a + under.g * (1f - over.a),
            over.b * over.a + under.b * (1f - over.a), a);
    }

    /// <summary>The render texture's pixels, rows from the bottom.</summary>
    public static byte[] ReadPixels(RenderTexture target) =>
        Store is { } gpu ? gpu.ReadPixels(target) : (byte[])target.MemoryPixels.Clone();

    internal static void WritePixels(RenderTexture target, ReadOnlySpan<byte> rgba)
    {
        if (Store is { } gpu) gpu.WritePixels(target, rgba);
        else rgba.CopyTo(target.MemoryPixels);
    }

    private static IRenderTargetPixels? Store => EngineRuntime.Current.Rendering.Backend as IRenderTargetPixels;

    private static byte[] PixelsOf(Texture texture) => texture switch
    {
        Texture2D t => t.RawPixels.ToArray(),
        RenderTexture r => ReadPixels(r),
        _ => throw new ArgumentException($"Texture '{texture.name}' is of a kind that cannot be copied.", nameof(texture)),
    };
}
