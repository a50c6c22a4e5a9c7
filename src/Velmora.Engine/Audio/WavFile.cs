/*
 * Converts between AudioClip and the bytes of a WAV file. Encode writes a fixed 44-byte header
 * followed by the samples. Decode walks the chunks of the file, has ReadFormat validate the
 * format, and only then lets MixToMono turn the data into 16-bit mono; that step relies on the
 * checks already made. Decode reports an unusable file by throwing, while Load wraps it for files
 * on disk and turns the expected failures into a log entry and null.
 */
namespace Velmora.Engine.Audio;

using System.Buffers.Binary;
using System.Text;
using Velmora.Engine.Logging;

/// <summary>
/// Reads and writes WAV files. Writing gives 16-bit mono PCM. Reading accepts integer PCM of 8, 16, 24 or 32 bits and
/// 32-bit float, with any number of channels up to 8 (mixed down to mono); anything else is refused with the reason.
/// </summary>
public static class WavFile
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    /// <summary>
    /// The format field is read as unsigned so that it can equal this value; a signed 16-bit read
    /// would give -2.
    /// </summary>
    private const int FormatExtensible = 0xFFFE;
    private const int MaxChannels = 8;

    public static byte[] Encode(AudioClip clip)
    {
        ReadOnlySpan<short> pcm = clip.pcm;
        int dataBytes = pcm.Length * 2;
        // A clip of 100 samples has 200 data bytes and makes a 244-byte file.
        var bytes = new byte[44 + dataBytes];
        Span<byte> s = bytes;
        Encoding.ASCII.GetBytes("RIFF", s);
        // The RIFF size leaves out the 8 bytes of its own id and size field, hence 44 - 8 = 36
        // plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.frequency);
        // Bytes per second: one channel of 2-byte samples. It must agree with the block size of 2
        // written next.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
        return bytes;
    }

    /// <summary>Reads a WAV file held in memory; a file that is not a usable WAV throws <see cref="InvalidDataException"/> saying why.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12) throw Bad("it is too short to be a WAV file");
        if (!bytes[..4].SequenceEqual("RIFF"u8)) throw Bad("it does not start with a RIFF header");
        if (!bytes[8..12].SequenceEqual("WAVE"u8)) throw Bad("it is a RIFF file but not WAVE audio");

        // The null format and the -1 start mean "not seen yet", which keeps a missing data chunk
        // apart from an empty one.
        Format? format = null;
        int dataStart = -1, dataLength = 0;
        int at = 12;
        // Unknown chunks are skipped, and fmt and data may come in either order because the
        // samples are read after the loop. Fewer than 8 bytes left over can't hold a chunk header
        // and are ignored.
        while (at + 8 <= bytes.Length)
        {
            ReadOnlySpan<byte> id = bytes.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            int body = at + 8;
            // The check is made on the unsigned size before any cast, so a huge value is refused
            // here instead of turning negative as an int.
            if (size > (uint)(bytes.Length - body)) throw Bad($"its '{Encoding.ASCII.GetString(id)}' chunk runs past the end of the file");
            if (id.SequenceEqual("fmt "u8)) format = ReadFormat(bytes.Slice(body, (int)size));
            else if (id.SequenceEqual("data"u8)) (dataStart, dataLength) = (body, (int)size);
            // Chunks are padded to an even length, and the pad byte is not counted in the size: a
            // 5-byte body at 20 puts the next chunk at 26.
            at = body + (int)size + (int)(size & 1);
        }
        if (format is not { } f) throw Bad("it has no fmt chunk");
        if (dataStart < 0) throw Bad("it has no data chunk");
        // An incomplete last frame is dropped: 10 bytes in blocks of 4 give 2 frames. The divisor
        // can't be zero, since ReadFormat requires at least one channel and 8 bits.
        int frames = dataLength / f.BlockAlign;
        if (frames == 0) throw Bad("its data chunk holds no samples");
        return AudioClip.Own(name, MixToMono(bytes.Slice(dataStart, frames * f.BlockAlign), f, frames), f.SampleRate);
    }

    /// <summary>Reads a WAV file; a missing or unusable file is logged with the reason and gives null.</summary>
    public static AudioClip? Load(string path)
    {
        try
        {
            // InvalidDataException is not an IOException, so the filter below has to name it.
            // Exceptions of other kinds pass through to the caller.
            return Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"The sound file '{path}' can't be used: {e.Message}");
            return null;
        }
    }

    private readonly record struct Format(int Code, int Channels, int SampleRate, int BlockAlign, int Bits);

    private static Format ReadFormat(ReadOnlySpan<byte> fmt)
    {
        if (fmt.Length < 16) throw Bad("its fmt chunk is too short");
        int code = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        int sampleRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        // The extensible form keeps the real encoding in the first two bytes of its sub-format, at
        // offset 24. If the chunk is too short for that, the code stays 65534 and is refused
        // below.
        if (code == FormatExtensible && fmt.Length >= 26) code = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);

        bool supported = code switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits == 32,
            _ => throw Bad($"it uses encoding {code}; only integer PCM and 32-bit float are supported"),
        };
        if (!supported) throw Bad($"its {bits}-bit {(code == FormatFloat ? "float" : "integer")} samples are not supported");
        if (channels is < 1 or > MaxChannels) throw Bad($"it declares {channels} channels (1 to {MaxChannels} are supported)");
        if (sampleRate is < AudioClip.MinFrequency or > AudioClip.MaxFrequency)
            throw Bad($"its sample rate of {sampleRate} Hz is outside {AudioClip.MinFrequency} to {AudioClip.MaxFrequency} Hz");
        // Stereo at 24 bits must give 2 · 24 / 8 = 6. MixToMono slices each frame by these
        // numbers, so a mismatch would read across frame borders.
        if (blockAlign != channels * bits / 8) throw Bad($"its block size of {blockAlign} bytes does not match {channels} channels of {bits} bits");
        return new Format(code, channels, sampleRate, blockAlign, bits);
    }

    private static short[] MixToMono(ReadOnlySpan<byte> data, Format f, int frames)
    {
        var pcm = new short[frames];
        int bytesPerSample = f.Bits / 8;
        for (int frame = 0; frame < frames; frame++)
        {
            double sum = 0.0;
            for (int c = 0; c < f.Channels; c++)
                sum += ReadSample(data.Slice(frame * f.BlockAlign + c * bytesPerSample, bytesPerSample), f.Code);
            // Averaging keeps the mix of several channels in range, but the clamp is still needed:
            // the largest 32-bit sample is just under 32768 in these units and rounds up to it,
            // which a short can't hold.
            pcm[frame] = (short)Math.Clamp(Math.Round(sum / f.Channels), short.MinValue, short.MaxValue);
        }
        return pcm;
    }

    /// <summary>One sample in units of a 16-bit sample, so that 16-bit files are read exactly.</summary>
    private static double ReadSample(ReadOnlySpan<byte> s, int code) => s.Length switch
    {
        1 => (s[0] - 128) * 256,
        2 => BinaryPrimitives.ReadInt16LittleEndian(s),
        3 => ((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) / 65536.0,
        _ when code == FormatFloat => FloatSample(BinaryPrimitives.ReadSingleLittleEndian(s)),
        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 65536.0,
    };

    /// <summary>Float samples run from -1 to 1; louder ones are clipped, and a NaN or infinite one, which would poison the mix, becomes silence.</summary>
    private static double FloatSample(float sample) => float.IsFinite(sample) ? Math.Clamp(sample, -1f, 1f) * (double)short.MaxValue : 0.0;

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler knows that the path ends
    /// there. Reasons are worded to follow the colon in Load's message, as in "can't be used: it
    /// has no fmt chunk".
    /// </summary>
    private static InvalidDataException Bad(string reason) => new(reason);
}
