namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Physics;

public sealed partial class FootFixer
{
    /// <summary>The other collider of a contact and the contact's points, kept beyond the physics step that reported them.</summary>
    public sealed class CollisionInfo
    {
        public CollisionInfo() { }

        public CollisionInfo(Collision? collision) => SetCollision(collision);

        public Collider? Collider { get; set; }

        public ContactPoint[] Contacts { get; set; } = [];

        /// <summary>Copies the other collider and the contact points of a collision; null changes nothing.</summary>
        public void SetCollision(Collision? collision)
        {
            if (collision is null) return;
            Collider = collision.collider;
            Contacts = collision.contacts;
        }
    }
}
