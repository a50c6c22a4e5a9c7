namespace Velmora.Game.Course;

using Velmora.Engine.Audio;
using Velmora.Engine.Effects;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>
/// The splash of a body part falling into water: on a collider tagged "Player" entering this object's trigger volume,
/// its particle system bursts where the part went in and its sound plays, at most once per <see cref="_minInterval"/>.
/// </summary>
public sealed class WaterSplash : Behaviour
{
    private float _minInterval = 0.4f;

    [NonSerialized] private ParticleSystem? _particles;
    [NonSerialized] private AudioSource? _sound;
    [NonSerialized] private float _lastSplash = float.NegativeInfinity;

    protected override void Awake()
    {
        _particles = GetComponentInChildren<ParticleSystem>();
        _sound = GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(CourseTags.Player) || Time.time - _lastSplash < _minInterval) return;
        _lastSplash = Time.time;
        if (_particles != null)
        {
            Vector3 at = other.bounds.center;
            _particles.transform.position = new Vector3(at.x, transform.position.y, at.z);
            _particles.Play();
        }
        if (_sound != null) _sound.Play();
    }
}
