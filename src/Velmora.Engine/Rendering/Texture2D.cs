namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>An image a material can show: its size, how it repeats and how it is filtered. Texture coordinate (0, 0) is its bottom-left corner.</summary>
public abstract class Texture
{
    protected Texture(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs at least one pixel, not {width}x{height}.");
        this.width = width;
        this.height = height;
    }

    public string name { get; set; } = "";
    public int width { get; }
    public int height { get; }
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
}

/// <summary>A texture a camera draws into (see <see cref="Camera.targetTexture"/>), for mirrors and views in views.</summary>
public sealed class RenderTexture : Texture
{
    [NonSerialized] private byte[]? memoryPixels;

    public RenderTexture(int width, int height) : base(width, height) => wrapMode = TextureWrapMode.Clamp;

    /// <summary>The render texture that reads of pixels (<see cref="Texture2D.ReadPixels"/>) take from; null for the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>The pixels where no graphics card holds them (headless): rows from the bottom, made on first use.</summary>
    internal byte[] MemoryPixels => memoryPixels ??= new byte[width * height * 4];
}

/// <summary>An RGBA image made in code. Pixel (0, 0) is the bottom-left corner. Changes reach the backend after <see cref="Apply"/>.</summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] rgba;

    public Texture2D(int width, int height) : base(width, height) => rgba = new byte[width * height * 4];

    /// <summary>Grows with every <see cref="Apply"/>; a backend uploads the pixels again when it changes.</summary>
    public int version { get; private set; }

    /// <summary>Rows from the bottom, four bytes (red, green, blue, alpha) per pixel.</summary>
    internal ReadOnlySpan<byte> RawPixels => rgba;

    public Color GetPixel(int x, int y)
    {
        if (!isReadable) throw new InvalidOperationException($"Texture '{name}' was made not readable; its pixels stay on the graphics card.");
        int i = Index(x, y);
        return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        rgba[i] = ToByte(color.r);
        rgba[i + 1] = ToByte(color.g);
        rgba[i + 2] = ToByte(color.b);
        rgba[i + 3] = ToByte(color.a);
    }

    public Color[] GetPixels()
    {
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) pixels[y * width + x] = GetPixel(x, y);
        return pixels;
    }

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != width * height)
            throw new ArgumentException($"Texture '{name}' is {width}x{height} and needs {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) SetPixel(x, y, pixels[y * width + x]);
    }

    /// <summary>False once <see cref="Apply"/> was asked to drop the CPU copy: the pixels can then no longer be read.</summary>
    public bool isReadable { get; private set; } = true;

    /// <summary>Uploads the changes; with <paramref name="makeNoLongerReadable"/>, game code can read the pixels no more.</summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        version++;
        if (makeNoLongerReadable) isReadable = false;
    }

    /// <summary>Takes rows from the top, as image files store them.</summary>
    internal void LoadRawTopDown(ReadOnlySpan<byte> topDown)
    {
        int row = width * 4;
        for (int y = 0; y < height; y++) topDown.Slice((height - 1 - y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
    }

    /// <summary>The pixels with rows from the top, as image files store them.</summary>
    internal byte[] CopyRawTopDown()
    {
        int row = width * 4;
        var topDown = new byte[rgba.Length];
        for (int y = 0; y < height; y++) rgba.AsSpan(y * row, row).CopyTo(topDown.AsSpan((height - 1 - y) * row, row));
        return topDown;
    }

    /// <summary>
    /// Copies the rectangle (pixels, from the bottom-left) of the active render texture into this texture at
    /// (<paramref name="destX"/>, <paramref name="destY"/>); parts outside either are left out. Call <see cref="Apply"/> after.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        if (RenderTexture.active is not { } from) throw new InvalidOperationException($"Texture '{name}': ReadPixels needs an active render texture.");
        byte[] pixels = Graphics.ReadPixels(from);
        int sx = (int)source.x, sy = (int)source.y, w = (int)source.width, h = (int)source.height;
        for (int row = 0; row < h; row++)
        {
            int fromY = sy + row, toY = destY + row;
            if ((uint)fromY >= (uint)from.height || (uint)toY >= (uint)height) continue;
            for (int col = 0; col < w; col++)
            {
                int fromX = sx + col, toX = destX + col;
                if ((uint)fromX >= (uint)from.width || (uint)toX >= (uint)width) continue;
                pixels.AsSpan((fromY * from.width + fromX) * 4, 4).CopyTo(rgba.AsSpan((toY * width + toX) * 4, 4));
            }
        }
    }

    /// <summary>Encodes the texture as a PNG file's bytes.</summary>
    public byte[] EncodeToPNG() => PngCodec.Encode(this);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside texture '{name}' of {width}x{height}.");
        return (y * width + x) * 4;
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Mathf.Clamp01(value) * 255f);

    /// <summary>A texture whose every pixel is given by a function of its centre in [0, 1]².</summary>
    public static Texture2D Generate(string name, int width, int height, Func<float, float, Color> pixel)
    {
        var texture = new Texture2D(width, height) { name = name };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) texture.SetPixel(x, y, pixel((x + 0.5f) / width, (y + 0.5f) / height));
        texture.Apply();
        return texture;
    }
}
