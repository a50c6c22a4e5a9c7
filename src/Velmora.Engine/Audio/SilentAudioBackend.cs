namespace Velmora.Engine.Audio;

/// <summary>Plays nothing: for headless runs, tests and machines without a sound device. Sources keep their timing without it.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int lastVoice;

    /// <param name="silentReason">Why there is no sound, when a device backend falls back to this one.</param>
    public SilentAudioBackend(string? silentReason = null) => SilentReason = silentReason;

    public string? SilentReason { get; }

    public void Load(AudioClip clip) { }

    public AudioVoice Play(AudioClip clip, float volume, float pitch, bool loop) => new(++lastVoice);

    public void SetVolume(AudioVoice voice, float volume) { }
    public void SetPitch(AudioVoice voice, float pitch) { }
    public void Pause(AudioVoice voice) { }
    public void Resume(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void Update() { }
    public void Close() { }
}
