namespace Velmora.Engine.Audio;

/// <summary>
/// A mono sound: 16-bit PCM samples at a sample rate. Clips are immutable, so one clip can be shared by any number
/// of sources and runtimes. Make them with <see cref="AudioSynth"/> or read them from a WAV file with <see cref="WavFile"/>.
/// </summary>
public sealed class AudioClip
{
    public const int MinFrequency = 8000;
    public const int MaxFrequency = 192000;

    private readonly short[] data;

    private AudioClip(string name, short[] data, int frequency)
    {
        this.name = name;
        this.data = data;
        this.frequency = frequency;
    }

    public string name { get; }

    /// <summary>Samples per second.</summary>
    public int frequency { get; }

    /// <summary>Number of samples.</summary>
    public int samples => data.Length;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float length => data.Length / (float)frequency;

    public ReadOnlySpan<short> pcm => data;

    public static AudioClip Create(string name, ReadOnlySpan<short> pcm, int frequency) => Own(name, pcm.ToArray(), frequency);

    /// <summary>A clip from samples in -1..1; values outside are clipped.</summary>
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> samples, int frequency)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm(samples[i]);
        return Own(name, pcm, frequency);
    }

    /// <summary>A clip that takes the array as its own; the caller must not change it afterwards.</summary>
    internal static AudioClip Own(string name, short[] pcm, int frequency)
    {
        if (frequency is < MinFrequency or > MaxFrequency)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"A sample rate runs from {MinFrequency} to {MaxFrequency} Hz.");
        if (pcm.Length == 0) throw new ArgumentException($"The clip '{name}' has no samples.", nameof(pcm));
        return new AudioClip(name, pcm, frequency);
    }

    internal static short ToPcm(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);

    public override string ToString() => $"{name} (AudioClip, {length:0.###} s)";
}
