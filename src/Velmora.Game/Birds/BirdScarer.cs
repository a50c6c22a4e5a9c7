namespace Velmora.Game.Birds;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;

/// <summary>
/// Something birds shy away from (the waiter walking by): every sitting bird within <see cref="radius"/> of
/// <see cref="target"/> flies off to its next destination.
/// </summary>
public sealed class BirdScarer : Behaviour
{
    public Transform? target;
    public float radius = 2.5f;

    protected override void FixedUpdate()
    {
        if (target == null) return;
        foreach (Collider c in Physics.OverlapSphereWithTag(target.position, radius, BirdTags.Bird))
            if (c.GetComponent<LbBird>() is { IsOnGround: true, IsDead: false } bird) bird.FlyAway();
    }
}
