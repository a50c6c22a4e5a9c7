/*
 * Keeps the playback clock of an audio source and passes its changes on to the backend. Advance
 * counts down a delayed start or moves the main voice on by frame time times pitch, does the same
 * for the one-shots, and then sends what has changed. Whether a voice has ended is decided by its
 * tracked position, not by asking the backend. StartMain and StopMain change the main voice and
 * the state together.
 */
namespace Velmora.Engine.Audio;

using Velmora.Engine.Mathematics;

public sealed partial class AudioSource
{
    /// <summary>One sound the backend plays for this source, with what was last sent to it.</summary>
    private sealed class Voice
    {
        public required AudioClip clip;
        public AudioVoice id;
        public bool loops;
        public float volumeScale;
        public double position;
        /// <summary>
        /// The last values given to the backend; Send compares against them, so an unchanged
        /// setting causes no call.
        /// </summary>
        public float sentVolume;
        public float sentPitch;
    }

    /// <summary>Voices are held in the backend while the source is paused or its pitch is zero.</summary>
    private bool Held => paused || pitchRate <= 0f || Runtime.Audio.Paused;

    /// <summary>
    /// The hold last passed to the backend; it can lag behind Held until SyncHold runs.
    /// </summary>
    [NonSerialized] private bool heldInBackend;

    /// <summary>Moves playback on by one frame of real time and sends changed volume and pitch to the backend.</summary>
    internal void Advance(float deltaTime)
    {
        if (state == State.Stopped && oneShots.Count == 0) return;
        if (!paused)
        {
            if (state == State.Waiting)
            {
                // The delay is real time, so pitch does not stretch it.
                delayLeft -= deltaTime;
                if (delayLeft <= 0.0) StartMain();
            }
            else if (main is not null) AdvanceMain(deltaTime * pitchRate);
            AdvanceOneShots(deltaTime * pitchRate);
        }
        // Runs while paused too, so volume changes still reach the held voices.
        SendSettings();
    }

    private void AdvanceMain(double played)
    {
        Voice v = main!;
        v.position += played;
        double length = v.clip.length;
        if (v.position < length) return;
        if (!loop)
        {
            // A single play runs out in the backend, but a looping voice whose loop was switched
            // off has to be stopped here.
            if (v.loops) Backend.Stop(v.id);
            main = null;
            state = State.Stopped;
            return;
        }
        // Keeps the overshoot: position 1.03 in a 1 s clip goes on at 0.03.
        v.position %= length;
        if (v.loops) return;
        // looping was switched on during a single play: carry on with a looping voice
        main = StartVoice(v.clip, 1f, true);
        main.position = v.position;
    }

    private void AdvanceOneShots(double played)
    {
        // Goes backwards because RemoveAt shifts the later entries.
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            oneShots[i].position += played;
            if (oneShots[i].position >= oneShots[i].clip.length) oneShots.RemoveAt(i);
        }
    }

    private void StartMain()
    {
        state = State.Playing;
        main = StartVoice(clipAsset!, 1f, loop);
    }

    /// <summary>
    /// Also cancels a delayed start, which has no voice yet.
    /// </summary>
    private void StopMain()
    {
        if (main is not null) Backend.Stop(main.id);
        main = null;
        state = State.Stopped;
    }

    private Voice StartVoice(AudioClip toPlay, float volumeScale, bool loops)
    {
        var v = new Voice { clip = toPlay, loops = loops, volumeScale = volumeScale };
        v.sentVolume = VolumeFor(v);
        // Zero pitch is expressed by holding the voice, so it starts at 1; Send passes the real
        // pitch once it is above 0.
        v.sentPitch = pitchRate > 0f ? pitchRate : 1f;
        v.id = Backend.Play(toPlay, v.sentVolume, v.sentPitch, loops);
        // SyncHold acts on a change of hold, so a voice started during one must be paused here.
        if (heldInBackend) Backend.Pause(v.id);
        return v;
    }

    private void SetPaused(bool pause)
    {
        paused = pause;
        SyncHold();
    }

    /// <summary>Pauses or resumes the backend's voices when the source's held state has changed.</summary>
    private void SyncHold()
    {
        if (Held == heldInBackend) return;
        heldInBackend = Held;
        if (main is not null) Hold(main);
        foreach (Voice v in oneShots) Hold(v);
    }

    private void Hold(Voice v)
    {
        if (heldInBackend) Backend.Pause(v.id);
        else Backend.Resume(v.id);
    }

    private void SendSettings()
    {
        SyncHold();
        if (main is not null) Send(main);
        foreach (Voice v in oneShots) Send(v);
    }

    private void Send(Voice v)
    {
        float level = VolumeFor(v);
        if (level != v.sentVolume) Backend.SetVolume(v.id, v.sentVolume = level);
        if (pitchRate > 0f && pitchRate != v.sentPitch) Backend.SetPitch(v.id, v.sentPitch = pitchRate);
    }

    private float VolumeFor(Voice v) =>
        mute ? 0f : volumeLevel * v.volumeScale * Runtime.Audio.Volume * Runtime.Audio.EffectsVolume * SpatialGain();

    /// <summary>
    /// With minDistance 1, distance 4 gives a rolloff of 0.25, and a blend of 0.5 turns that into
    /// 0.625. The small floor on the minimum prevents division by zero, and the inner Max keeps the
    /// bounds in order, as Clamp throws otherwise.
    /// </summary>
    private float SpatialGain()
    {
        if (spatialAmount <= 0f) return 1f;
        AudioListener? listener = Runtime.Audio.Listener;
        if (listener == null) return 1f;
        float distance = Vector3.Distance(transform.position, listener.transform.position);
        float min = MathF.Max(minDistance, 1e-3f);
        float rolloff = min / Math.Clamp(distance, min, MathF.Max(min, maxDistance));
        return 1f + (rolloff - 1f) * spatialAmount;
    }
}
