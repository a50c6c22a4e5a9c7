namespace Velmora.Engine.Audio;

/// <summary>A sound being played by a backend. The default value is no voice.</summary>
public readonly record struct AudioVoice(int id);

/// <summary>
/// What the audio system needs from a device. All calls come from the main thread. Calls about a voice that has
/// finished or was stopped are ignored, so callers never need to know whether the device has let it go.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Why this backend plays nothing, or null; the runtime logs it once when it starts.</summary>
    string? SilentReason { get; }

    /// <summary>Prepares a clip for playing; loading the same clip again costs nothing.</summary>
    void Load(AudioClip clip);

    /// <summary>Starts a voice of the clip (loading it if needed). A looping voice plays until it is stopped.</summary>
    AudioVoice Play(AudioClip clip, float volume, float pitch, bool loop);

    void SetVolume(AudioVoice voice, float volume);

    /// <summary>Playback rate; 1 is the clip's own speed and pitch. Always greater than zero.</summary>
    void SetPitch(AudioVoice voice, float pitch);

    void Pause(AudioVoice voice);
    void Resume(AudioVoice voice);
    void Stop(AudioVoice voice);

    /// <summary>Once per frame, after the sources have made their calls.</summary>
    void Update();

    /// <summary>Stops every voice and releases the device; later calls do nothing.</summary>
    void Close();
}
