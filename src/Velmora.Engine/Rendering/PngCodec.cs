namespace Velmora.Engine.Rendering;

using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;
using Velmora.Engine.Logging;

/// <summary>
/// Reads and writes PNG images in managed code. The header is checked before anything is decoded, so that a file
/// claiming an enormous size allocates nothing; a damaged stream surfaces as a managed exception that is caught here.
/// </summary>
public static class PngCodec
{
    /// <summary>The longest side an image may claim.</summary>
    public const int MaxSide = 16384;

    /// <summary>Signature (8 bytes), the IHDR chunk's length and type (8), then width and height (4 each).</summary>
    public const int HeaderLength = 24;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The size the header claims, big-endian in bytes 16 to 23; null (and the reason) for a file that is not a usable PNG.</summary>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> png, out string problem)
    {
        problem = "";
        if (png.Length < HeaderLength)
        {
            problem = $"it is {png.Length} bytes long, too short for a PNG header";
            return null;
        }
        if (!png[..8].SequenceEqual(Signature) || !png[12..16].SequenceEqual("IHDR"u8))
        {
            problem = "it does not start with a PNG signature and header";
            return null;
        }
        uint width = BinaryPrimitives.ReadUInt32BigEndian(png[16..20]);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(png[20..24]);
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            problem = $"its header claims {width}x{height} pixels, outside 1 to {MaxSide} per side";
            return null;
        }
        return ((int)width, (int)height);
    }

    /// <summary>A new texture holding the image, or null with a log line naming <paramref name="source"/> when it cannot be read.</summary>
    public static Texture2D? Decode(byte[] png, string source)
    {
        if (ReadSize(png, out string problem) is not var (width, height))
        {
            Log.Error($"The image '{source}' is not loaded: {problem}.");
            return null;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            Log.Error($"The image '{source}' is not loaded: it is damaged ({e.Message}).");
            return null;
        }
        if (image.Width != width || image.Height != height || image.Data.Length != width * height * 4)
        {
            Log.Error($"The image '{source}' is not loaded: its header says {width}x{height}, its data {image.Width}x{image.Height}.");
            return null;
        }
        var texture = new Texture2D(width, height) { name = Path.GetFileNameWithoutExtension(source) };
        texture.LoadRawTopDown(image.Data);
        texture.Apply();
        return texture;
    }

    public static byte[] Encode(Texture2D texture)
    {
        byte[] topDown = texture.CopyRawTopDown();
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topDown, texture.width, texture.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
