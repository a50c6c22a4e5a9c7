/*
 * Answers ray and sphere queries against the colliders in the world. BeginQuery stores the layer
 * mask and trigger choice in fields that Accepts reads, so it must run before the tree is
 * searched. CollectHits gathers ray hits through CollectHit into the shared hitBuffer, which
 * Raycast uses to settle ties and RaycastAll to list colliders. These fields and buffers are
 * reused, so one query has to finish with them before the next begins. RaycastCollider needs none
 * of them, as it tests one collider's shapes directly.
 */
namespace Velmora.Engine.Physics;

using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Velmora.Engine.Mathematics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The shape id is kept beside each hit only to order hits at equal distance.
    /// </summary>
    private readonly List<(RaycastHit Hit, ulong Shape)> hitBuffer = new();
    private readonly DynamicTree.RayCastFilterPre rayPreFilter;
    private readonly DynamicTree.RayCastFilterPost rayPostFilter;
    private readonly DynamicTree.RayCastFilterPost rayCollectAll;
    private int queryMask;
    private bool queryHitsTriggers;
    private JVector rayOrigin, rayDirection;

    /// <summary>
    /// Each layer is one bit of the mask: layer 3 is bit 8, so masks 8 and 9 accept it and mask 4
    /// does not.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape s && (queryMask & (1 << s.Collider.gameObject.layer)) != 0 && (queryHitsTriggers || !s.Collider.isTrigger);

    /// <summary>A ray that starts inside a shape reports it at distance 0 with no normal; such hits do not count.</summary>
    private static bool StartsOutside(DynamicTree.RayCastResult r) => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;

    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        queryMask = layerMask;
        // UseGlobal defers to QueriesHitTriggers; a value other than Collide and UseGlobal leaves
        // triggers out.
        queryHitsTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
    }

    private static bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance, out JVector dir)
    {
        // The direction is made unit length so that the ray's lambda is a distance in world units,
        // comparable with maxDistance. A direction that comes out with zero length is refused
        // below, while an infinite maxDistance is valid.
        dir = direction.normalized.ToJitter();
        return origin.IsFinite && direction.IsFinite && !float.IsNaN(maxDistance) && maxDistance > 0f && dir.LengthSquared() > 0f;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (disposed || !ValidRay(origin, direction, maxDistance, out JVector dir)) return false;
        BeginQuery(layerMask, triggers);
        JVector from = origin.ToJitter();
        // An infinite distance goes to the overload without a limit instead of being passed as a
        // number.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(from, dir, rayPreFilter, rayPostFilter, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            : world.DynamicTree.RayCast(from, dir, maxDistance, rayPreFilter, rayPostFilter, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape shape) return false;
        hit = new RaycastHit((from + dir * lambda).ToEngine(), normal.ToEngine(), lambda, shape.Collider);
        // Shapes side by side (the seam of two walkway pieces) can tie; the library's pick among them follows its tree, whose layout differs by process.
        CollectHits(from, dir, MathF.BitIncrement(lambda));
        // The limit is the next float above lambda, so hits at exactly lambda are still collected.
        // The buffer is sorted by distance and then shape id, so the lowest id wins a tie; if it
        // is empty, the first cast's hit stands.
        if (hitBuffer.Count > 0) hit = hitBuffer[0].Hit;
        return true;
    }

    /// <summary>Every collider the ray hits, nearest first, each once.</summary>
    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (disposed || !ValidRay(origin, direction, maxDistance, out JVector dir)) return [];
        BeginQuery(layerMask, triggers);
        CollectHits(origin.ToJitter(), dir, maxDistance);
        var hits = new List<RaycastHit>(hitBuffer.Count);
        // The buffer runs nearest first, so the hit kept for a collider with several shapes is its
        // nearest.
        foreach ((RaycastHit h, _) in hitBuffer)
            if (!HasHitOn(hits, h.collider)) hits.Add(h);
        return hits.ToArray();
    }

    private static bool ContainsSame(List<Collider> colliders, Collider collider)
    {
        foreach (Collider known in colliders)
            if (ReferenceEquals(known, collider)) return true;
        return false;
    }

    private static bool HasHitOn(List<RaycastHit> hits, Collider collider)
    {
        foreach (RaycastHit known in hits)
            if (ReferenceEquals(known.collider, collider)) return true;
        return false;
    }

    /// <summary>Fills the hit buffer with every shape the ray hits before the distance, nearest first and, at one distance, by shape id.</summary>
    private void CollectHits(JVector from, JVector dir, float maxDistance)
    {
        hitBuffer.Clear();
        // CollectHit is given only the distance along the ray, so it needs the origin and
        // direction from here to work out the hit point.
        rayOrigin = from;
        rayDirection = dir;
        if (float.IsPositiveInfinity(maxDistance)) world.DynamicTree.RayCast(from, dir, rayPreFilter, rayCollectAll, out _, out _, out _);
        else world.DynamicTree.RayCast(from, dir, maxDistance, rayPreFilter, rayCollectAll, out _, out _, out _);
        // List.Sort does not keep equal items in order, so the id decides. Hits (2, id 9), (2, id
        // 4) and (1.5, id 12) come out as ids 12, 4, 9.
        hitBuffer.Sort(static (a, b) => a.Hit.distance != b.Hit.distance ? a.Hit.distance.CompareTo(b.Hit.distance) : a.Shape.CompareTo(b.Shape));
    }

    private bool CollectHit(DynamicTree.RayCastResult r)
    {
        if (StartsOutside(r) && r.Entity is RigidBodyShape shape and IColliderShape owner)
            hitBuffer.Add((new RaycastHit((rayOrigin + rayDirection * r.Lambda).ToEngine(), r.Normal.ToEngine(), r.Lambda, owner.Collider), shape.ShapeId));
        // Refusing each hit, even a recorded one, keeps the tree searching at full length instead
        // of settling on the nearest; the buffer is the real result.
        return false;
    }

    /// <summary>Every collider that overlaps the sphere, each once, in a stable order; with a tag, only colliders that bear it are tested.</summary>
    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers, string? tag = null)
    {
        if (disposed || !center.IsFinite || !float.IsFinite(radius) || radius < 0f) return [];
        BeginQuery(layerMask, triggers);
        JVector c = center.ToJitter();
        var extent = new JVector(radius, radius, radius);
        // The box only narrows the candidates, and its corners reach beyond the sphere, so each
        // one still gets an exact test below. Centre (1,0,0) and radius 2 give a box from
        // (-1,-2,-2) to (3,2,2).
        QueryInShapeOrder(new JBoundingBox(c - extent, c + extent));
        // A radius of 0 is allowed and is tested as a sphere of the minimum extent.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, Collider.MinimumExtent));
        var found = new List<Collider>();
        foreach (IDynamicTreeProxy proxy in proxyBuffer)
        {
            if (!Accepts(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            Collider collider = ((IColliderShape)proxy).Collider;
            // The tag and duplicate checks come before the overlap test, so a collider already
            // found through one shape costs no further tests.
            if ((tag is not null && !collider.CompareTag(tag)) || ContainsSame(found, collider)) continue;
            if (NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, shape.RigidBody.Orientation, c, shape.RigidBody.Position)) found.Add(collider);
        }
        return found.ToArray();
    }

    /// <summary>A ray against one collider's shapes, whatever its layer or trigger flag.</summary>
    internal bool RaycastCollider(Collider collider, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (collider.shapes is null || !ValidRay(ray.origin, ray.direction, maxDistance, out JVector dir)) return false;
        JVector from = ray.origin.ToJitter();
        // Doubles as the found flag: it stays infinite until a shape is hit.
        float best = float.PositiveInfinity;
        foreach (RigidBodyShape shape in collider.shapes)
        {
            if (!shape.RayCast(from, dir, out JVector normal, out float lambda)) continue;
            // Zero distance with no normal means the ray starts inside the shape, which does not
            // count. A hit at exactly maxDistance does, and on a tie the earlier shape stays. With
            // maxDistance 10, distances 7, 4 and 12 leave 4.
            if ((lambda == 0f && normal.LengthSquared() == 0f) || lambda > maxDistance || lambda >= best) continue;
            best = lambda;
            hit = new RaycastHit((from + dir * lambda).ToEngine(), normal.ToEngine(), lambda, collider);
        }
        return best < float.PositiveInfinity;
    }
}
