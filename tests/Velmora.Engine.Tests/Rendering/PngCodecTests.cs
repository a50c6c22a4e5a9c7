/*
 * Checks that PNG encoding and decoding agree, and that Decode answers bad input with null and a
 * log message naming the file. The bad files are made by encoding a small texture and then cutting
 * or overwriting its bytes at offsets fixed by the PNG format.
 */
namespace Velmora.Engine.Tests.Rendering;

using System.Buffers.Binary;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Support;

public sealed class PngCodecTests
{
    [Fact]
    public void An_encoded_texture_decodes_to_the_same_pixels_the_same_way_up()
    {
        using var test = new TestRuntime();
        // Colour varies along both axes and the sides differ, so a flipped or transposed result
        // would not match. Alpha changes halfway up to cover that channel too.
        Texture2D source = Texture2D.Generate("gradient", 5, 3, (u, v) => new Color(u, v, 0.5f, v < 0.5f ? 1f : 0.4f));

        byte[] png = source.EncodeToPNG();
        Texture2D? decoded = PngCodec.Decode(png, "gradient.png");

        Assert.NotNull(decoded);
        Assert.Equal((5, 3), (decoded.width, decoded.height));
        Assert.Equal(source.GetPixels(), decoded.GetPixels());
        Assert.Equal((5, 3), PngCodec.ReadSize(png, out _));
    }

    [Theory]
    [InlineData(16385, 4, "16385x4")]
    [InlineData(4, 16385, "4x16385")]
    [InlineData(0, 4, "0x4")]
    [InlineData(-1, 4, "4294967295x4")]
    public void A_header_claiming_a_side_out_of_range_is_refused_before_decoding(int width, int height, string shown)
    {
        using var test = new TestRuntime();
        byte[] png = Texture2D.Generate("tiny", 4, 4, (_, _) => Color.red).EncodeToPNG();
        // Width sits at byte 16 and height at 20, after the 8-byte signature and the header
        // chunk's length and type. PNG stores them big-endian and unsigned, so -1 is reported as
        // 4294967295.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);

        Assert.Null(PngCodec.Decode(png, "huge.png"));
        Assert.Contains(test.LogSink.Messages, m => m.Contains("huge.png") && m.Contains(shown));
    }

    /// <summary>
    /// Zero bytes is an empty file, 23 stops one byte before the end of the height field, and 40
    /// holds the whole 33-byte header part plus 7 bytes of the next chunk.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(23)]
    [InlineData(40)]
    public void A_short_or_cut_off_file_yields_no_texture(int keptBytes)
    {
        using var test = new TestRuntime();
        byte[] png = Texture2D.Generate("tiny", 8, 8, (u, v) => new Color(u, v, 0f)).EncodeToPNG();

        Assert.Null(PngCodec.Decode(png[..keptBytes], "cut.png"));
        Assert.Contains(test.LogSink.Messages, m => m.Contains("cut.png"));
    }

    [Fact]
    public void Damaged_image_data_behind_a_sound_header_is_caught()
    {
        using var test = new TestRuntime();
        byte[] png = Texture2D.Generate("tiny", 8, 8, (u, v) => new Color(u, v, 0f)).EncodeToPNG();
        // Signature and header chunk take 8 + 25 = 33 bytes and the closing chunk 12. Everything
        // between them is scrambled, so the size still reads correctly and the damage must be
        // found later.
        for (int i = 33; i < png.Length - 12; i++) png[i] ^= 0x5A;

        Assert.Null(PngCodec.Decode(png, "scrambled.png"));
        Assert.Contains(test.LogSink.Messages, m => m.Contains("scrambled.png") && m.Contains("damaged"));
    }
}
