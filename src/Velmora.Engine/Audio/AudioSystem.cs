namespace Velmora.Engine.Audio;

using Velmora.Engine.Logging;

/// <summary>
/// The audio of one runtime: the backend, the master volume and the live sources. At the start of each frame it
/// advances every playing source by the frame's real (unscaled) time, the same time the device plays in, then lets
/// the backend do its per-frame work.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private float volume = 1f, effectsVolume = 1f;

    internal AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
        if (backend.SilentReason is { } reason) Log.Warning(reason);
    }

    public IAudioBackend Backend { get; }

    /// <summary>Master volume 0..1 applied to every source; 0 mutes the game.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Volume 0..1 of the sound effects, on top of the master volume (the game has no music: every sound is an effect).</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While set, every source holds where it is (the game is paused).</summary>
    public bool Paused { get; set; }

    /// <summary>The listener that hears spatial sounds: the one enabled last, or null.</summary>
    internal AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    internal void AddSource(AudioSource source) => sources.Add(source);
    internal void RemoveSource(AudioSource source) => sources.Remove(source);
    internal void AddListener(AudioListener listener) => listeners.Add(listener);
    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    internal void Update(float deltaTime)
    {
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(Paused ? 0f : deltaTime);
        Backend.Update();
    }
}
