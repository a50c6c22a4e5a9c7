namespace Velmora.Game.Course;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>
/// A hard surface that breaks the breakable things striking it: every collision with an object that carries an
/// <see cref="ObjectSlicer"/> and arrives faster than <see cref="_minimumImpactSpeed"/> goes to the
/// <see cref="ObjectShatter"/> on this object. A blow runs on through the pieces it makes: for
/// <see cref="_blowDuration"/> after it, every piece touching the surface counts as struck as hard, once per physics
/// step, so a vase knocked off its stand shatters, while one set down gently stays whole.
/// </summary>
public sealed class ShatterOnImpact : Behaviour
{
    private float _minimumImpactSpeed = 2.5f;
    private float _blowDuration = 0.1f;

    [NonSerialized] private ObjectShatter? _shatter;
    [NonSerialized] private float _lastBlowTime = float.NegativeInfinity;

    protected override void Awake() => _shatter = GetComponent<ObjectShatter>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Breakable(collision) is null || collision.relativeVelocity.magnitude < _minimumImpactSpeed) return;
        _lastBlowTime = Time.time;
        _shatter!.TryToShatter(collision);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (Breakable(collision) is { Generation: > 0 } && Time.time - _lastBlowTime <= _blowDuration) _shatter!.TryToShatter(collision);
    }

    private ObjectSlicer? Breakable(Collision collision) =>
        _shatter != null && collision.collider.GetComponent<ObjectSlicer>() is { enabled: true } slicer ? slicer : null;
}
