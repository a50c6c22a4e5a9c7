namespace Velmora.Game.Course;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>
/// A hard surface that breaks the breakable things striking it: every collision with an object that carries an
/// <see cref="ObjectSlicer"/> and arrives faster than <see cref="_minimumImpactSpeed"/> goes to the
/// <see cref="ObjectShatter"/> on this object. A blow runs on through the pieces it makes: a piece that first
/// touches the surface within <see cref="_blowDuration"/> of the last blow counts as struck as hard, so a vase
/// knocked off its stand shatters, while one set down gently stays whole.
/// </summary>
public sealed class ShatterOnImpact : Behaviour
{
    private float _minimumImpactSpeed = 2.5f;
    private float _blowDuration = 0.1f;

    [NonSerialized] private ObjectShatter? _shatter;
    [NonSerialized] private float _lastBlowTime = float.NegativeInfinity;
    [NonSerialized] private float _lastBlowSpeed;

    protected override void Awake() => _shatter = GetComponent<ObjectShatter>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_shatter == null || collision.collider.GetComponent<ObjectSlicer>() is not { enabled: true } slicer) return;
        float speed = collision.relativeVelocity.magnitude;
        if (slicer.Generation > 0 && Time.time - _lastBlowTime <= _blowDuration) speed = MathF.Max(speed, _lastBlowSpeed);
        if (speed < _minimumImpactSpeed) return;
        _lastBlowTime = Time.time;
        _lastBlowSpeed = speed;
        _shatter.TryToShatter(collision);
    }
}
