namespace Velmora.Engine.Audio;

using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>
/// The ears of the game, usually on the camera: spatial sources get quieter with distance from the listener enabled
/// last. <see cref="volume"/> is the master volume of the running game (0 mutes it) and needs no listener.
/// </summary>
public sealed class AudioListener : Behaviour
{
    public static float volume
    {
        get => EngineRuntime.Current.Audio.Volume;
        set => EngineRuntime.Current.Audio.Volume = value;
    }

    protected override void OnEnable() => Runtime.Audio.AddListener(this);

    protected override void OnDisable() => Runtime.Audio.RemoveListener(this);
}
