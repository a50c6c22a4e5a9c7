namespace Velmora.Engine;

public sealed partial class PhysicsWorld
{
    private enum EventPhase
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly List<(EventPhase Phase, ColliderPair Pair)> collisionEvents = new();
    private readonly List<(EventPhase Phase, ColliderPair Pair)> triggerEvents = new();
    private readonly List<long> endedPairs = new();
    private readonly List<Behaviour> listenerBuffer = new();

    /// <summary>Runs the step's callbacks: collisions, then triggers, then joint breaks. A failing callback is logged and the rest still run.</summary>
    private void DispatchEvents()
    {
        if (collisionEvents.Count > 0)
        {
            var events = collisionEvents.ToArray();
            collisionEvents.Clear();
            foreach ((EventPhase phase, ColliderPair pair) in events) DeliverCollision(phase, pair);
        }
        if (triggerEvents.Count > 0)
        {
            var events = triggerEvents.ToArray();
            triggerEvents.Clear();
            foreach ((EventPhase phase, ColliderPair pair) in events) DeliverTrigger(phase, pair);
        }
        DispatchJointBreaks();
    }

    private void DeliverCollision(EventPhase phase, ColliderPair pair)
    {
        DeliverCollisionTo(phase, pair, forA: true);
        DeliverCollisionTo(phase, pair, forA: false);
    }

    private void DeliverCollisionTo(EventPhase phase, ColliderPair pair, bool forA)
    {
        Behaviour[]? targets = Listeners(forA ? pair.A : pair.B, phase switch
        {
            EventPhase.Enter => static c => c.CollisionEnter,
            EventPhase.Stay => static c => c.CollisionStay,
            _ => static c => c.CollisionExit,
        });
        if (targets is null) return;
        Collision collision = CollisionFor(pair, forA);
        foreach (Behaviour b in targets)
        {
            if (!b.isActiveAndEnabled) continue;
            switch (phase)
            {
                case EventPhase.Enter: Lifecycle.Invoke(() => b.CallOnCollisionEnter(collision)); break;
                case EventPhase.Stay: Lifecycle.Invoke(() => b.CallOnCollisionStay(collision)); break;
                default: Lifecycle.Invoke(() => b.CallOnCollisionExit(collision)); break;
            }
        }
    }

    private void DeliverTrigger(EventPhase phase, ColliderPair pair)
    {
        DeliverTriggerTo(phase, pair.A, pair.B);
        DeliverTriggerTo(phase, pair.B, pair.A);
    }

    private void DeliverTriggerTo(EventPhase phase, Collider self, Collider other)
    {
        Behaviour[]? targets = Listeners(self, phase switch
        {
            EventPhase.Enter => static c => c.TriggerEnter,
            EventPhase.Stay => static c => c.TriggerStay,
            _ => static c => c.TriggerExit,
        });
        if (targets is null) return;
        foreach (Behaviour b in targets)
        {
            if (!b.isActiveAndEnabled) continue;
            switch (phase)
            {
                case EventPhase.Enter: Lifecycle.Invoke(() => b.CallOnTriggerEnter(other)); break;
                case EventPhase.Stay: Lifecycle.Invoke(() => b.CallOnTriggerStay(other)); break;
                default: Lifecycle.Invoke(() => b.CallOnTriggerExit(other)); break;
            }
        }
    }

    /// <summary>Two colliders that touch or overlap; A has the lower instance id, and stored contact normals point from A toward B.</summary>
    private sealed class ColliderPair
    {
        public ColliderPair(Collider a, Collider b)
        {
            A = a;
            B = b;
        }

        public Collider A { get; }
        public Collider B { get; }
        public List<RawContact> Contacts { get; } = new();

        /// <summary>The gathering in which the pair was last found.</summary>
        public int Stamp { get; set; }

        /// <summary>Whether Enter has been reported.</summary>
        public bool Entered { get; set; }
    }

    private static ColliderPair FindOrAddPair(Dictionary<long, ColliderPair> pairs, long key, Collider a, Collider b)
    {
        if (pairs.TryGetValue(key, out ColliderPair? pair)) return pair;
        pair = a.GetInstanceID() < b.GetInstanceID() ? new ColliderPair(a, b) : new ColliderPair(b, a);
        pairs.Add(key, pair);
        return pair;
    }

    /// <summary>Queues Enter for pairs found for the first time, Stay for those found again and Exit for those no longer found.</summary>
    private void DiffPairs(Dictionary<long, ColliderPair> pairs, int stamp, List<(EventPhase, ColliderPair)> events)
    {
        endedPairs.Clear();
        foreach ((long key, ColliderPair pair) in pairs)
        {
            if (pair.Stamp == stamp)
            {
                events.Add((pair.Entered ? EventPhase.Stay : EventPhase.Enter, pair));
                pair.Entered = true;
            }
            else
            {
                if (pair.Entered) events.Add((EventPhase.Exit, pair));
                endedPairs.Add(key);
            }
        }
        foreach (long key in endedPairs) pairs.Remove(key);
    }

    /// <summary>Takes a collider's pairs out of the set and returns those that had been entered.</summary>
    private static ColliderPair[] RemovePairsOf(Dictionary<long, ColliderPair> pairs, Collider c)
    {
        var removed = new List<ColliderPair>();
        foreach ((long key, ColliderPair pair) in pairs.ToArray())
        {
            if (!ReferenceEquals(pair.A, c) && !ReferenceEquals(pair.B, c)) continue;
            pairs.Remove(key);
            if (pair.Entered) removed.Add(pair);
        }
        return removed.ToArray();
    }

    /// <summary>
    /// The active and enabled behaviours that want a callback for a collider: those on its game object and, when its
    /// rigid body sits on an ancestor, those on the rigid body's object. Null when there are none, which is the usual case.
    /// </summary>
    private Behaviour[]? Listeners(Collider collider, Func<BehaviourCallbacks, bool> wants)
    {
        listenerBuffer.Clear();
        GameObject own = collider.gameObject;
        CollectListeners(own, wants);
        Rigidbody? rb = collider.body?.Rigidbody;
        if (rb is not null && !ReferenceEquals(rb.gameObject, own)) CollectListeners(rb.gameObject, wants);
        return listenerBuffer.Count == 0 ? null : listenerBuffer.ToArray();
    }

    private void CollectListeners(GameObject go, Func<BehaviourCallbacks, bool> wants)
    {
        foreach (Component c in go.components)
            if (c is Behaviour b && wants(b.Callbacks) && b.isActiveAndEnabled) listenerBuffer.Add(b);
    }
}
