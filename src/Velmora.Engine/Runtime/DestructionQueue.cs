/*
 * Collects destruction requests and carries them out at the end of the frame, after rendering and
 * the end-of-frame routines. Request queues an object now or after a delay in game time,
 * ProcessEndOfFrame moves due delays into the queue and empties it, and DestroyNow picks the
 * teardown by type. Callbacks run before objects are marked destroyed, so they still see them
 * intact.
 */
namespace Velmora.Engine.Runtime;

using Velmora.Engine.Logging;
using Velmora.Engine.Objects;

/// <summary>Destruction requests of a frame, carried out at its end: OnDisable of everything live, then OnDestroy.</summary>
internal sealed class DestructionQueue
{
    private const string TransformRefused = "Destroying a transform is not allowed; destroy its game object instead.";

    private readonly EngineRuntime runtime;
    private readonly List<Object> dueThisFrame = new();
    private readonly List<(Object target, double time)> delayed = new();

    public DestructionQueue(EngineRuntime runtime) => this.runtime = runtime;

    public void Request(Object obj, float delay)
    {
        if (obj is Transform)
        {
            Log.Error(TransformRefused);
            return;
        }
        if (delay > 0f)
        {
            // IsDestroyRequested stays unset during the delay, so an immediate request can still
            // destroy the object sooner.
            delayed.Add((obj, runtime.Time.Time + delay));
            return;
        }
        if (obj.IsDestroyRequested) return;
        obj.IsDestroyRequested = true;
        dueThisFrame.Add(obj);
    }

    public void ProcessEndOfFrame()
    {
        double now = runtime.Time.Time;
        // Walks backwards so that RemoveAt doesn't shift entries not yet visited.
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            if (delayed[i].time > now) continue;
            Request(delayed[i].target, 0f);
            delayed.RemoveAt(i);
        }
        // Callbacks may request more destruction. The batch is copied and the list cleared first,
        // and the loop repeats until those requests are done in this frame too.
        while (dueThisFrame.Count > 0)
        {
            Object[] batch = dueThisFrame.ToArray();
            dueThisFrame.Clear();
            foreach (Object obj in batch) DestroyNow(obj);
        }
    }

    public void DestroyNow(Object obj)
    {
        // An object can be queued itself and also fall with its parent earlier in the same batch.
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform: Log.Error(TransformRefused); break;
            case Component c: DestroyComponent(c); break;
            case ServiceObject service: service.DestroyService(); break;
            default: obj.MarkDestroyed(); break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsLive) runtime.Lifecycle.Disable(c);
        runtime.Lifecycle.RunDestroyCallback(c);
        // Comes after the destroy callback, so routines started there are stopped as well.
        if (c is Behaviour b) runtime.Coroutines.StopAll(b);
        if (c.Owner is { } owner) owner.DetachComponent(c);
        c.MarkComponentDestroyed();
    }

    private void DestroyGameObject(GameObject go)
    {
        // The hierarchy is deactivated before the first destroy callback runs, and before
        // collecting, so changes made by its callbacks are picked up.
        if (go.activeInHierarchy) runtime.Lifecycle.Deactivate(go);
        var all = new List<GameObject>();
        Collect(go, all);
        // Each component list is copied because a callback may change it.
        foreach (GameObject g in all)
            foreach (Component c in g.components.ToArray())
            {
                runtime.Lifecycle.RunDestroyCallback(c);
                if (c is Behaviour b) runtime.Coroutines.StopAll(b);
            }
        // Only the top object is unlinked; its descendants stay attached to it and are marked
        // destroyed with it.
        Transform? parent = go.transform.parent;
        if (parent is null) go.scene.RemoveRoot(go);
        else parent.children.Remove(go.transform);
        foreach (GameObject g in all)
        {
            foreach (Component c in g.components) c.MarkComponentDestroyed();
            g.MarkDestroyed();
        }
    }

    /// <summary>
    /// Adds a parent before its children, which sets the order of the destroy callbacks.
    /// </summary>
    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (Transform child in go.transform.children) Collect(child.gameObject, into);
    }
}
