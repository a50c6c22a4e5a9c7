namespace Velmora.Engine.Audio;

using Velmora.Engine.Logging;
using Velmora.Engine.Objects;

/// <summary>
/// Plays clips from a game object. Its playback is tracked in real frame time (clip length divided by pitch), so
/// <see cref="isPlaying"/> and <see cref="time"/> are right with or without a sound device. The source stops when it is
/// disabled, its object is deactivated or it is destroyed. <see cref="Play"/>, <see cref="PlayDelayed"/> and
/// <see cref="PlayOneShot"/> resume a paused source; one-shots are paused, stopped and pitched with it.
/// </summary>
public sealed partial class AudioSource : Behaviour
{
    private enum State
    {
        Stopped,
        Waiting,
        Playing,
    }

    public const float MaxPitch = 3f;

    private AudioClip? clipAsset;
    private float volumeLevel = 1f;
    private float pitchRate = 1f;
    private float spatialAmount;

    [NonSerialized] private State state;
    [NonSerialized] private double delayLeft;
    [NonSerialized] private Voice? main;
    [NonSerialized] private readonly List<Voice> oneShots = new();
    [NonSerialized] private bool paused;

    public bool loop;
    public bool playOnAwake = true;
    public bool mute;

    /// <summary>Distance up to which a spatial source plays at full volume; beyond it the volume falls as minDistance / distance.</summary>
    public float minDistance = 1f;

    /// <summary>Distance beyond which a spatial source gets no quieter.</summary>
    public float maxDistance = 500f;

    /// <summary>The clip <see cref="Play"/> plays. Setting another clip stops it.</summary>
    public AudioClip? clip
    {
        get => clipAsset;
        set
        {
            if (ReferenceEquals(value, clipAsset)) return;
            StopMain();
            clipAsset = value;
            if (value is not null && IsLive) Backend.Load(value);
        }
    }

    public float volume
    {
        get => volumeLevel;
        set => volumeLevel = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate from 0 to <see cref="MaxPitch"/>; 2 plays an octave higher in half the time, 0 holds the sound.</summary>
    public float pitch
    {
        get => pitchRate;
        set => pitchRate = Math.Clamp(value, 0f, MaxPitch);
    }

    /// <summary>0 ignores the listener's position, 1 makes the volume fall with distance from the listener.</summary>
    public float spatialBlend
    {
        get => spatialAmount;
        set => spatialAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True from Play (or PlayDelayed, while it waits) until the clip ends or the source stops or pauses; one-shots do not count.</summary>
    public bool isPlaying => state != State.Stopped && !paused;

    /// <summary>Seconds into the clip.</summary>
    public float time => main is null ? 0f : (float)main.position;

    public void Play()
    {
        if (!CanPlay(clipAsset)) return;
        StopMain();
        SetPaused(false);
        StartMain();
    }

    /// <summary>Plays the clip after the given real time in seconds; <see cref="isPlaying"/> is true while it waits.</summary>
    public void PlayDelayed(float delay)
    {
        if (!(delay > 0f))
        {
            Play();
            return;
        }
        if (!CanPlay(clipAsset)) return;
        StopMain();
        SetPaused(false);
        state = State.Waiting;
        delayLeft = delay;
    }

    /// <summary>Plays a clip once over whatever the source is playing, at volume × volumeScale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanPlay(oneShot)) return;
        SetPaused(false);
        oneShots.Add(StartVoice(oneShot!, Math.Max(0f, volumeScale), false));
    }

    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (Voice v in oneShots) Backend.Stop(v.id);
        oneShots.Clear();
        SetPaused(false);
    }

    protected override void OnEnable()
    {
        Runtime.Audio.AddSource(this);
        if (clipAsset is null) return;
        Backend.Load(clipAsset);
        if (playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        Runtime.Audio.RemoveSource(this);
    }

    private IAudioBackend Backend => Runtime.Audio.Backend;

    private bool CanPlay(AudioClip? toPlay)
    {
        if (toPlay is null) return false;
        if (isActiveAndEnabled) return true;
        Log.Warning($"The audio source on '{name}' can't play: it is disabled or its game object is inactive.");
        return false;
    }
}
