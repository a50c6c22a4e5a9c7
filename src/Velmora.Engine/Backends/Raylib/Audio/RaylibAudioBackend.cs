namespace Velmora.Engine.Backends.Raylib.Audio;

using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine.Audio;
using Velmora.Engine.Logging;
using static Raylib_cs.Raylib;

/// <summary>
/// Plays sounds through raylib's audio device. <see cref="Open"/> starts the device once per process and falls back
/// to a silent backend when there is no device; <see cref="Close"/> releases every sound and the device. Each clip is
/// uploaded once; every voice is an alias of that upload, and looping voices stream it, so they loop without a gap.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private static bool deviceOpen;

    private readonly Dictionary<AudioClip, Upload> uploads = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Playing> voices = new();
    private readonly List<int> finished = new();
    private int lastVoice;
    private bool closed;

    private RaylibAudioBackend() { }

    /// <summary>
    /// Starts the audio device. Without a usable device (none on the machine, or the native library missing) this
    /// returns a silent backend whose <see cref="IAudioBackend.SilentReason"/> says why; it never throws for that.
    /// </summary>
    public static IAudioBackend Open()
    {
        if (deviceOpen) throw new InvalidOperationException("The audio device is already open; close it before opening it again.");
        try
        {
            AlsaErrors.Silence();
            InitAudioDevice();
            if (!IsAudioDeviceReady()) return new SilentAudioBackend("No sound device could be started; the game runs without sound.");
        }
        catch (DllNotFoundException e)
        {
            return new SilentAudioBackend($"The audio library could not be loaded ({e.Message}); the game runs without sound.");
        }
        deviceOpen = true;
        return new RaylibAudioBackend();
    }

    public string? SilentReason => null;

    public void Load(AudioClip clip) => UploadOf(clip);

    public AudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var voice = new AudioVoice(++lastVoice);
        Upload? upload = UploadOf(clip);
        if (upload is null) return voice;
        Playing? playing = loop ? upload.StartStream() : upload.StartAlias();
        if (playing is null) return voice;
        playing.SetVolume(volume);
        playing.SetPitch(pitch);
        playing.Start();
        voices[voice.id] = playing;
        return voice;
    }

    public void SetVolume(AudioVoice voice, float volume) => Find(voice)?.SetVolume(volume);
    public void SetPitch(AudioVoice voice, float pitch) => Find(voice)?.SetPitch(pitch);
    public void Pause(AudioVoice voice) => Find(voice)?.Pause();
    public void Resume(AudioVoice voice) => Find(voice)?.Resume();

    public void Stop(AudioVoice voice)
    {
        if (voices.Remove(voice.id, out Playing? playing)) playing.Unload();
    }

    /// <summary>Feeds the looping streams and lets go of voices that have played to their end.</summary>
    public void Update()
    {
        foreach ((int id, Playing playing) in voices)
            if (!playing.Update()) finished.Add(id);
        foreach (int id in finished) Stop(new AudioVoice(id));
        finished.Clear();
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        foreach (Playing playing in voices.Values) playing.Unload();
        voices.Clear();
        foreach (Upload upload in uploads.Values) upload.Unload();
        uploads.Clear();
        CloseAudioDevice();
        deviceOpen = false;
    }

    /// <summary>Whether the device is still playing the voice, for tests against a real device.</summary>
    internal bool IsVoicePlaying(AudioVoice voice) => Find(voice)?.IsPlaying() ?? false;

    private Playing? Find(AudioVoice voice) => voices.GetValueOrDefault(voice.id);

    private Upload? UploadOf(AudioClip clip)
    {
        if (closed) return null;
        if (uploads.TryGetValue(clip, out Upload? known)) return known.IsValid ? known : null;
        var upload = new Upload(clip);
        uploads[clip] = upload;
        if (!upload.IsValid) Log.Warning($"The sound '{clip.name}' could not be loaded into the audio device; it will not be heard.");
        return upload.IsValid ? upload : null;
    }

    /// <summary>A clip in the device: a sound for single plays and, once a looping voice needs it, the WAV image streams read from.</summary>
    private sealed class Upload
    {
        private readonly byte[] wav;
        private readonly Sound sound;
        private byte* streamSource;

        public Upload(AudioClip clip)
        {
            wav = WavFile.Encode(clip);
            Wave wave = LoadWaveFromMemory(".wav", wav);
            if (!IsWaveValid(wave)) return;
            sound = LoadSoundFromWave(wave);
            UnloadWave(wave);
        }

        public bool IsValid => IsSoundValid(sound);

        public Playing StartAlias() => new Playing(LoadSoundAlias(sound));

        public Playing? StartStream()
        {
            if (streamSource is null)
            {
                // raylib reads a stream from this memory for as long as the stream lives, so it must not move
                streamSource = (byte*)NativeMemory.Alloc((nuint)wav.Length);
                wav.CopyTo(new Span<byte>(streamSource, wav.Length));
            }
            fixed (byte* type = ".wav\0"u8)
            {
                Music music = LoadMusicStreamFromMemory((sbyte*)type, streamSource, wav.Length);
                if (!IsMusicValid(music)) return null;
                music.Looping = true;
                return new Playing(music);
            }
        }

        public void Unload()
        {
            if (IsValid) UnloadSound(sound);
            if (streamSource is not null) NativeMemory.Free(streamSource);
            streamSource = null;
        }
    }

    /// <summary>One voice in the device: an alias of an uploaded sound, or a looping stream.</summary>
    private sealed class Playing
    {
        private readonly Sound alias;
        private readonly Music stream;
        private readonly bool isStream;
        private bool paused;

        public Playing(Sound alias) => this.alias = alias;

        public Playing(Music stream)
        {
            this.stream = stream;
            isStream = true;
        }

        public void Start()
        {
            if (isStream) PlayMusicStream(stream);
            else PlaySound(alias);
        }

        public void SetVolume(float volume)
        {
            if (isStream) SetMusicVolume(stream, volume);
            else SetSoundVolume(alias, volume);
        }

        public void SetPitch(float pitch)
        {
            if (isStream) SetMusicPitch(stream, pitch);
            else SetSoundPitch(alias, pitch);
        }

        public void Pause()
        {
            paused = true;
            if (isStream) PauseMusicStream(stream);
            else PauseSound(alias);
        }

        public void Resume()
        {
            paused = false;
            if (isStream) ResumeMusicStream(stream);
            else ResumeSound(alias);
        }

        public bool IsPlaying() => isStream ? IsMusicStreamPlaying(stream) : IsSoundPlaying(alias);

        /// <summary>False once a single play has ended.</summary>
        public bool Update()
        {
            if (isStream) UpdateMusicStream(stream);
            return paused || IsPlaying();
        }

        public void Unload()
        {
            if (isStream)
            {
                StopMusicStream(stream);
                UnloadMusicStream(stream);
            }
            else
            {
                StopSound(alias);
                UnloadSoundAlias(alias);
            }
        }
    }
}
