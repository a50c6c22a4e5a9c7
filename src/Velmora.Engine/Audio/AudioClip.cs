namespace Velmora.Engine.Audio;

/// <summary>
/// A mono sound: 16-bit PCM samples at a sample rate. Clips are immutable, so one clip can be shared by any number
/// of sources and runtimes. Make them with <see cref="AudioSynth"/> or read them from a WAV file with <see cref="WavFile"/>.
/// A synthesised clip knows its length at once and works out its samples only when they are first read: a run
/// without sound output never pays for them.
/// </summary>
public sealed class AudioClip
{
    public const int MinFrequency = 8000;
    public const int MaxFrequency = 192000;

    private readonly Lazy<short[]> data;

    private AudioClip(string name, Lazy<short[]> data, int sampleCount, int frequency)
    {
        this.name = name;
        this.data = data;
        samples = sampleCount;
        this.frequency = frequency;
    }

    public string name { get; }

    /// <summary>Samples per second.</summary>
    public int frequency { get; }

    /// <summary>Number of samples.</summary>
    public int samples { get; }

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float length => samples / (float)frequency;

    public ReadOnlySpan<short> pcm => data.Value;

    public static AudioClip Create(string name, ReadOnlySpan<short> pcm, int frequency) => Own(name, pcm.ToArray(), frequency);

    /// <summary>A clip from samples in -1..1; values outside are clipped.</summary>
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> samples, int frequency) => Own(name, ToPcm(samples), frequency);

    /// <summary>A clip of a known number of samples, worked out (in -1..1) when first read.</summary>
    internal static AudioClip Deferred(string name, int sampleCount, int frequency, Func<float[]> render)
    {
        Check(name, sampleCount, frequency);
        return new AudioClip(name, new Lazy<short[]>(() =>
        {
            float[] rendered = render();
            if (rendered.Length != sampleCount)
                throw new InvalidOperationException($"The clip '{name}' was to have {sampleCount} samples but came out with {rendered.Length}.");
            return ToPcm(rendered);
        }), sampleCount, frequency);
    }

    /// <summary>A clip that takes the array as its own; the caller must not change it afterwards.</summary>
    internal static AudioClip Own(string name, short[] pcm, int frequency)
    {
        Check(name, pcm.Length, frequency);
        return new AudioClip(name, new Lazy<short[]>(pcm), pcm.Length, frequency);
    }

    private static void Check(string name, int sampleCount, int frequency)
    {
        if (frequency is < MinFrequency or > MaxFrequency)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"A sample rate runs from {MinFrequency} to {MaxFrequency} Hz.");
        if (sampleCount == 0) throw new ArgumentException($"The clip '{name}' has no samples.", "pcm");
    }

    private static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm(samples[i]);
        return pcm;
    }

    internal static short ToPcm(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);

    public override string ToString() => $"{name} (AudioClip, {length:0.###} s)";
}
