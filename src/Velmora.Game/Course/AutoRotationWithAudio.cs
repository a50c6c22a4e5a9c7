namespace Velmora.Game.Course;

using Velmora.Engine.Audio;
using Velmora.Engine.Runtime;

/// <summary>
/// A turning platform with a motor sound: it always turns clockwise once started, plays its sound while turning and
/// pauses it when stopped, and each frame sets the sound's pitch to the measured turning speed over the starting speed
/// (1 at the starting speed, 0 when still).
/// </summary>
public sealed class AutoRotationWithAudio : AutoRotation
{
    public AudioSource? audioSource;
    [NonSerialized] private float _lastAngle;

    /// <summary>Pitch is kept to hundredths.</summary>
    private const int PitchDecimals = 2;

    protected override void Awake()
    {
        base.Awake();
        if (targetObject != null) _lastAngle = targetObject.transform.eulerAngles.y;
    }

    public void UpdateAudioClip(AudioClip? clip)
    {
        if (audioSource != null) audioSource.clip = clip;
    }

    public void UpdateAudioClipAndStartRotation(AudioClip? clip, RotationDirection direction)
    {
        UpdateAudioClip(clip);
        StartRotation(direction);
    }

    /// <summary>The direction asked for is not used: this platform turns clockwise.</summary>
    public override void StartRotation(RotationDirection direction)
    {
        Direction = RotationDirection.Clockwise;
        IsRotating = true;
        PlaySound();
    }

    /// <summary>A platform started at creation gets its sound once the sound's source is live.</summary>
    protected override void Start()
    {
        if (IsRotating) PlaySound();
    }

    private void PlaySound()
    {
        if (audioSource != null && audioSource.isActiveAndEnabled && !audioSource.isPlaying) audioSource.Play();
    }

    public override void StopRotation()
    {
        IsRotating = false;
        if (audioSource != null) audioSource.Pause();
    }

    protected override void LateUpdate()
    {
        if (targetObject == null) return;
        float yaw = targetObject.transform.eulerAngles.y;
        if (audioSource != null && Time.deltaTime > 0f && _initialAccel != 0f)
            audioSource.pitch = PitchFor(YawChange(_lastAngle, yaw), Time.deltaTime, _initialAccel);
        _lastAngle = yaw;
    }

    /// <summary>The change from one yaw to the next, the short way round (359° to 1° is +2°).</summary>
    public static float YawChange(float from, float to)
    {
        float delta = to - from;
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        return delta;
    }

    /// <summary>The turning speed of one frame over the starting speed, to the even hundredth.</summary>
    public static float PitchFor(float deltaDegrees, float frameSeconds, float initialSpeed) =>
        (float)Math.Round(deltaDegrees / frameSeconds / initialSpeed, PitchDecimals, MidpointRounding.ToEven);

    protected override void OnDestroy()
    {
        foreach (AudioSource source in GetComponents<AudioSource>()) source.Stop();
    }
}
