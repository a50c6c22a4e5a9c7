namespace Velmora.Engine.Audio;
/// <summary>
/// Builds a sound in code: tones (with glides, vibrato and partials), noise bursts and sequences of notes are mixed
/// into a buffer of fixed length, then <see cref="ToClip"/> cleans it up (edge fades, no DC offset) and sets its
/// loudness. The same calls with the same seed always give the same samples. The calls are kept and played into the
/// buffer only when the clip's samples are first read.
/// </summary>
public sealed class AudioSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Peak ceiling of a finished clip: -1 dBFS, leaving headroom for the mixer.</summary>
    public const float PeakCeiling = 0.891f;

    private const float EdgeFadeSeconds = 0.003f;
    private const float LoudnessWindowSeconds = 0.05f;

    private delegate void Layer(float[] mix, ref uint noiseState);

    private readonly int length;
    private readonly uint seed;
    private readonly List<Layer> layers = new();

    public AudioSynth(float seconds, int sampleRate = DefaultSampleRate, uint seed = 1)
    {
        if (sampleRate is < AudioClip.MinFrequency or > AudioClip.MaxFrequency) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), "A sound lasts longer than zero seconds.");
        this.sampleRate = sampleRate;
        length = Math.Max(1, (int)MathF.Round(seconds * sampleRate));
        this.seed = seed == 0 ? 0x9E3779B9u : seed;
    }

    public int sampleRate { get; }

    /// <summary>Adds one note starting at <paramref name="start"/> seconds; whatever runs past the end of the buffer is cut.</summary>
    public AudioSynth Tone(ToneVoice voice, float start, float duration, float frequency)
    {
        layers.Add((float[] mix, ref uint _) => AddTone(mix, voice, start, duration, frequency));
        return this;
    }

    private void AddTone(float[] mix, ToneVoice voice, float start, float duration, float frequency)
    {
        (int first, int count) = Span(start, duration);
        float highest = frequency * MathF.Max(1f, voice.glide) * MathF.Pow(2f, MathF.Abs(voice.vibratoDepth) / 12f);
        Partial[] audible = voice.timbre.partials.Where(p => p.ratio * highest < 0.45f * sampleRate).ToArray();
        float total = audible.Sum(p => MathF.Abs(p.amplitude));
        if (total <= 0f) return;

        double phase = 0.0;
        float logGlide = MathF.Log(voice.glide);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sampleRate;
            float gain = voice.envelope.GainAt(t, duration) * voice.amplitude / total;
            double sample = 0.0;
            foreach (Partial p in audible) sample += p.amplitude * Math.Sin(p.ratio * phase);
            mix[first + i] += gain * (float)sample;

            float f = frequency * MathF.Exp(logGlide * t / duration);
            if (voice.vibratoDepth != 0f)
                f *= MathF.Pow(2f, voice.vibratoDepth / 12f * MathF.Sin(2f * MathF.PI * voice.vibratoRate * t));
            phase += 2.0 * Math.PI * f / sampleRate;
        }
    }

    public AudioSynth Sequence(ToneVoice voice, float start, params Note[] notes)
    {
        foreach (Note n in notes) Tone(voice, start + n.at, n.duration, n.frequency);
        return this;
    }

    /// <summary>Adds white noise band-limited to lowCut..highCut Hz (a one-pole high-pass and a two-pole low-pass).</summary>
    public AudioSynth Noise(NoiseVoice voice, float start, float duration)
    {
        layers.Add((float[] mix, ref uint noiseState) => AddNoise(mix, ref noiseState, voice, start, duration));
        return this;
    }

    private void AddNoise(float[] mix, ref uint noiseState, NoiseVoice voice, float start, float duration)
    {
        (int first, int count) = Span(start, duration);
        float highEnd = voice.highCutEnd > 0f ? voice.highCutEnd : voice.highCut;
        float logSweep = MathF.Log(highEnd / voice.highCut);
        float highPass = 1f / (1f + 2f * MathF.PI * voice.lowCut / sampleRate);
        float previous = 0f, high = 0f, low1 = 0f, low2 = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sampleRate;
            float white = NextNoise(ref noiseState);
            high = highPass * (high + white - previous);
            previous = white;
            float cutoff = voice.highCut * MathF.Exp(logSweep * t / duration);
            float k = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sampleRate);
            low1 += k * (high - low1);
            low2 += k * (low1 - low2);
            mix[first + i] += voice.envelope.GainAt(t, duration) * voice.amplitude * low2;
        }
    }

    /// <summary>
    /// The finished clip. Its ends are faded over a few milliseconds, its DC offset is removed, and it is scaled so that
    /// its loudest 50 ms reach <paramref name="loudnessDb"/> dBFS (RMS), but never beyond a peak of -1 dBFS.
    /// </summary>
    public AudioClip ToClip(string name, float loudnessDb)
    {
        Layer[] taken = layers.ToArray();
        return AudioClip.Deferred(name, length, sampleRate, () =>
        {
            float[] samples = Mix(taken);
            FadeEdges(samples);
            RemoveDcOffset(samples);
            Normalise(samples, loudnessDb);
            return samples;
        });
    }

    /// <summary>The tones and noise bursts added before the clip was asked for, played into a new buffer in the order they were added.</summary>
    private float[] Mix(Layer[] taken)
    {
        var mix = new float[length];
        uint noiseState = seed;
        foreach (Layer layer in taken) layer(mix, ref noiseState);
        return mix;
    }

    private void Normalise(float[] samples, float loudnessDb)
    {
        float loudest = LoudestWindowRms(samples);
        float peak = samples.Max(MathF.Abs);
        if (loudest <= 0f) return;
        float gain = MathF.Min(MathF.Pow(10f, loudnessDb / 20f) / loudest, PeakCeiling / peak);
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>
    /// A clip that loops without a seam: nothing is faded at its ends. Give it tones that hold steady over the whole
    /// buffer (no attack or release) at frequencies that fit a whole number of cycles into its length.
    /// </summary>
    public AudioClip ToLoopClip(string name, float loudnessDb)
    {
        Layer[] taken = layers.ToArray();
        return AudioClip.Deferred(name, length, sampleRate, () =>
        {
            float[] samples = Mix(taken);
            Normalise(samples, loudnessDb);
            return samples;
        });
    }

    private (int first, int count) Span(float start, float duration)
    {
        int first = Math.Clamp((int)MathF.Round(start * sampleRate), 0, length);
        int count = Math.Clamp((int)MathF.Round(duration * sampleRate), 0, length - first);
        return (first, count);
    }

    private static float NextNoise(ref uint noiseState)
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (float)uint.MaxValue * 2f - 1f;
    }

    private void FadeEdges(float[] samples)
    {
        int fade = Math.Min((int)(EdgeFadeSeconds * sampleRate), samples.Length / 2);
        for (int i = 0; i < fade; i++)
        {
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fade);
            samples[i] *= g;
            samples[^(i + 1)] *= g;
        }
    }

    /// <summary>Subtracts the mean shaped by a Hann window, so the ends stay at zero while the sum becomes zero.</summary>
    private static void RemoveDcOffset(float[] samples)
    {
        if (samples.Length < 3) return;
        double sum = 0.0, windowSum = 0.0;
        for (int i = 0; i < samples.Length; i++)
        {
            sum += samples[i];
            windowSum += Hann(i, samples.Length);
        }
        double offset = sum / windowSum;
        for (int i = 0; i < samples.Length; i++) samples[i] -= (float)(offset * Hann(i, samples.Length));
    }

    private static double Hann(int i, int n) => 0.5 - 0.5 * Math.Cos(2.0 * Math.PI * i / (n - 1));

    private float LoudestWindowRms(float[] samples)
    {
        int window = Math.Min(samples.Length, (int)(LoudnessWindowSeconds * sampleRate));
        double energy = 0.0, loudest = 0.0;
        for (int i = 0; i < samples.Length; i++)
        {
            energy += samples[i] * (double)samples[i];
            if (i >= window) energy -= samples[i - window] * (double)samples[i - window];
            if (i >= window - 1) loudest = Math.Max(loudest, energy);
        }
        return (float)Math.Sqrt(Math.Max(0.0, loudest) / window);
    }
}
