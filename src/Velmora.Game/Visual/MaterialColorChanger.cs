namespace Velmora.Game.Visual;

using System.Collections;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;

/// <summary>
/// Cycles this object's colour (and, if set, a light's) through a list of colours without end: every
/// <see cref="deltaTime"/> seconds a blend towards the next colour starts, lasting as long, with an exponential
/// ease-in. The first blend starts <see cref="deltaTime"/> seconds after <see cref="StartSequence"/>. Written on the
/// engine's routines; the blends are what a colour tween in a looping sequence would do.
/// </summary>
public sealed class MaterialColorChanger : Behaviour
{
    public Color[] colors = [];
    public float deltaTime = 1f;
    public bool playOnAwake;
    public Light? targetLight;

    [NonSerialized] private Material? _material;

    protected override void Awake()
    {
        _material = GetComponent<Renderer>()?.material;
        if (playOnAwake) StartSequence();
    }

    /// <summary>Starts a cycle; a second call starts a second one beside it.</summary>
    public void StartSequence()
    {
        if (colors is not { Length: > 0 }) return;
        if (deltaTime <= 0f)
        {
            Log.Warning($"MaterialColorChanger on '{name}': deltaTime is {deltaTime}; a cycle needs a positive time between colours.");
            return;
        }
        StartCoroutine(Cycle());
    }

    // Each blend lasts exactly until the next one starts, so one routine runs them in turn, measuring from the start so
    // that frame lengths add no drift; a long frame passes through whole blends.
    private IEnumerator Cycle()
    {
        float blendStart = Time.time + deltaTime;
        while (Time.time < blendStart) yield return null;
        Color materialFrom = _material?.color ?? Color.white;
        Color lightFrom = targetLight != null ? targetLight.color : Color.white;
        for (int index = 0; ; index = (index + 1) % colors.Length)
        {
            Color target = colors[index];
            float t;
            while ((t = (Time.time - blendStart) / deltaTime) < 1f)
            {
                Apply(Color.Lerp(materialFrom, target, ExponentialEaseIn(t)), Color.Lerp(lightFrom, target, ExponentialEaseIn(t)));
                yield return null;
            }
            Apply(target, target);
            (materialFrom, lightFrom) = (target, target);
            blendStart += deltaTime;
        }
    }

    private void Apply(Color materialColor, Color lightColor)
    {
        if (_material is { } material) material.color = materialColor;
        if (targetLight != null) targetLight.color = lightColor;
    }

    private static float ExponentialEaseIn(float t) => t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, 10f * (t - 1f));
}
