namespace Velmora.Game.Visual;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tweening;

/// <summary>
/// Cycles this object's colour (and, if set, a light's) through a list of colours without end: every
/// <see cref="deltaTime"/> seconds a blend towards the next colour starts, lasting as long, with an exponential
/// ease-in. The first blend starts <see cref="deltaTime"/> seconds after <see cref="StartSequence"/>.
/// </summary>
public sealed class MaterialColorChanger : Behaviour
{
    public Color[] colors = [];
    public float deltaTime = 1f;
    public bool playOnAwake;
    public Light? targetLight;

    [NonSerialized] private Material? _material;
    [NonSerialized] private Color? _lastTarget;

    protected override void Awake()
    {
        _material = GetComponent<Renderer>()?.material;
        if (playOnAwake) StartSequence();
    }

    /// <summary>Starts a cycle; a second call starts a second one beside it.</summary>
    public void StartSequence()
    {
        int n = colors?.Length ?? 0;
        if (n == 0) return;
        if (deltaTime <= 0f)
        {
            Log.Warning($"MaterialColorChanger on '{name}': deltaTime is {deltaTime}; a cycle needs a positive time between colours.");
            return;
        }
        Sequence sequence = Tweens.NewSequence(this);
        for (int k = 1; k <= n; k++)
        {
            Color target = colors![k - 1];
            sequence.InsertCallback(k * deltaTime, () => BlendTo(target));
        }
        sequence.SetLoops(-1);
    }

    // Each blend ends as the next begins; frames seldom fall exactly there, so the next one starts from the colour
    // the last one was heading for rather than from wherever it stood in its last frame.
    private void BlendTo(Color target)
    {
        if (_material is not null)
        {
            if (_lastTarget is { } reached) _material.color = reached;
            Tweens.MaterialColor(_material, target, deltaTime, this).SetEase(Ease.InExpo);
        }
        if (targetLight != null)
        {
            if (_lastTarget is { } reached) targetLight.color = reached;
            Tweens.LightColor(targetLight, target, deltaTime).SetEase(Ease.InExpo);
        }
        _lastTarget = target;
    }
}
