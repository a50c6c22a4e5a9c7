namespace Velmora.Engine.Tests.Audio;

using System.Diagnostics;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Raylib.Audio;
using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Engine.Tests.Support;

/// <summary>
/// The raylib backend against the machine's real audio stack. The audio device is one per process, so these tests
/// share one class and never run at the same time.
/// </summary>
public sealed class RaylibAudioBackendTests
{
    private static readonly AudioClip Tenth = new AudioSynth(0.1f).Tone(new ToneVoice(Timbre.Sine, Envelope.Struck(0.03f)), 0f, 0.1f, 660f).ToClip("tenth", -20f);

    [NoSoundCardFact]
    public void WithoutASoundDeviceTheGameRunsSilentlyAndSaysSoOnce()
    {
        using var env = new NativeEnvironment().Set("PULSE_SERVER", "unix:/nonexistent/velmora/pulse");
        IAudioBackend backend = RaylibAudioBackend.Open();
        Assert.IsType<SilentAudioBackend>(backend);

        using (var t = new TestRuntime(audio: backend))
        {
            var source = new GameObject("speaker").AddComponent<AudioSource>();
            source.clip = Tenth;
            source.Play();
            t.Frames(3);
            Assert.True(source.isPlaying);
            t.Frames(3);
            Assert.False(source.isPlaying);
            Assert.Single(t.LogSink.Entries, e => e.Level == LogLevel.Warning);
        }
        backend.Close();
    }

    [PulseAudioFact]
    public void OnAPulseAudioNullSinkVoicesPlayPauseLoopAndEnd()
    {
        using var server = new PulseAudioServer();
        using var env = new NativeEnvironment();
        foreach ((string name, string value) in server.ClientEnvironment) env.Set(name, value);

        var backend = Assert.IsType<RaylibAudioBackend>(RaylibAudioBackend.Open());
        try
        {
            Assert.Throws<InvalidOperationException>(() => RaylibAudioBackend.Open());

            // two voices of one upload play at once, each with its own pause
            AudioVoice first = backend.Play(Tenth, 1f, 1f, loop: false);
            AudioVoice second = backend.Play(Tenth, 0.5f, 2f, loop: false);
            Assert.True(backend.IsVoicePlaying(first));
            Assert.True(backend.IsVoicePlaying(second));
            backend.Pause(first);
            Assert.False(backend.IsVoicePlaying(first));
            backend.Resume(first);
            Assert.True(backend.IsVoicePlaying(first));

            // single plays are let go once the device has played them out (the null sink lags by a second or two),
            // while a looping voice of the same clip is still going
            AudioVoice looping = backend.Play(Tenth, 1f, 1f, loop: true);
            Assert.True(UpdateFor(backend, TimeSpan.FromSeconds(8), () => !backend.IsVoicePlaying(first) && !backend.IsVoicePlaying(second)));
            Assert.True(backend.IsVoicePlaying(looping));
            backend.Stop(looping);
            Assert.False(backend.IsVoicePlaying(looping));
        }
        finally
        {
            backend.Close();
        }

        var reopened = Assert.IsType<RaylibAudioBackend>(RaylibAudioBackend.Open());
        reopened.Close();
    }

    /// <summary>Updates the backend about once a frame until the condition holds or the time is up.</summary>
    private static bool UpdateFor(IAudioBackend backend, TimeSpan limit, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            backend.Update();
            if (done()) return true;
            Thread.Sleep(16);
        }
        return false;
    }
}
