namespace Velmora.Game.Course;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tweening;

/// <summary>
/// A lamp on a door or gate that shows whether the way through is open: it fades to <see cref="openColor"/> once the
/// leaves of the <see cref="ClosureTrick"/> above it stand open, and to <see cref="shutColor"/> as soon as they move.
/// </summary>
public sealed class DoorLamp : Behaviour
{
    public Color openColor = new(0.3f, 0.85f, 0.4f);
    public Color shutColor = new(0.91f, 0.31f, 0.23f);
    public float fadeSeconds = 0.25f;

    [NonSerialized] private ClosureTrick? _door;
    [NonSerialized] private Material? _material;
    [NonSerialized] private bool _shownOpen;

    protected override void Start()
    {
        _door = GetComponentInParent<ClosureTrick>();
        Renderer? renderer = GetComponent<Renderer>();
        if (_door == null || renderer == null)
        {
            Log.Error($"DoorLamp on '{name}': it needs a renderer on its object and a ClosureTrick on it or above it.");
            enabled = false;
            return;
        }
        _material = renderer.material;
        _shownOpen = IsOpen(_door);
        _material.color = _shownOpen ? openColor : shutColor;
    }

    protected override void Update()
    {
        if (_door == null || _material is null || IsOpen(_door) == _shownOpen) return;
        _shownOpen = !_shownOpen;
        Tweens.Kill(_material);
        Tweens.MaterialColor(_material, _shownOpen ? openColor : shutColor, fadeSeconds, this).SetEase(Ease.OutSine);
    }

    private static bool IsOpen(ClosureTrick door) => door.CurrentState == ClosureTrick.State.Standby;
}
