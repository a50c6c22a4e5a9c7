/*
 * Builds the game's sound effects from tones and noise, and hands them out by name. The string
 * constants are the keys of one table whose values are lazy factories, so a lookup through Get,
 * either direct or through the provider added by Register, runs the matching Make method the first
 * time and returns the same clip afterwards. Each Make method describes its voices, lays them on
 * an AudioSynth timeline in seconds and ends by turning that timeline into a clip under its own
 * key. Every note has to finish within the length given to the synth, so moving or lengthening one
 * means checking that total.
 */
namespace Velmora.Engine.Audio;

using Velmora.Engine.Content;

/// <summary>
/// The game's stock sounds, synthesised in code so that no sound files are needed. Scene files name them
/// ("FinishFanfare", "ItemDrop", …); each is built once per process on first use and shared, since Clips are immutable.
/// </summary>
public static class BuiltInSounds
{
    /// <summary>
    /// These values are the keys of the table below and the names given to the finished clips.
    /// Changing a value breaks whatever looks the sound up by its text, and a constant without a
    /// table entry makes Get return null.
    /// </summary>
    public const string FinishFanfare = "FinishFanfare";
    public const string ItemDrop = "ItemDrop";
    public const string Splash = "Splash";
    public const string Footstep = "Footstep";
    public const string UIClick = "UIClick";
    public const string UIConfirm = "UIConfirm";
    public const string BirdChirp = "BirdChirp";
    public const string CrowCaw = "CrowCaw";
    public const string CrowCall = "CrowCall";
    public const string BirdSong = "BirdSong";
    public const string BirdTrill = "BirdTrill";
    public const string WingsFlutter = "WingsFlutter";
    public const string WingsFlap = "WingsFlap";
    public const string DoorSlide = "DoorSlide";
    public const string DoorShut = "DoorShut";
    public const string CeramicBreak = "CeramicBreak";
    public const string MotorHum = "MotorHum";

    /// <summary>
    /// Lazy runs a factory once even when several threads ask together, and the deferral also
    /// matters for order: Brass and Bell are initialised after this table, so building a clip right
    /// here would find them null. The key comparison is ordinal, so "splash" does not find
    /// "Splash".
    /// </summary>
    private static readonly Dictionary<string, Lazy<AudioClip>> Clips = new(StringComparer.Ordinal)
    {
        [FinishFanfare] = new(MakeFinishFanfare),
        [ItemDrop] = new(MakeItemDrop),
        [Splash] = new(MakeSplash),
        [Footstep] = new(MakeFootstep),
        [UIClick] = new(MakeUIClick),
        [UIConfirm] = new(MakeUIConfirm),
        [BirdChirp] = new(MakeBirdChirp),
        [CrowCaw] = new(MakeCrowCaw),
        [CrowCall] = new(MakeCrowCall),
        [BirdSong] = new(MakeBirdSong),
        [BirdTrill] = new(MakeBirdTrill),
        [WingsFlutter] = new(() => MakeWings(WingsFlutter, 7, 0.055f, 1400f, 13)),
        [WingsFlap] = new(() => MakeWings(WingsFlap, 4, 0.09f, 900f, 17)),
        [DoorSlide] = new(MakeDoorSlide),
        [DoorShut] = new(MakeDoorShut),
        [CeramicBreak] = new(MakeCeramicBreak),
        [MotorHum] = new(MakeMotorHum),
    };

    /// <summary>
    /// Listing the names does not synthesise anything, because only the keys are read.
    /// </summary>
    public static IEnumerable<string> Names => Clips.Keys;

    /// <summary>
    /// An unknown name gives null rather than an exception, which lets the provider in Register
    /// pass on names it does not have.
    /// </summary>
    public static AudioClip? Get(string name) => Clips.TryGetValue(name, out Lazy<AudioClip>? clip) ? clip.Value : null;

    /// <summary>Makes the stock sounds known to the registry; each is synthesised when first asked for.</summary>
    internal static void Register(AssetRegistry assets) =>
        assets.AddProvider((type, name) => type.IsAssignableFrom(typeof(AudioClip)) ? Get(name) : null);

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz: each 12 notes double the frequency. Hz(81) is 880
    /// and Hz(72) is 440 · 2^(3/12), about 523.25. The 12f keeps the division fractional; with
    /// integers, every step inside an octave would collapse.
    /// </summary>
    private static float Hz(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>
    /// Eight harmonics with steadily falling strength; a 500 Hz note also carries 1000, 1500 and so
    /// on up to 4000 Hz.
    /// </summary>
    private static readonly Timbre Brass = Timbre.Harmonics(1f, 0.7f, 0.5f, 0.35f, 0.25f, 0.16f, 0.1f, 0.06f);

    /// <summary>Partials of a struck bar or small bell: inharmonic, so it rings rather than sings.</summary>
    private static readonly Timbre Bell = new(new Partial(1f, 1f), new Partial(2.76f, 0.5f), new Partial(5.4f, 0.25f), new Partial(8.93f, 0.12f));

    /// <summary>
    /// The five horn notes run back to back and the last ends at 0.69 + 0.13 = 0.82 s, exactly
    /// where the chord enters. The chord ends at 1.87 s and the last sparkle at 0.84 + 0.24 + 0.8 =
    /// 1.88 s, inside the 2 s timeline.
    /// </summary>
    private static AudioClip MakeFinishFanfare()
    {
        var horn = new ToneVoice(Brass, new Envelope(0.012f, 0.35f, 0.55f, 0.06f)) { vibratoRate = 5.5f, vibratoDepth = 0.08f };
        // The copy keeps the horn's timbre and vibrato. Its lower amplitude makes room for four
        // notes sounding at once, and the longer release lets them fade over 0.4 s.
        var chord = horn with { envelope = new Envelope(0.02f, 0.6f, 0.45f, 0.4f), amplitude = 0.6f };
        var sparkle = new ToneVoice(Bell, Envelope.Struck(0.25f), 0.15f);
        return new AudioSynth(2f)
            .Sequence(horn, 0f,
                new Note(0.00f, Hz(72), 0.13f), new Note(0.13f, Hz(76), 0.13f), new Note(0.26f, Hz(79), 0.13f),
                new Note(0.39f, Hz(84), 0.30f), new Note(0.69f, Hz(79), 0.13f))
            .Sequence(chord, 0.82f,
                new Note(0f, Hz(72), 1.05f), new Note(0f, Hz(76), 1.05f), new Note(0f, Hz(79), 1.05f), new Note(0f, Hz(84), 1.05f))
            .Sequence(sparkle, 0.84f,
                new Note(0f, Hz(96), 0.8f), new Note(0.08f, Hz(100), 0.8f), new Note(0.16f, Hz(103), 0.8f), new Note(0.24f, Hz(108), 0.8f))
            .ToClip(FinishFanfare, -16f);
    }

    /// <summary>
    /// Two bell strikes, the second shorter, quieter and slightly higher like a small bounce, over
    /// a thud made of dulling noise and a sine that glides from 120 down to 120 · 0.6 = 72 Hz.
    /// </summary>
    private static AudioClip MakeItemDrop()
    {
        var clink = new ToneVoice(Bell, Envelope.Struck(0.09f), 0.6f);
        return new AudioSynth(0.5f)
            .Tone(clink, 0f, 0.45f, 1650f)
            .Tone(clink with { envelope = Envelope.Struck(0.06f), amplitude = 0.25f }, 0.11f, 0.3f, 1690f)
            .Noise(new NoiseVoice(Envelope.Struck(0.04f, 0.003f), 1.2f, 40f, 900f) { highCutEnd = 250f }, 0f, 0.2f)
            .Tone(new ToneVoice(Timbre.Sine, Envelope.Struck(0.05f, 0.003f), 0.5f) { glide = 0.6f }, 0f, 0.2f, 120f)
            .ToClip(ItemDrop, -18f);
    }

    private static AudioClip MakeSplash()
    {
        var synth = new AudioSynth(0.9f, seed: 11)
            .Noise(new NoiseVoice(new Envelope(0.008f, 0.16f, 0f, 0.1f), 1f, 150f, 7000f) { highCutEnd = 900f }, 0f, 0.85f)
            .Noise(new NoiseVoice(new Envelope(0.004f, 0.07f, 0f, 0.05f), 0.35f, 2000f, 9000f) { highCutEnd = 4000f }, 0f, 0.4f);
        // A glide of 1.9 makes each bubble rise in pitch, for example from 350 to 665 Hz.
        var bubble = new ToneVoice(Timbre.Sine, new Envelope(0.003f, 0.02f, 0f, 0.01f), 0.4f) { glide = 1.9f };
        // The fixed seed repeats the same scatter on each build. The draws are taken in the order
        // start, length, pitch, so adding or reordering one changes all the bubbles after it.
        var scatter = new System.Random(7);
        for (int i = 0; i < 7; i++)
        {
            // The latest start is just under 0.7 s and the longest bubble just under 0.09 s, so
            // the last one ends before 0.79 s, within the 0.9 s timeline.
            float at = 0.12f + 0.58f * scatter.NextSingle();
            synth.Tone(bubble, at, 0.05f + 0.04f * scatter.NextSingle(), 350f + 550f * scatter.NextSingle());
        }
        return synth.ToClip(Splash, -18f);
    }

    /// <summary>
    /// Three layers: noise whose upper edge falls from 1200 to 300 Hz, a sine sinking from 95 to
    /// 66.5 Hz for weight, and a 0.03 s high tick for the contact.
    /// </summary>
    private static AudioClip MakeFootstep() => new AudioSynth(0.16f, seed: 5)
        .Noise(new NoiseVoice(new Envelope(0.002f, 0.025f, 0f, 0.03f), 1f, 60f, 1200f) { highCutEnd = 300f }, 0f, 0.14f)
        .Tone(new ToneVoice(Timbre.Sine, new Envelope(0.003f, 0.03f, 0f, 0.03f), 0.6f) { glide = 0.7f }, 0f, 0.14f, 95f)
        .Noise(new NoiseVoice(Envelope.Struck(0.006f), 0.15f, 2000f, 6000f), 0f, 0.03f)
        .ToClip(Footstep, -24f);

    /// <summary>A sliding leaf setting off: a soft rush over a low rumble.</summary>
    private static AudioClip MakeDoorSlide() => new AudioSynth(0.7f, seed: 9)
        .Noise(new NoiseVoice(new Envelope(0.12f, 0.3f, 0.3f, 0.2f), 0.6f, 200f, 1400f) { highCutEnd = 600f }, 0f, 0.65f)
        .Tone(new ToneVoice(Timbre.Harmonics(1f, 0.4f, 0.2f), new Envelope(0.08f, 0.3f, 0.4f, 0.2f), 0.35f) { glide = 0.85f }, 0f, 0.65f, 70f)
        .ToClip(DoorSlide, -24f);

    /// <summary>Leaves meeting: a dull thud with a short knock on top.</summary>
    private static AudioClip MakeDoorShut() => new AudioSynth(0.35f, seed: 13)
        .Tone(new ToneVoice(Timbre.Sine, new Envelope(0.002f, 0.12f, 0f, 0.05f), 0.9f) { glide = 0.6f }, 0f, 0.3f, 110f)
        .Noise(new NoiseVoice(Envelope.Struck(0.05f), 0.5f, 100f, 2500f) { highCutEnd = 500f }, 0f, 0.15f)
        .Tone(new ToneVoice(Bell, Envelope.Struck(0.04f), 0.15f), 0.005f, 0.1f, 420f)
        .ToClip(DoorShut, -20f);

    /// <summary>
    /// Two tones an octave apart, 1900 and 950 Hz, with a decay of about a hundredth of a second,
    /// so they are heard as a tick rather than a note.
    /// </summary>
    private static AudioClip MakeUIClick() => new AudioSynth(0.06f)
        .Tone(new ToneVoice(new Timbre(new Partial(1f, 1f), new Partial(2f, 0.2f)), new Envelope(0.0015f, 0.01f, 0f, 0.01f)), 0f, 0.05f, 1900f)
        .Tone(new ToneVoice(Timbre.Sine, new Envelope(0.0015f, 0.012f, 0f, 0.01f), 0.3f), 0f, 0.05f, 950f)
        .ToClip(UIClick, -24f);

    /// <summary>
    /// Two notes five semitones apart, about 1319 and 1760 Hz. The second starts at 0.09 s while
    /// the first lasts until 0.16 s, so they overlap instead of leaving a gap.
    /// </summary>
    private static AudioClip MakeUIConfirm() => new AudioSynth(0.34f)
        .Sequence(new ToneVoice(Timbre.Harmonics(1f, 0.25f, 0.08f), new Envelope(0.004f, 0.09f, 0.2f, 0.08f)), 0f,
            new Note(0f, Hz(88), 0.16f), new Note(0.09f, Hz(93), 0.24f))
        .ToClip(UIConfirm, -20f);

    /// <summary>
    /// Two rising chirps and a falling one: 2900 to 4205 Hz, 3100 to 4650 Hz, then 3600 to 2232 Hz
    /// with a fast vibrato that makes it warble.
    /// </summary>
    private static AudioClip MakeBirdChirp()
    {
        var chirp = new ToneVoice(new Timbre(new Partial(1f, 1f), new Partial(2f, 0.15f)), new Envelope(0.008f, 0.05f, 0.4f, 0.02f));
        return new AudioSynth(0.4f)
            .Tone(chirp with { glide = 1.45f }, 0f, 0.07f, 2900f)
            .Tone(chirp with { glide = 1.5f }, 0.11f, 0.065f, 3100f)
            .Tone(chirp with { glide = 0.62f, vibratoRate = 28f, vibratoDepth = 0.6f }, 0.24f, 0.12f, 3600f)
            .ToClip(BirdChirp, -20f);
    }

    private static AudioClip MakeCrowCaw()
    {
        // The roughness comes from strong upper harmonics together with a 38 Hz vibrato, too fast
        // to be heard as a wobble. The glide drops the first caw from 520 to about 406 Hz.
        var caw = new ToneVoice(Timbre.Harmonics(1f, 0.9f, 1f, 0.85f, 0.7f, 0.55f, 0.4f, 0.3f, 0.22f, 0.15f, 0.1f), new Envelope(0.025f, 0.25f, 0.6f, 0.08f))
        {
            glide = 0.78f,
            vibratoRate = 38f,
            vibratoDepth = 0.7f,
        };
        // The breath repeats the caw's envelope, and below it gets the same start and duration, so
        // that noise and tone swell and fade as one sound. Change them together.
        var breath = new NoiseVoice(new Envelope(0.025f, 0.25f, 0.6f, 0.08f), 0.15f, 800f, 3500f);
        return new AudioSynth(0.8f, seed: 3)
            .Tone(caw, 0f, 0.3f, 520f).Noise(breath, 0f, 0.3f)
            .Tone(caw, 0.42f, 0.32f, 500f).Noise(breath, 0.42f, 0.32f)
            .ToClip(CrowCaw, -18f);
    }

    /// <summary>Glazed pottery breaking: a sharp crack, then shards clinking at scattered bright pitches.</summary>
    private static AudioClip MakeCeramicBreak()
    {
        var synth = new AudioSynth(0.7f, seed: 17)
            .Noise(new NoiseVoice(Envelope.Struck(0.05f, 0.001f), 1f, 500f, 9000f) { highCutEnd = 2500f }, 0f, 0.25f)
            .Tone(new ToneVoice(Timbre.Sine, Envelope.Struck(0.04f, 0.002f), 0.4f) { glide = 0.5f }, 0f, 0.12f, 260f);
        var shard = new ToneVoice(Bell, Envelope.Struck(0.05f), 0.3f);
        var scatter = new System.Random(23);
        // The loop drops what Tone returns and relies on the notes being added to synth itself.
        for (int i = 0; i < 9; i++)
        {
            // Multiplying two draws crowds the shards towards the crack: the product averages
            // 0.25, where one draw would average 0.5. The latest start stays under 0.41 s, so a
            // 0.2 s shard ends before the 0.7 s timeline does.
            float at = 0.01f + 0.4f * scatter.NextSingle() * scatter.NextSingle();
            synth.Tone(shard with { amplitude = 0.12f + 0.2f * scatter.NextSingle() }, at, 0.2f, 1800f + 2600f * scatter.NextSingle());
        }
        return synth.ToClip(CeramicBreak, -18f);
    }

    /// <summary>
    /// The hum of an electric motor, one second that loops: a 50 Hz drone with its harmonics and a faint whine, the
    /// whine beating slowly against a neighbour. Every partial is a whole number of hertz, so the loop has no seam.
    /// </summary>
    private static AudioClip MakeMotorHum()
    {
        // With no attack, decay or release the gain stays at 1 between the ends of the note. A
        // fade here would be heard as a dip at each pass of the loop.
        var steady = new Envelope(0f, 0f, 1f, 0f);
        // One second holds whole cycles of 50, 620 and 623 Hz. Half a second would hold 311.5
        // cycles of the last and break the seam. The two whines beat 623 - 620 = 3 times a second.
        return new AudioSynth(1f)
            .Tone(new ToneVoice(Timbre.Harmonics(1f, 0.6f, 0.35f, 0.2f, 0.12f, 0.08f), steady), 0f, 1f, 50f)
            .Tone(new ToneVoice(Timbre.Sine, steady, 0.12f), 0f, 1f, 620f)
            .Tone(new ToneVoice(Timbre.Sine, steady, 0.08f), 0f, 1f, 623f)
            .ToLoopClip(MotorHum, -22f);
    }

    /// <summary>A warbled phrase: rising and falling whistles, each a quick glide.</summary>
    private static AudioClip MakeBirdSong()
    {
        // Each note below copies this voice and changes only its glide, plus vibrato on the long
        // one. The first rises from 3200 to 4000 Hz, which is where the second starts before
        // falling back to 3200.
        var whistle = new ToneVoice(new Timbre(new Partial(1f, 1f), new Partial(2f, 0.08f)), new Envelope(0.01f, 0.06f, 0.5f, 0.025f));
        return new AudioSynth(1.3f)
            .Tone(whistle with { glide = 1.25f }, 0f, 0.12f, 3200f)
            .Tone(whistle with { glide = 0.8f }, 0.16f, 0.12f, 4000f)
            .Tone(whistle with { glide = 1.3f }, 0.32f, 0.1f, 3000f)
            .Tone(whistle with { glide = 0.75f }, 0.46f, 0.14f, 4300f)
            .Tone(whistle with { glide = 1.1f, vibratoRate = 30f, vibratoDepth = 0.8f }, 0.7f, 0.3f, 3500f)
            .Tone(whistle with { glide = 0.6f }, 1.06f, 0.16f, 4100f)
            .ToClip(BirdSong, -22f);
    }

    /// <summary>A run of short chirps that speeds up, then one falling note.</summary>
    private static AudioClip MakeBirdTrill()
    {
        var chip = new ToneVoice(Timbre.Sine, new Envelope(0.004f, 0.02f, 0.3f, 0.01f)) { glide = 0.85f };
        var synth = new AudioSynth(1.0f);
        float at = 0f;
        for (int i = 0; i < 9; i++)
        {
            synth.Tone(chip, at, 0.035f, 4600f - 60f * i);
            // The gap shrinks from 0.075 s to 0.043 s at the ninth chirp and stays longer than the
            // 0.035 s chirp, so they never overlap. Many more chirps would bring it to zero and
            // below.
            at += 0.075f - 0.004f * i;
        }
        // The gaps add up to 0.531 s, so this note starts at 0.581 s and ends at about 0.8 s,
        // gliding from 3800 to 2090 Hz.
        return synth.Tone(chip with { glide = 0.55f, envelope = new Envelope(0.01f, 0.08f, 0.4f, 0.04f) }, at + 0.05f, 0.22f, 3800f)
            .ToClip(BirdTrill, -22f);
    }

    /// <summary>A few hoarse, lower caws than <see cref="CrowCaw"/>.</summary>
    private static AudioClip MakeCrowCall()
    {
        var caw = new ToneVoice(Timbre.Harmonics(1f, 1f, 0.9f, 0.8f, 0.6f, 0.45f, 0.3f, 0.2f, 0.12f), new Envelope(0.02f, 0.2f, 0.5f, 0.07f))
        {
            glide = 0.85f,
            vibratoRate = 42f,
            vibratoDepth = 0.9f,
        };
        var breath = new NoiseVoice(new Envelope(0.02f, 0.2f, 0.5f, 0.07f), 0.2f, 600f, 3000f);
        var synth = new AudioSynth(1.2f, seed: 9);
        // The same tone and breath pair is placed three times, 0.34 s apart. Each lasts 0.24 s,
        // which leaves 0.1 s of silence between caws.
        foreach (float at in new[] { 0f, 0.34f, 0.68f })
            synth.Tone(caw, at, 0.24f, 430f).Noise(breath, at, 0.24f);
        return synth.ToClip(CrowCall, -18f);
    }

    /// <summary>Wing beats: soft bursts of noise, a little faster at the start of a take-off.</summary>
    private static AudioClip MakeWings(string name, int beats, float spacing, float highCut, uint seed)
    {
        var beat = new NoiseVoice(new Envelope(0.004f, 0.025f, 0f, 0.02f), 1f, 120f, highCut) { highCutEnd = highCut * 0.5f };
        // The factor 1.3 leaves room for the widening gaps and 0.1 s for the tail. Seven beats at
        // 0.055 s give a 0.6 s timeline, and the last beat ends at about 0.43 s. The gaps grow
        // with each beat, so a much higher count would need a larger factor.
        var synth = new AudioSynth(beats * spacing * 1.3f + 0.1f, seed: seed);
        float at = 0f;
        for (int i = 0; i < beats; i++)
        {
            synth.Noise(beat, at, 0.05f);
            at += spacing * (1f + 0.06f * i);
        }
        return synth.ToClip(name, -20f);
    }
}
