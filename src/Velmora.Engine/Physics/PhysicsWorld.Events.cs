namespace Velmora.Engine.Physics;

using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

public sealed partial class PhysicsWorld
{
    private enum EventPhase
    {
        Enter,
        Stay,
        Exit,
    }

    private List<(EventPhase Phase, ColliderPair Pair)> collisionEvents = new(), triggerEvents = new();

    /// <summary>The lists being dispatched; swapped with the gathering lists so that callbacks may cause new events safely.</summary>
    private List<(EventPhase Phase, ColliderPair Pair)> dispatchingCollisions = new(), dispatchingTriggers = new();

    private readonly List<Behaviour> listenerBuffer = new();

    /// <summary>Runs the step's callbacks: collisions, then triggers, then joint breaks. A failing callback is logged and the rest still run.</summary>
    private void DispatchEvents()
    {
        (dispatchingCollisions, collisionEvents) = (collisionEvents, dispatchingCollisions);
        foreach ((EventPhase phase, ColliderPair pair) in dispatchingCollisions) DeliverCollision(phase, pair);
        Recycle(dispatchingCollisions);
        (dispatchingTriggers, triggerEvents) = (triggerEvents, dispatchingTriggers);
        foreach ((EventPhase phase, ColliderPair pair) in dispatchingTriggers) DeliverTrigger(phase, pair);
        Recycle(dispatchingTriggers);
        DispatchJointBreaks();
    }

    /// <summary>Pairs whose Exit has run are free for reuse; pairs ended early by a collider leaving are left to the collector.</summary>
    private void Recycle(List<(EventPhase Phase, ColliderPair Pair)> dispatched)
    {
        foreach ((EventPhase phase, ColliderPair pair) in dispatched)
            if (phase == EventPhase.Exit && !pair.EndedEarly) freePairs.Push(pair);
        dispatched.Clear();
    }

    private void DeliverCollision(EventPhase phase, ColliderPair pair)
    {
        // A callback may already have ended the pair by disabling or destroying one of its colliders.
        if (pair.EndedEarly && phase != EventPhase.Exit) return;
        DeliverCollisionTo(phase, pair, forA: true);
        DeliverCollisionTo(phase, pair, forA: false);
    }

    private void DeliverCollisionTo(EventPhase phase, ColliderPair pair, bool forA)
    {
        Behaviour[]? targets = Listeners(forA ? pair.A : pair.B, phase, trigger: false);
        if (targets is not null) CallCollision(targets, phase, CollisionFor(pair, forA));
    }

    // Kept apart from the listener search: the closures below would otherwise be allocated on every call.
    private static void CallCollision(Behaviour[] targets, EventPhase phase, Collision collision)
    {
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
        if (pair.EndedEarly && phase != EventPhase.Exit) return;
        DeliverTriggerTo(phase, pair.A, pair.B);
        DeliverTriggerTo(phase, pair.B, pair.A);
    }

    private void DeliverTriggerTo(EventPhase phase, Collider self, Collider other)
    {
        Behaviour[]? targets = Listeners(self, phase, trigger: true);
        if (targets is not null) CallTrigger(targets, phase, other);
    }

    private static void CallTrigger(Behaviour[] targets, EventPhase phase, Collider other)
    {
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

    /// <summary>
    /// The active and enabled behaviours that want a callback for a collider: those on its game object and, when its
    /// rigid body sits on an ancestor, those on the rigid body's object. Null when there are none, which is the usual case.
    /// </summary>
    private Behaviour[]? Listeners(Collider collider, EventPhase phase, bool trigger)
    {
        listenerBuffer.Clear();
        GameObject own = collider.gameObject;
        CollectListeners(own, phase, trigger);
        Rigidbody? rb = collider.body?.Rigidbody;
        if (rb is not null && !ReferenceEquals(rb.gameObject, own)) CollectListeners(rb.gameObject, phase, trigger);
        return listenerBuffer.Count == 0 ? null : listenerBuffer.ToArray();
    }

    private void CollectListeners(GameObject go, EventPhase phase, bool trigger)
    {
        foreach (Component c in go.components)
            if (c is Behaviour b && Wants(b.Callbacks, phase, trigger) && b.isActiveAndEnabled) listenerBuffer.Add(b);
    }

    private static bool Wants(BehaviourCallbacks c, EventPhase phase, bool trigger) => (phase, trigger) switch
    {
        (EventPhase.Enter, false) => c.CollisionEnter,
        (EventPhase.Stay, false) => c.CollisionStay,
        (EventPhase.Exit, false) => c.CollisionExit,
        (EventPhase.Enter, true) => c.TriggerEnter,
        (EventPhase.Stay, true) => c.TriggerStay,
        _ => c.TriggerExit,
    };
}
