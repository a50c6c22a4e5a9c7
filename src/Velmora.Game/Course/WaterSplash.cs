namespace Velmora.Game.Course;

using Velmora.Engine.Audio;
using Velmora.Engine.Effects;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>
/// The splash of a body part falling into water: on a collider tagged "Player" entering this object's trigger volume,
/// a copy of <see cref="splashParticle"/> bursts where the part went in (the effect removes itself) and the sound plays,
/// at most once per <see cref="_minInterval"/>.
/// </summary>
public sealed class WaterSplash : Behaviour
{
    private float _minInterval = 0.4f;

    /// <summary>The splash effect (a template) spawned at each splash.</summary>
    public ParticleSystem? splashParticle;

    [NonSerialized] private AudioSource? _sound;
    [NonSerialized] private float _lastSplash = float.NegativeInfinity;

    protected override void Awake()
    {
        _sound = GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(CourseTags.Player) || Time.time - _lastSplash < _minInterval) return;
        _lastSplash = Time.time;
        if (splashParticle != null)
        {
            Vector3 at = other.bounds.center;
            Instantiate(splashParticle, new Vector3(at.x, transform.position.y, at.z), Quaternion.identity).Play();
        }
        if (_sound != null) _sound.Play();
    }
}
