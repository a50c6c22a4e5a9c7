namespace Velmora.Engine.Physics;

using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

public sealed partial class PhysicsWorld
{
    private readonly List<Collider> triggerColliders = new();
    private readonly Dictionary<long, ColliderPair> triggerPairs = new();
    private readonly List<IDynamicTreeProxy> proxyBuffer = new();
    private int triggerStamp;

    /// <summary>Keeps the list of triggers in the world in step with a collider's flag and presence.</summary>
    private void TrackTrigger(Collider c, bool isTriggerInWorld)
    {
        if (isTriggerInWorld == c.trackedAsTrigger) return;
        c.trackedAsTrigger = isTriggerInWorld;
        if (isTriggerInWorld) triggerColliders.Add(c);
        else triggerColliders.Remove(c);
    }

    /// <summary>
    /// Finds overlaps by querying around each trigger, so that static, kinematic and sleeping bodies count, which the
    /// library's contact pipeline would skip. A pair needs a rigid body on at least one side.
    /// </summary>
    private void GatherTriggers()
    {
        triggerStamp++;
        foreach (Collider trigger in triggerColliders)
        {
            PhysicsBody? body = trigger.body;
            if (body is null || trigger.shapes is null) continue;
            foreach (RigidBodyShape shape in trigger.shapes)
            {
                QueryInShapeOrder(shape.WorldBoundingBox);
                foreach (IDynamicTreeProxy proxy in proxyBuffer)
                {
                    if (proxy is not IColliderShape candidate) continue;
                    Collider other = candidate.Collider;
                    PhysicsBody? otherBody = other.body;
                    if (otherBody is null || ReferenceEquals(otherBody, body) || (body.IsStatic && otherBody.IsStatic)) continue;
                    long key = PairKey(trigger, other);
                    if (triggerPairs.TryGetValue(key, out ColliderPair? known) && known.Stamp == triggerStamp) continue;
                    if (!MayInteract(trigger, other) || !Overlaps(shape, (RigidBodyShape)proxy)) continue;
                    FindOrAddPair(triggerPairs, key, trigger, other).Stamp = triggerStamp;
                }
            }
        }

        DiffPairs(triggerPairs, triggerStamp, triggerEvents);
    }

    /// <summary>Fills the proxy buffer with the shapes whose bounds meet the box, by shape id: the tree's own order changes from process to process.</summary>
    private void QueryInShapeOrder(in JBoundingBox box)
    {
        proxyBuffer.Clear();
        world.DynamicTree.Query(proxyBuffer, box);
        proxyBuffer.Sort(ByShapeId);
    }

    private static readonly Comparison<IDynamicTreeProxy> ByShapeId = (a, b) => ShapeIdOf(a).CompareTo(ShapeIdOf(b));

    private static ulong ShapeIdOf(IDynamicTreeProxy proxy) => proxy is RigidBodyShape shape ? shape.ShapeId : 0;

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        RigidBody ba = a.RigidBody, bb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }
}
