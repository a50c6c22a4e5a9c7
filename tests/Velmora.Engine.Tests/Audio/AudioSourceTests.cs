/*
 * Checks an audio source from two sides: the playback state it reports in game time, and the
 * voices it asks a recording backend for, so no sound device is involved. The constructor gives
 * each test a fresh runtime, backend and source holding a half-second clip, which is 30 frames at
 * pitch 1. Tests then step exact frame counts, often to the last playing frame and one beyond, so
 * the counts depend on both the clip length and the frame rate.
 */
namespace Velmora.Engine.Tests.Audio;

using Velmora.Engine.Audio;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Tests.Support;

/// <summary>Playback state of a source in game time, and what it asks of the backend. One frame is 1/60 s.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly RecordingAudioBackend backend = new();
    private readonly TestRuntime t;
    private readonly AudioSource source;

    public AudioSourceTests()
    {
        // The backend goes in with the runtime, before the source exists, so whatever the source
        // asks for is recorded.
        t = new TestRuntime(audio: backend);
        source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = HalfSecond;
    }

    public void Dispose() => t.Dispose();

    /// <summary>0.5 s at 44.1 kHz.</summary>
    private static readonly AudioClip HalfSecond = AudioClip.Create("half", new short[22050], 44100);

    /// <summary>
    /// Fails unless exactly one voice was ever started, so each use also checks that no extra voice
    /// appeared.
    /// </summary>
    private RecordingAudioBackend.Voice OnlyVoice => Assert.Single(backend.Voices);

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void PlaybackEndsAfterTheClipLengthDividedByPitch(float pitch, int framesToEnd)
    {
        source.pitch = pitch;
        source.Play();
        Assert.True(source.isPlaying);
        Assert.Equal(pitch, OnlyVoice.pitch);

        t.Frames(6);
        Assert.Equal(0.1f * pitch, source.time, 1e-4f);
        // Together with the 6 frames above this makes framesToEnd - 1, the last frame on which the
        // clip still plays. At pitch 2 that is 6 + 8 = 14 of 15.
        t.Frames(framesToEnd - 7);
        Assert.True(source.isPlaying);
        t.Frames(1);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void ALoopingSourcePlaysOnWithItsTimeWrappingRoundTheClip()
    {
        source.loop = true;
        source.Play();
        // 105 frames are 1.75 s: three whole passes of 0.5 s and 0.25 s into the fourth, all on
        // one voice.
        t.Frames(105);
        Assert.True(source.isPlaying);
        Assert.Equal(0.25f, source.time, 1e-3f);
        Assert.True(OnlyVoice.loop);
        Assert.False(OnlyVoice.stopped);
    }

    [Fact]
    public void PauseFreezesPlaybackUntilUnPause()
    {
        source.Play();
        t.Frames(10);
        source.Pause();
        Assert.False(source.isPlaying);
        Assert.True(OnlyVoice.paused);

        // Longer than the 20 frames the clip has left, so it would have ended had the pause not
        // held. After UnPause exactly those 20 remain.
        t.Frames(40);
        Assert.Equal(10 / 60f, source.time, 1e-4f);
        source.UnPause();
        Assert.True(source.isPlaying);
        Assert.False(OnlyVoice.paused);
        t.Frames(19);
        Assert.True(source.isPlaying);
        t.Frames(1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void StopEndsTheClipAndEveryOneShot()
    {
        source.Play();
        source.PlayOneShot(HalfSecond);
        t.Frames(5);
        source.Stop();

        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.All(backend.Voices, v => Assert.True(v.stopped));
    }

    [Fact]
    public void PlayDelayedWaitsBeforeStartingAVoice()
    {
        source.PlayDelayed(0.25f);
        // A source counts as playing while it still waits, though it has no voice and its time
        // stays 0.
        Assert.True(source.isPlaying);
        t.Frames(14);
        Assert.Empty(backend.Voices);
        Assert.Equal(0f, source.time);

        // The 15th frame completes the 0.25 s and starts the voice. The clip's own 30 frames count
        // from the next one, so it ends on frame 45.
        t.Frames(1);
        Assert.Single(backend.Voices);
        t.Frames(29);
        Assert.True(source.isPlaying);
        t.Frames(1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PlayAgainRestartsTheClipOnAFreshVoice()
    {
        source.Play();
        t.Frames(20);
        source.Play();
        // 49 frames after the first Play, well past its end at 30, but only 29 into the second.
        t.Frames(29);
        Assert.True(source.isPlaying);
        Assert.Equal(2, backend.Voices.Count);
        Assert.True(backend.Voices[0].stopped);
        Assert.False(backend.Voices[1].stopped);
    }

    [Fact]
    public void OneShotsOverlapAtTheirOwnVolumeAndFollowPause()
    {
        source.volume = 0.8f;
        source.PlayOneShot(HalfSecond, 0.5f);
        source.PlayOneShot(HalfSecond);
        // One-shots do not make the source count as playing; that state belongs to its clip. Their
        // volume is the source's times their own: 0.8 * 0.5 = 0.4, and 0.8 when none is given.
        Assert.False(source.isPlaying);
        Assert.Equal(new[] { 0.4f, 0.8f }, backend.Voices.Select(v => v.volume));

        source.Pause();
        Assert.Empty(backend.Sounding);
        source.UnPause();
        Assert.Equal(2, backend.Sounding.Count());
    }

    /// <summary>
    /// The ways a source can go away, each with a label that the test uses as its failure message.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>> Silencers => new()
    {
        { "destroy the object", s => Object.Destroy(s.gameObject) },
        { "destroy the source", s => Object.Destroy(s) },
        { "deactivate the object", s => s.gameObject.SetActive(false) },
        { "deactivate a parent", s => { var parent = new GameObject("parent"); s.transform.SetParent(parent.transform); parent.SetActive(false); } },
        { "disable the source", s => s.enabled = false },
    };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void ASourceThatGoesAwayStopsItsSounds(string how, Action<AudioSource> silence)
    {
        source.loop = true;
        source.Play();
        source.PlayOneShot(HalfSecond);
        silence(source);
        // One frame is far less than the one-shot's 30, so a stopped voice was silenced and did
        // not run out. After it, isPlaying must still answer on a destroyed source.
        t.Frames(1);

        Assert.False(source.isPlaying, how);
        Assert.All(backend.Voices, v => Assert.True(v.stopped, how));
    }

    [Fact]
    public void AnInactiveSourceRefusesToPlayAndSaysWhy()
    {
        source.gameObject.SetActive(false);
        source.Play();
        source.PlayOneShot(HalfSecond);

        Assert.False(source.isPlaying);
        Assert.Empty(backend.Voices);
        // One warning for each refused call, both naming the object so that it can be found in the
        // scene.
        Assert.Equal(2, t.LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("'speaker'")));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void PlayOnAwakeStartsTheClipWhenTheSourceComesAlive(bool playOnAwake, int voices)
    {
        var go = new GameObject("placed");
        // Kept inactive while the clip and the flag are set, since playOnAwake is acted on when
        // the object comes alive.
        go.SetActive(false);
        var placed = go.AddComponent<AudioSource>();
        placed.clip = HalfSecond;
        placed.playOnAwake = playOnAwake;
        go.SetActive(true);

        Assert.Equal(playOnAwake, placed.isPlaying);
        Assert.Equal(voices, backend.Voices.Count);
    }

    [Fact]
    public void AClipIsLoadedOnceHoweverManySourcesUseIt()
    {
        // With the fixture's own source, four sources share the clip. None of them plays, so it is
        // the assignment that loads it.
        for (int i = 0; i < 3; i++) new GameObject("copy").AddComponent<AudioSource>().clip = HalfSecond;
        Assert.Equal(new[] { HalfSecond }, backend.Loaded);
    }

    /// <summary>
    /// Expected is 0.8 * master * ((1 - blend) + blend * falloff), or 0 when muted. Falloff is 1 up
    /// to the minimum distance of 2 and 2 / distance beyond it, so at 20 it is 0.1; half a blend
    /// gives 0.8 * (0.5 + 0.05) = 0.44.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f, 0f, 0.8f)]
    [InlineData(true, 1f, 0f, 0f, 0f)]
    [InlineData(false, 0.5f, 0f, 0f, 0.4f)]
    [InlineData(false, 1f, 1f, 20f, 0.08f)]
    [InlineData(false, 1f, 0.5f, 20f, 0.44f)]
    [InlineData(false, 1f, 1f, 1f, 0.8f)]
    public void TheVolumeSentFollowsMuteMasterVolumeAndDistance(bool mute, float master, float spatialBlend, float distance, float expected)
    {
        new GameObject("ears").AddComponent<AudioListener>();
        source.transform.position = new Vector3(0f, 0f, distance);
        source.volume = 0.8f;
        source.minDistance = 2f;
        source.spatialBlend = spatialBlend;
        source.Play();

        // Changed after Play, so the new volume has to reach a voice that is already sounding,
        // which takes a frame.
        source.mute = mute;
        AudioListener.volume = master;
        t.Frames(1);
        Assert.Equal(expected, OnlyVoice.volume, 1e-4f);
    }

    [Fact]
    public void PitchZeroHoldsTheSoundAndLaterPitchesResumeIt()
    {
        source.Play();
        t.Frames(6);
        source.pitch = 0f;
        // At pitch 1 these frames would have ended the clip. At 0 it keeps its place at 0.1 s and
        // still counts as playing, with the voice paused in the backend.
        t.Frames(30);
        Assert.True(source.isPlaying);
        Assert.Equal(0.1f, source.time, 1e-4f);
        Assert.True(OnlyVoice.paused);

        source.pitch = 1.5f;
        t.Frames(1);
        Assert.False(OnlyVoice.paused);
        Assert.Equal(1.5f, OnlyVoice.pitch);
        Assert.Equal(0.1f + 1.5f / 60f, source.time, 1e-4f);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(7f, AudioSource.MaxPitch)]
    public void PitchIsKeptInItsRange(float asked, float kept)
    {
        // Negative pitches become 0, so a clip cannot be played backwards.
        source.pitch = asked;
        Assert.Equal(kept, source.pitch);
    }

    [Fact]
    public void AnotherClipStopsThePlayingOne()
    {
        source.Play();
        source.clip = AudioClip.Create("other", new short[100], 44100);
        Assert.False(source.isPlaying);
        Assert.True(OnlyVoice.stopped);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SwitchingLoopDuringPlaybackTakesEffectAtTheEndOfTheClip(bool loopAtStart)
    {
        source.loop = loopAtStart;
        source.Play();
        t.Frames(10);
        source.loop = !loopAtStart;
        // 35 frames in all, 5 past the clip's end. Loop switched off stops the looping voice
        // there; loop switched on lets the single voice run out and continues on a second, looping
        // one.
        t.Frames(25);

        Assert.Equal(!loopAtStart, source.isPlaying);
        Assert.True(backend.Voices[0].stopped == loopAtStart, "a looping voice must be stopped; a single play ends by itself");
        Assert.Equal(loopAtStart ? 1 : 2, backend.Voices.Count);
        if (!loopAtStart) Assert.True(backend.Voices[1].loop);
    }

    [Fact]
    public void TheBackendIsUpdatedOncePerFrame()
    {
        t.Frames(4);
        // Updates come even when nothing plays, and building the runtime and source adds none.
        Assert.Equal(4, backend.Updates);
    }
}
