namespace Velmora.Game.Course;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;

/// <summary>
/// A hard surface that breaks the breakable things striking it: every collision with an object that carries an
/// <see cref="ObjectSlicer"/> and arrives faster than <see cref="_minimumImpactSpeed"/> goes to the
/// <see cref="ObjectShatter"/> on this object. A vase set down gently stays whole; one knocked off its stand does not.
/// </summary>
public sealed class ShatterOnImpact : Behaviour
{
    private float _minimumImpactSpeed = 2.5f;

    [NonSerialized] private ObjectShatter? _shatter;

    protected override void Awake() => _shatter = GetComponent<ObjectShatter>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_shatter == null || collision.relativeVelocity.magnitude < _minimumImpactSpeed) return;
        if (collision.collider.GetComponent<ObjectSlicer>() is { enabled: true }) _shatter.TryToShatter(collision);
    }
}
