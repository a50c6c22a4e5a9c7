namespace Velmora.Game.Visual;

using Velmora.Engine.Audio;
using Velmora.Engine.Objects;
using Velmora.Engine.UI;

/// <summary>
/// Plays a click each time the button on this object is clicked. The sound plays from an object of its own that
/// outlives a scene change, since buttons such as Next and Replay unload the scene they are in.
/// </summary>
public sealed class ButtonClickSound : Behaviour
{
    internal AudioClip? _clip = null;
    private float _volume = 0.8f;

    [NonSerialized] private Button? _button;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void OnEnable()
    {
        if (_button != null) _button.onClick.AddListener(Play);
    }

    protected override void OnDisable()
    {
        if (_button != null) _button.onClick.RemoveListener(Play);
    }

    private void Play()
    {
        if (_clip is null) return;
        var player = new GameObject("Button Sound");
        DontDestroyOnLoad(player);
        AudioSource source = player.AddComponent<AudioSource>();
        source.clip = _clip;
        source.volume = _volume;
        source.Play();
        Destroy(player, _clip.length + 0.1f);
    }
}
