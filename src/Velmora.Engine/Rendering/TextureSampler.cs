/*
 * Turns texture coordinates into colours on the CPU. Sample maps a coordinate to texel space and
 * blends up to four texels, Texel applies the wrap rule, and Load and Store convert between four
 * RGBA bytes and a Color.
 */
namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;

/// <summary>Reads a texture's pixels at texture coordinates as a graphics card would: texel centres at (i + 0.5) / size, its own wrap and filter.</summary>
internal sealed class TextureSampler
{
    private readonly byte[] pixels;
    private readonly int width, height;
    private readonly bool repeat, bilinear;

    public TextureSampler(Texture texture, byte[] pixels)
    {
        this.pixels = pixels;
        (width, height) = (texture.width, texture.height);
        // Wrap and filter are read once, so later changes to the texture's modes don't reach this
        // sampler.
        repeat = texture.wrapMode == TextureWrapMode.Repeat;
        bilinear = texture.filterMode == FilterMode.Bilinear;
    }

    public Color Sample(float u, float v)
    {
        float x = u * width - 0.5f, y = v * height - 0.5f;
        if (!bilinear) return Texel((int)MathF.Round(x), (int)MathF.Round(y));
        // Floor, unlike a cast, keeps the weights within 0 to 1 for negative positions: width 4
        // and u = 0 give x = -0.5, x0 = -1, tx = 0.5.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float tx = x - x0, ty = y - y0;
        Color bottom = Color.Lerp(Texel(x0, y0), Texel(x0 + 1, y0), tx);
        Color top = Color.Lerp(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(bottom, top, ty);
    }

    private Color Texel(int x, int y)
    {
        // The second modulo lifts negative remainders: at width 4, -1 becomes 3 when repeating and
        // 0 when clamped.
        x = repeat ? ((x % width) + width) % width : Math.Clamp(x, 0, width - 1);
        y = repeat ? ((y % height) + height) % height : Math.Clamp(y, 0, height - 1);
        return Load(pixels, (y * width + x) * 4);
    }

    public static Color Load(ReadOnlySpan<byte> rgba, int i) => new(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);

    public static void Store(Span<byte> rgba, int i, Color c)
    {
        rgba[i] = ToByte(c.r);
        rgba[i + 1] = ToByte(c.g);
        rgba[i + 2] = ToByte(c.b);
        rgba[i + 3] = ToByte(c.a);
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Mathf.Clamp01(value) * 255f);
}
