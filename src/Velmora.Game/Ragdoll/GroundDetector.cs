namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;

/// <summary>
/// Reports each new contact of its body with a collider tagged "Ground": first through
/// <see cref="OnDetectGroundCallback"/>, then to the breaker on the same object, if there is one.
/// </summary>
public sealed class GroundDetector : Behaviour
{
    public Action? OnDetectGroundCallback { get; set; }

    [NonSerialized] private IGroundImpactBreaker? _objectShatter;

    protected override void Start() => _objectShatter = GetComponent<IGroundImpactBreaker>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.collider.CompareTag(AppConst.TAG_GROUND)) return;
        OnDetectGroundCallback?.Invoke();
        if (_objectShatter is Object breaker && breaker) _objectShatter.TryToShatter(collision);
    }
}
