/*
 * Checks the sound synthesiser by rendering short clips and measuring the 16-bit samples that come
 * out. The usual path is to build an AudioSynth of a given length, mix tones or noise into it,
 * turn the mix into a clip at a target loudness in decibels and measure that clip. Small helpers
 * do the measuring: RMS for loudness, peak for silence and the ceiling, and rising zero crossings
 * for the number of cycles. Later tests put the built-in sounds through the same measurements and
 * check that separate runtimes share them.
 */
namespace Velmora.Engine.Tests.Audio;

using Velmora.Engine.Audio;
using Velmora.Engine.Tests.Support;

public class AudioSynthTests
{
    private const int Rate = AudioSynth.DefaultSampleRate;

    /// <summary>
    /// Root mean square with full scale as 1, so 20 * log10 of the result is a level in decibels. A
    /// full-scale sine gives about 0.707. An empty span divides zero by zero and gives NaN, so
    /// callers must pass at least one sample.
    /// </summary>
    private static float Rms(ReadOnlySpan<short> pcm)
    {
        double sum = 0.0;
        foreach (short s in pcm) sum += s / 32767.0 * (s / 32767.0);
        return (float)Math.Sqrt(sum / pcm.Length);
    }

    private static float Peak(ReadOnlySpan<short> pcm)
    {
        int peak = 0;
        // The cast to int matters: Math.Abs on a short throws for -32768, which has no positive
        // counterpart in 16 bits.
        foreach (short s in pcm) peak = Math.Max(peak, Math.Abs((int)s));
        return peak / 32767f;
    }

    /// <summary>
    /// Counts steps from below zero to zero or above, which is one per cycle of a plain tone. A
    /// tone that starts out of silence has no negative sample before its first rise, so the count
    /// can fall one short; the callers allow a margin of two.
    /// </summary>
    private static int UpwardZeroCrossings(ReadOnlySpan<short> pcm)
    {
        int count = 0;
        for (int i = 1; i < pcm.Length; i++)
            if (pcm[i - 1] < 0 && pcm[i] >= 0) count++;
        return count;
    }

    /// <summary>
    /// A sine held at full gain between a 10 ms attack and a 10 ms release. Tests vary it through
    /// "with", which makes a changed copy and leaves this shared value as it is.
    /// </summary>
    private static readonly ToneVoice Steady = new(Timbre.Sine, new Envelope(0.01f, 0f, 1f, 0.01f));

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0.005f, 1f, 0.5f)]
    [InlineData(0.01f, 1f, 1f)]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(0.95f, 1f, 0.5f)]
    public void AnEnvelopeRisesHoldsAndFadesToSilence(float t, float duration, float expected)
    {
        // The arguments are attack, decay, sustain level and release. With a 0.01 s attack, t =
        // 0.005 is half way up. The 0.1 s release ends at the duration, so it starts at 0.9 and t
        // = 0.95 is half way down.
        var envelope = new Envelope(0.01f, 0f, 1f, 0.1f);
        Assert.Equal(expected, envelope.GainAt(t, duration), 1e-4f);
    }

    [Fact]
    public void DecayFallsTowardsTheSustainLevelWithItsTimeConstant()
    {
        var envelope = new Envelope(0.01f, 0.1f, 0.5f, 0.01f);
        // At 0.11 s the decay has run for 0.1 s after the attack, exactly one time constant, so
        // the part above the sustain level has shrunk to 1/e: 0.5 + 0.5 * 0.368 = 0.684. By 0.9 s
        // almost nothing of it is left.
        Assert.Equal(0.5f + 0.5f * MathF.Exp(-1f), envelope.GainAt(0.11f, 1f), 1e-4f);
        Assert.Equal(0.5f, envelope.GainAt(0.9f, 1f), 1e-3f);
    }

    [Theory]
    [InlineData(440f, 1f, 440)]
    [InlineData(440f, 2f, 635)]
    [InlineData(1000f, 0.5f, 721)]
    public void ToneFrequencyAndExponentialGlideGiveTheExpectedCycles(float frequency, float glide, int expectedCycles)
    {
        // cycles of an exponential chirp over one second: f * (glide - 1) / ln(glide)
        AudioClip clip = new AudioSynth(1f).Tone(Steady with { glide = glide }, 0f, 1f, frequency).ToClip("tone", -18f);
        // Glide is the ratio of end to start frequency. From 440 Hz to 880 Hz that makes 440 * 1 /
        // 0.693 = 635 cycles, and from 1000 Hz down to 500 Hz it makes 721. A glide of 1 is a
        // constant pitch, where the formula would be 0 / 0, so 440 is simply the frequency.
        Assert.InRange(UpwardZeroCrossings(clip.pcm), expectedCycles - 2, expectedCycles + 2);
    }

    [Fact]
    public void PartialsAboveTheNyquistFrequencyAreLeftOut()
    {
        // At 15 kHz the second and third harmonics lie at 30 and 45 kHz, above half the 44.1 kHz
        // sample rate. Mixed in, they would fold back as audible false tones. With both dropped,
        // the samples must equal those of the pure sine exactly.
        var bright = Steady with { timbre = Timbre.Harmonics(1f, 1f, 1f) };
        AudioClip withOvertones = new AudioSynth(0.1f).Tone(bright, 0f, 0.1f, 15000f).ToClip("a", -18f);
        AudioClip pure = new AudioSynth(0.1f).Tone(Steady, 0f, 0.1f, 15000f).ToClip("b", -18f);
        Assert.Equal(pure.pcm.ToArray(), withOvertones.pcm.ToArray());
    }

    /// <summary>
    /// The expected RMS is 10^(dB / 20), so -18 dB gives 0.1259, and a sine peaks at √2 times that,
    /// 0.178. At 0 dB the peak would have to be 1.41, so the ceiling decides instead and the RMS
    /// stays at 0.63.
    /// </summary>
    [Theory]
    [InlineData(-18f, 0.1259f, 0.178f)]
    [InlineData(-30f, 0.0316f, 0.0447f)]
    [InlineData(0f, 0.63f, AudioSynth.PeakCeiling)]
    public void ClipsAreScaledToTheirLoudnessButNeverPastThePeakCeiling(float loudnessDb, float expectedRms, float expectedPeak)
    {
        AudioClip clip = new AudioSynth(1f).Tone(Steady with { amplitude = 0.05f }, 0f, 1f, 440f).ToClip("sine", loudnessDb);
        // Leaves out 0.1 s at each end so that the attack and release do not lower the measured
        // level.
        Assert.Equal(expectedRms, Rms(clip.pcm[4410..^4410]), expectedRms * 0.02f);
        Assert.Equal(expectedPeak, Peak(clip.pcm), expectedPeak * 0.01f);
    }

    [Fact]
    public void TheDcOffsetOfALopsidedSoundIsRemovedWithoutMovingItsEnds()
    {
        // half a cycle of 25 Hz is all above zero
        AudioClip clip = new AudioSynth(0.02f).Tone(new ToneVoice(Timbre.Sine, new Envelope(0.002f, 0f, 1f, 0.002f)), 0f, 0.02f, 25f).ToClip("bump", -18f);
        double mean = 0.0;
        foreach (short s in clip.pcm) mean += s / 32767.0;
        // The offset may be at most a thousandth of full scale. The zero checks on both ends
        // matter as well: subtracting a constant from all samples would centre the sound but make
        // it start and stop with a step.
        Assert.True(Math.Abs(mean / clip.samples) < 1e-3, $"mean {mean / clip.samples}");
        Assert.Equal(0, clip.pcm[0]);
        Assert.Equal(0, clip.pcm[^1]);
    }

    [Fact]
    public void TheSameCallsGiveTheSameSamplesAndTheSeedChangesTheNoise()
    {
        static AudioClip Burst(uint seed) => new AudioSynth(0.2f, seed: seed)
            .Noise(new NoiseVoice(Envelope.Struck(0.05f), 1f, 100f, 5000f) { highCutEnd = 500f }, 0f, 0.2f)
            .ToClip("burst", -18f);

        // Each call renders from a new synth, so equal samples show that the noise depends on the
        // seed and the calls, not on state shared between synths.
        Assert.Equal(Burst(4).pcm.ToArray(), Burst(4).pcm.ToArray());
        Assert.NotEqual(Burst(4).pcm.ToArray(), Burst(5).pcm.ToArray());
    }

    [Fact]
    public void AClipHoldsWhatWasAddedBeforeItWasAskedForHoweverLateItsSamplesAreRead()
    {
        var noise = new NoiseVoice(Envelope.Struck(0.05f), 1f, 100f, 5000f);
        var synth = new AudioSynth(0.2f, seed: 4).Noise(noise, 0f, 0.1f);
        AudioClip first = synth.ToClip("first", -18f);
        AudioClip again = synth.ToClip("again", -18f);
        AudioClip more = synth.Noise(noise, 0.1f, 0.1f).ToClip("more", -18f);
        AudioClip alone = new AudioSynth(0.2f, seed: 4).Noise(noise, 0f, 0.1f).ToClip("alone", -18f);

        Assert.Equal((8820, 0.2f), (more.samples, more.length));
        short[] moreSamples = more.pcm.ToArray(); // read before the earlier clips, which must not see the later burst
        Assert.Equal(alone.pcm.ToArray(), first.pcm.ToArray());
        Assert.Equal(first.pcm.ToArray(), again.pcm.ToArray());
        Assert.NotEqual(first.pcm.ToArray(), moreSamples);
        // The second burst goes on from where the first left the noise, as if the two had been mixed at once.
        Assert.Equal(new AudioSynth(0.2f, seed: 4).Noise(noise, 0f, 0.1f).Noise(noise, 0.1f, 0.1f).ToClip("both", -18f).pcm.ToArray(), moreSamples);
    }

    [Fact]
    public void ASequencePlaysItsNotesAtTheirTimes()
    {
        AudioClip clip = new AudioSynth(0.6f)
            .Sequence(Steady, 0.1f, new Note(0f, 500f, 0.2f), new Note(0.3f, 1000f, 0.2f))
            .ToClip("two", -18f);
        ReadOnlySpan<short> pcm = clip.pcm;
        // Sequence times count from its 0.1 s start, so the notes sound from 0.1 to 0.3 s and from
        // 0.4 to 0.6 s. The windows stay 10 ms inside the notes and the gap: 0.18 s holds 90
        // cycles at 500 Hz and 180 at 1000 Hz.
        Assert.Equal(0f, Peak(pcm[..(Rate / 10)]));
        Assert.InRange(UpwardZeroCrossings(pcm[(int)(0.11f * Rate)..(int)(0.29f * Rate)]), 88, 92);
        Assert.Equal(0f, Peak(pcm[(int)(0.31f * Rate)..(int)(0.39f * Rate)]));
        Assert.InRange(UpwardZeroCrossings(pcm[(int)(0.41f * Rate)..(int)(0.59f * Rate)]), 178, 182);
    }

    /// <summary>
    /// Names listed here skip the checks for quiet ends, so a new looping stock sound has to be
    /// added.
    /// </summary>
    private static readonly string[] LoopingSounds = [BuiltInSounds.MotorHum];

    public static TheoryData<string> StockSounds => new(BuiltInSounds.Names);

    [Theory]
    [MemberData(nameof(StockSounds))]
    public void StockSoundsAreCleanAndComparablyLoud(string name)
    {
        AudioClip clip = BuiltInSounds.Get(name)!;
        ReadOnlySpan<short> pcm = clip.pcm;
        Assert.Equal(name, clip.name);
        Assert.InRange(clip.length, 0.05f, 2.5f);

        float peak = Peak(pcm);
        Assert.InRange(peak, 0.1f, AudioSynth.PeakCeiling + 1e-4f);

        double mean = 0.0;
        foreach (short s in pcm) mean += s / 32767.0;
        Assert.True(Math.Abs(mean / pcm.Length) < 1e-3, $"DC offset {mean / pcm.Length}");

        // no click at either end: silent first and last samples, and a gentle first and last half millisecond (a loop
        // has no ends: it runs on into its own start)
        int edge = clip.frequency / 2000;
        if (!LoopingSounds.Contains(name))
        {
            Assert.InRange(Math.Abs((int)pcm[0]), 0, 160);
            Assert.InRange(Math.Abs((int)pcm[^1]), 0, 160);
            Assert.True(Peak(pcm[..edge]) < 0.1f * peak, "hard start");
            Assert.True(Peak(pcm[^edge..]) < 0.1f * peak, "hard end");
        }

        // Loudness is judged by the loudest 50 ms, moved on by a quarter window at a time, so a
        // short click and a long fanfare compare fairly. The 0.05 s minimum length checked above
        // leaves room for one window; with none, the level would be minus infinity.
        int window = clip.frequency / 20;
        float loudest = 0f;
        for (int at = 0; at + window <= pcm.Length; at += window / 4) loudest = MathF.Max(loudest, Rms(pcm.Slice(at, window)));
        float db = 20f * MathF.Log10(loudest);
        Assert.InRange(db, -27f, -15f);
    }

    [Fact]
    public void ScenesFindTheStockSoundsByNameInEveryRuntime()
    {
        string[] named = ["FinishFanfare", "ItemDrop", "Splash", "Footstep", "UIClick", "UIConfirm", "BirdChirp", "CrowCaw"];
        using var first = new TestRuntime();
        AudioClip[] clips = named.Select(n => first.Runtime.Assets.Get<AudioClip>(n)!).ToArray();
        Assert.All(clips, Assert.NotNull);
        Assert.Equal(named, clips.Select(c => c.name));
        Assert.Null(first.Runtime.Assets.Get<AudioClip>("NoSuchSound"));

        using var second = new TestRuntime();
        // The same instance must come back, not just an equal clip, so the stock sounds outlive a
        // single runtime.
        Assert.Same(clips[0], second.Runtime.Assets.Get<AudioClip>(named[0]));
    }

    [Fact]
    public void ALoopClipKeepsItsEdgesSoTheMotorHumLoopsWithoutASeam()
    {
        AudioClip hum = BuiltInSounds.Get(BuiltInSounds.MotorHum)!;
        ReadOnlySpan<short> pcm = hum.pcm;
        int edge = Rate / 100;

        Assert.Equal(1f, hum.length, 1e-3f);
        // Compares 10 ms in the middle with 10 ms at each end; a fade at either end would pull
        // that end's RMS below the 15 % margin.
        float middle = Rms(pcm.Slice(pcm.Length / 2, edge));
        Assert.Equal(middle, Rms(pcm[..edge]), middle * 0.15f);
        Assert.Equal(middle, Rms(pcm[^edge..]), middle * 0.15f);
        // Across the seam the wave goes on as it does inside: the jump from the last sample to the first is no larger
        // than the largest step between neighbours.
        int largestStep = 0;
        for (int i = 1; i < pcm.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(pcm[i] - pcm[i - 1]));
        Assert.InRange(Math.Abs(pcm[0] - pcm[^1]), 0, largestStep);

        // Attack and release are both zero here, so the envelope itself contributes no fade.
        AudioClip faded = new AudioSynth(1f).Tone(new ToneVoice(Timbre.Sine, new Envelope(0f, 0f, 1f, 0f)), 0f, 1f, 50f).ToClip("faded", -22f);
        Assert.True(Rms(faded.pcm[..(edge / 4)]) < middle * 0.5f, "an ordinary clip fades its ends");
    }
}
