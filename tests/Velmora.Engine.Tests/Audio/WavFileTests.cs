/*
 * Checks reading and writing of WAV files against byte arrays built in memory. Wav and Chunk
 * assemble a file from header fields that can be set to contradict each other, and the tables of
 * readable and broken files feed those bytes to WavFile.Decode. Decode must return mono 16-bit
 * samples or refuse with an InvalidDataException that gives the reason. WavFile.Load is tested on
 * real files, where a refusal becomes a log entry and a null result.
 */
namespace Velmora.Engine.Tests.Audio;

using System.Buffers.Binary;
using System.Text;
using Velmora.Engine.Audio;
using Velmora.Engine.Tests.Support;

public class WavFileTests
{
    /// <summary>A WAV file with the given header fields and data; chunks can be left out or added to make broken files.</summary>
    private static byte[] Wav(int format = 1, int channels = 1, int rate = 22050, int bits = 16, int? blockAlign = null,
        byte[]? data = null, bool withFmt = true, bool withData = true, int? dataSize = null, byte[]? before = null)
    {
        var body = new List<byte>();
        if (before is not null) body.AddRange(before);
        if (withFmt)
        {
            var fmt = new byte[16];
            BinaryPrimitives.WriteInt16LittleEndian(fmt, (short)format);
            BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(2), (short)channels);
            BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
            // Integer division makes this 1 for 12-bit mono and 0 for no channels, so those cases
            // pass their own block size to keep that field from being the odd one out.
            int align = blockAlign ?? channels * bits / 8;
            BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * align);
            BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(12), (short)align);
            BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(14), (short)bits);
            body.AddRange(Chunk("fmt ", fmt));
        }
        if (withData)
        {
            byte[] samples = data ?? new byte[8];
            byte[] chunk = Chunk("data", samples);
            // Overwrites just the size field, which follows the four-letter id. The data stays as
            // it was, so the header claims more or less than the file holds.
            if (dataSize is { } size) BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), size);
            body.AddRange(chunk);
        }
        // The RIFF size counts what follows it: the four letters of WAVE plus the chunks.
        return [.. Encoding.ASCII.GetBytes("RIFF"), .. BitConverter.GetBytes(4 + body.Count), .. Encoding.ASCII.GetBytes("WAVE"), .. body];
    }

    private static byte[] Chunk(string id, byte[] content)
    {
        // RIFF chunks start on even offsets, so odd content gets a padding byte that the size
        // field does not count. A reader that overlooks it looks for the next chunk one byte too
        // early.
        byte[] padded = content.Length % 2 == 1 ? [.. content, 0] : content;
        return [.. Encoding.ASCII.GetBytes(id), .. BitConverter.GetBytes(content.Length), .. padded];
    }

    private static byte[] Int16s(params short[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();
    private static byte[] Floats(params float[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    [Fact]
    public void AClipSurvivesWritingAndReading()
    {
        // Holds both ends of the 16-bit range, so any scaling or clipping on the way out and back
        // would show.
        AudioClip clip = AudioClip.Create("edges", [short.MinValue, -1, 0, 1, short.MaxValue, 12345], 48000);
        AudioClip read = WavFile.Decode(WavFile.Encode(clip), "again");
        Assert.Equal(clip.frequency, read.frequency);
        Assert.Equal(clip.pcm.ToArray(), read.pcm.ToArray());
        Assert.Equal("again", read.name);
    }

    /// <summary>
    /// Expected values by hand: 8-bit samples are centred on 128 and scaled by 256, so 255 gives
    /// 127 * 256 = 32512. 24-bit samples keep their upper two bytes, so 0x400000 gives 0x4000 =
    /// 16384. Floats are clipped to ±1 and scaled by 32767, so -2 gives -32767, and NaN becomes
    /// silence. Stereo frames are averaged: 1000 and 3000 give 2000.
    /// </summary>
    public static TheoryData<string, byte[], short[]> Readable => new()
    {
        { "16-bit mono", Wav(data: Int16s(1000, -1000, short.MaxValue, short.MinValue)), [1000, -1000, short.MaxValue, short.MinValue] },
        { "8-bit unsigned", Wav(bits: 8, data: [128, 255, 0, 192]), [0, 32512, short.MinValue, 16384] },
        { "24-bit", Wav(bits: 24, data: [0, 0, 0x40, 0, 0, 0xC0]), [16384, -16384] },
        { "32-bit float, out of range and NaN clipped", Wav(format: 3, bits: 32, data: Floats(0.5f, -2f, float.NaN)), [16384, -32767, 0] },
        { "stereo mixed to mono", Wav(channels: 2, data: Int16s(1000, 3000, -2000, 0)), [2000, -1000] },
        { "odd chunk before fmt is skipped", Wav(data: Int16s(7), before: Chunk("LIST", [1, 2, 3])), [7] },
        { "a trailing half frame is dropped", Wav(channels: 2, data: Int16s(100, 300, 5)), [200] },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void CommonWavFormatsAreReadAsMono16Bit(string kind, byte[] file, short[] expected)
    {
        AudioClip clip = WavFile.Decode(file, kind);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(expected, clip.pcm.ToArray());
    }

    /// <summary>
    /// Each row pairs a damaged file with a piece of the message it must cause. The slices rely on
    /// the fixed header layout: bytes 0 to 3 hold RIFF, 4 to 7 the size and 8 to 11 WAVE.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "empty", [], "too short" },
        { "not RIFF", [.. "RIFX"u8.ToArray(), .. Wav()[4..]], "RIFF header" },
        { "not WAVE", [.. Wav()[..8], .. "AVI "u8.ToArray(), .. Wav()[12..]], "not WAVE" },
        { "no fmt chunk", Wav(withFmt: false), "no fmt chunk" },
        { "no data chunk", Wav(withData: false), "no data chunk" },
        { "fmt chunk too short", [.. Wav(withFmt: false, withData: false), .. Chunk("fmt ", new byte[10])], "fmt chunk is too short" },
        { "compressed", Wav(format: 2), "encoding 2" },
        { "12-bit", Wav(bits: 12, blockAlign: 2), "12-bit integer samples" },
        { "64-bit float", Wav(format: 3, bits: 64), "64-bit float samples" },
        { "no channels", Wav(channels: 0, blockAlign: 2), "0 channels" },
        { "sample rate zero", Wav(rate: 0), "sample rate of 0 Hz" },
        { "sample rate absurd", Wav(rate: 10_000_000), "sample rate of 10000000 Hz" },
        { "block size wrong", Wav(blockAlign: 3), "block size of 3 bytes" },
        { "data runs past the end", Wav(dataSize: 1_000_000), "'data' chunk runs past the end" },
        { "data size negative", Wav(dataSize: -8), "'data' chunk runs past the end" },
        { "data holds less than a frame", Wav(channels: 2, data: [1, 2]), "holds no samples" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFilesAreRefusedWithTheReason(string kind, byte[] file, string reason)
    {
        // Assert.Throws wants this exact exception type, so an index or overflow error escaping
        // from the parser fails the test too.
        var error = Assert.Throws<InvalidDataException>(() => WavFile.Decode(file, kind));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void RandomDamageToAFileNeverThrowsAnythingButARefusal()
    {
        byte[] good = Wav(data: Int16s(1, 2, 3, 4, 5, 6));
        // The fixed seed makes a failing round come back on the next run.
        var random = new System.Random(3);
        for (int round = 0; round < 500; round++)
        {
            byte[] damaged = (byte[])good.Clone();
            for (int hits = random.Next(1, 4); hits > 0; hits--) damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            // One to three bytes have been overwritten; now the end is cut as well. The good file
            // has 56 bytes (12 of header, 24 for fmt, 20 for data), so between 28 and 56 remain. A
            // damaged file may still decode, since a changed sample is no error, but an exception
            // other than the refusal ends the test.
            damaged = damaged[..random.Next(damaged.Length / 2, damaged.Length + 1)];
            try { WavFile.Decode(damaged, "damaged"); }
            catch (InvalidDataException) { }
        }
    }

    [Fact]
    public void LoadingAMissingOrBrokenFileLogsItsPathAndGivesNull()
    {
        using var t = new TestRuntime();
        string broken = Path.Combine(t.DataDirectory, "broken.wav");
        File.WriteAllBytes(broken, Wav(format: 2));
        string missing = Path.Combine(t.DataDirectory, "missing.wav");
        string good = Path.Combine(t.DataDirectory, "good.wav");
        File.WriteAllBytes(good, Wav(data: Int16s(5, 6)));

        Assert.Null(WavFile.Load(broken));
        Assert.Null(WavFile.Load(missing));
        // Without a name passed in, the clip is called after its file, without folder or
        // extension.
        Assert.Equal("good", WavFile.Load(good)!.name);
        Assert.Contains(t.LogSink.Messages, m => m.Contains(broken) && m.Contains("encoding 2"));
        Assert.Contains(t.LogSink.Messages, m => m.Contains(missing));
    }
}
