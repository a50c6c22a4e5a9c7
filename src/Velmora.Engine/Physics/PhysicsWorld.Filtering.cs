namespace Velmora.Engine.Physics;

using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Velmora.Engine.Objects;

public sealed partial class PhysicsWorld
{
    private readonly HashSet<long> ignoredColliderPairs = new();

    /// <summary>Rigid body pairs linked by joints, with the number of joints linking them.</summary>
    private readonly Dictionary<long, int> jointedBodyPairs = new();

    /// <summary>An order-independent key for a pair of engine objects.</summary>
    internal static long PairKey(Object a, Object b)
    {
        int x = a.GetInstanceID(), y = b.GetInstanceID();
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>Whether two colliders' shapes may produce contacts: layers, ignore pairs and joints decide; triggers never do.</summary>
    internal bool MayCollide(Collider a, Collider b)
    {
        if (a.isTrigger || b.isTrigger) return false;
        return MayInteract(a, b) && !AreJointed(a, b);
    }

    /// <summary>Layers and ignore pairs, which also govern triggers.</summary>
    internal bool MayInteract(Collider a, Collider b) =>
        Project.LayersCollide(a.gameObject.layer, b.gameObject.layer) &&
        (ignoredColliderPairs.Count == 0 || !ignoredColliderPairs.Contains(PairKey(a, b)));

    private bool AreJointed(Collider a, Collider b)
    {
        if (jointedBodyPairs.Count == 0) return false;
        Rigidbody? ra = a.body?.Rigidbody, rb = b.body?.Rigidbody;
        return ra is not null && rb is not null && jointedBodyPairs.ContainsKey(PairKey(ra, rb));
    }

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        long key = PairKey(a, b);
        if (!ignore)
        {
            ignoredColliderPairs.Remove(key);
            return;
        }
        if (ignoredColliderPairs.Add(key)) RemoveContactsBetween(a, b);
    }

    internal bool GetIgnoreCollision(Collider a, Collider b) => ignoredColliderPairs.Contains(PairKey(a, b));

    /// <summary>Drops the contacts two colliders already have: the broad phase only stops new ones.</summary>
    private void RemoveContactsBetween(Collider a, Collider b)
    {
        if (a.shapes is null || b.shapes is null) return;
        foreach (var sa in a.shapes)
            foreach (var sb in b.shapes)
                if (world.GetArbiter(sa.ShapeId, sb.ShapeId, out Arbiter? arbiter) || world.GetArbiter(sb.ShapeId, sa.ShapeId, out arbiter))
                    world.Remove(arbiter!);
    }

    /// <summary>Drops every contact between two bodies, for bodies that a joint has just linked.</summary>
    private void RemoveContactsBetween(PhysicsBody a, PhysicsBody b)
    {
        foreach (Arbiter arbiter in a.Jitter.Contacts.ToArray())
            if (arbiter.Body1 == b.Jitter || arbiter.Body2 == b.Jitter) world.Remove(arbiter);
    }

    /// <summary>Decides in the broad phase which shape pairs the library may test. Runs on worker threads when stepping multithreaded: it only reads.</summary>
    private sealed class CollisionFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld physics;

        public CollisionFilter(PhysicsWorld physics) => this.physics = physics;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            RigidBody bodyA = ((RigidBodyShape)proxyA).RigidBody, bodyB = ((RigidBodyShape)proxyB).RigidBody;
            // The library asks before it looks at the bodies, and it tests no pair without a dynamic body: the course's
            // static pieces overlap each other, and would go through the engine's rules every step for nothing.
            if (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic) return false;
            return physics.MayCollide(a.Collider, b.Collider) && !physics.SweepFindsNothing((RigidBodyShape)proxyA, (RigidBodyShape)proxyB);
        }
    }
}
