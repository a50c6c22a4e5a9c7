namespace Velmora.Game.Visual;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>
/// Dims a fill light by how much it points the way the main light does: dark along it, at <see cref="baseIntensity"/>
/// against it, at half of that across it.
/// </summary>
public sealed class LightAdjuster : Behaviour
{
    public Light? mainLight;
    public float baseIntensity = 1f;

    [NonSerialized] private Light? _light;
    [NonSerialized] private bool _reportedMissing;

    protected override void Awake() => _light = GetComponent<Light>();

    protected override void Update()
    {
        if (mainLight == null || _light == null)
        {
            if (!_reportedMissing) Log.Warning($"LightAdjuster on '{name}': it needs a light on its object and a main light; the light is left as it is.");
            _reportedMissing = true;
            return;
        }
        float facing = Vector3.Dot(mainLight.transform.forward, _light.transform.forward);
        _light.intensity = (1f - facing) * baseIntensity * 0.5f;
    }
}
