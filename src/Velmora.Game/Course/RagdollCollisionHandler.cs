namespace Velmora.Game.Course;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Ragdoll;

/// <summary>Turns the character owning an "Obstacle" collider into a ragdoll when this object's body hits it.</summary>
public sealed class RagdollCollisionHandler : Behaviour
{
    public const string ObstacleTag = "Obstacle";

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.collider.CompareTag(ObstacleTag)) return;
        AnimationToRagdoll? character = collision.collider.GetComponentInParent<AnimationToRagdoll>();
        if (character != null) character.IsRagdoll = true;
    }
}
