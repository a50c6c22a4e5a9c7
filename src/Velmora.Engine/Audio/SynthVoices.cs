namespace Velmora.Engine.Audio;

/// <summary>
/// The loudness of one note over its duration: a smooth rise over <c>attack</c> seconds, an exponential fall towards
/// <c>sustain</c> with <c>decay</c> as its time constant (0 holds full level), and a smooth fade to silence over the
/// last <c>release</c> seconds. Every note therefore starts and ends at zero, so notes never click.
/// </summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>A struck sound: quick rise, then it dies away with the given time constant.</summary>
    public static Envelope Struck(float decay, float attack = 0.002f) => new(attack, decay, 0f, 0.01f);

    public float GainAt(float t, float duration)
    {
        if (t <= 0f || t >= duration) return 0f;
        float level = t < attack ? SmoothStep(t / attack) : 1f;
        if (decay > 0f && t > attack) level = sustain + (1f - sustain) * MathF.Exp(-(t - attack) / decay);
        float untilEnd = duration - t;
        if (untilEnd < release) level *= SmoothStep(untilEnd / release);
        return level;
    }

    private static float SmoothStep(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * x);
}

/// <summary>One sine component of a tone: its frequency as a multiple of the note's and its relative amplitude.</summary>
public readonly record struct Partial(float ratio, float amplitude);

/// <summary>The colour of a tone: the partials it is made of. Partials above the clip's Nyquist frequency are left out, so tones never alias.</summary>
public sealed class Timbre
{
    public Timbre(params Partial[] partials) => this.partials = partials;

    public IReadOnlyList<Partial> partials { get; }

    public static readonly Timbre Sine = new(new Partial(1f, 1f));

    /// <summary>Harmonic partials 1, 2, 3… with the given amplitudes.</summary>
    public static Timbre Harmonics(params float[] amplitudes) =>
        new(amplitudes.Select((a, i) => new Partial(i + 1, a)).ToArray());
}

/// <summary>How a tone sounds: timbre, envelope and level, with an optional pitch glide and vibrato.</summary>
public sealed record ToneVoice(Timbre timbre, Envelope envelope, float amplitude = 1f)
{
    /// <summary>Frequency at the end of the note as a multiple of the start; the glide is exponential (a chirp).</summary>
    public float glide { get; init; } = 1f;

    public float vibratoRate { get; init; }

    /// <summary>Vibrato depth in semitones; a fast, deep vibrato makes a rough, growling tone.</summary>
    public float vibratoDepth { get; init; }
}

/// <summary>A burst of band-limited noise; the upper edge of the band may sweep (a splash that dulls as it fades).</summary>
public sealed record NoiseVoice(Envelope envelope, float amplitude, float lowCut, float highCut)
{
    /// <summary>Upper band edge at the end of the burst; 0 keeps <see cref="highCut"/>.</summary>
    public float highCutEnd { get; init; }
}

/// <summary>A note of a sequence: when it starts (seconds after the sequence), its frequency and its duration.</summary>
public readonly record struct Note(float at, float frequency, float duration);
