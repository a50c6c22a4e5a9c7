/*
 * Stands in for a sound device by keeping a record of what it is asked to do, without playing
 * anything. Play stores a Voice and hands out an id, and later calls find the voice by that id and
 * overwrite its settings, so a test reads the latest state rather than a history. Voices stay
 * listed after they are stopped.
 */
namespace Velmora.Engine.Tests.Audio;

using Velmora.Engine.Audio;

/// <summary>A backend that remembers every voice it was asked to play, with the latest settings it was sent.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    public sealed class Voice
    {
        public required AudioClip clip;
        public float volume;
        public float pitch;
        public bool loop;
        public bool paused;
        public bool stopped;
    }

    private readonly Dictionary<int, Voice> byId = new();

    public List<Voice> Voices { get; } = new();
    public List<AudioClip> Loaded { get; } = new();
    public int Updates { get; private set; }

    public string? SilentReason => null;

    /// <summary>Voices neither stopped nor paused.</summary>
    public IEnumerable<Voice> Sounding => Voices.Where(v => !v.stopped && !v.paused);

    public void Load(AudioClip clip)
    {
        if (!Loaded.Contains(clip)) Loaded.Add(clip);
    }

    public AudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Load(clip);
        var voice = new Voice { clip = clip, volume = volume, pitch = pitch, loop = loop };
        Voices.Add(voice);
        // The voice is already in the list, so ids start at 1 and match its one-based position.
        byId[Voices.Count] = voice;
        return new AudioVoice(Voices.Count);
    }

    public void SetVolume(AudioVoice voice, float volume) => Change(voice, v => v.volume = volume);

    public void SetPitch(AudioVoice voice, float pitch)
    {
        Assert.True(pitch > 0f, "a backend is never sent a pitch of zero or less");
        Change(voice, v => v.pitch = pitch);
    }

    public void Pause(AudioVoice voice) => Change(voice, v => v.paused = true);
    public void Resume(AudioVoice voice) => Change(voice, v => v.paused = false);
    public void Stop(AudioVoice voice) => Change(voice, v => v.stopped = true);
    public void Update() => Updates++;
    public void Close() { }

    private void Change(AudioVoice voice, Action<Voice> change)
    {
        // Unknown ids are ignored, and so are stopped voices: stopping is final, and the settings
        // stay as they were at that moment.
        if (byId.TryGetValue(voice.id, out Voice? v) && !v.stopped) change(v);
    }
}
