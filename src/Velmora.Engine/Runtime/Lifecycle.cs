/*
 * Tracks which components are live and drives their callbacks. Added components, enabled changes
 * and activation changes lead to Enable and Disable, which keep the per-phase callback lists and
 * the pause listeners in step with IsLive. The Run methods then walk those lists. Behaviours
 * without StartCalled are passed over there, so RunPendingStarts has to come before the updates it
 * should unlock. Callbacks can change this state while it is being walked, hence the array
 * snapshots and repeated checks.
 */
namespace Velmora.Engine.Runtime;

using Velmora.Engine.Logging;
using Velmora.Engine.Objects;

/// <summary>
/// Runs the component callbacks in the order the game relies on: per game object all Awakes, then all OnEnables,
/// parents before children; Start once before a behaviour's first update; OnDisable before OnDestroy.
/// An exception in a callback is logged and the frame goes on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly CallbackList updates = new(0);
    private readonly CallbackList fixedUpdates = new(1);
    private readonly CallbackList lateUpdates = new(2);
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> pauseListeners = new();
    private readonly CoroutineScheduler coroutines;

    public Lifecycle(CoroutineScheduler coroutines) => this.coroutines = coroutines;

    public void ComponentAdded(Component component)
    {
        // Awake may disable the component or deactivate its object, so the enable conditions are
        // read only after it has run.
        if (!component.AwakeCalled) RunAwake(component);
        if (component.IsEnabledSelf && !component.IsLive && component.gameObject.activeInHierarchy) Enable(component);
    }

    public void EnabledChanged(Behaviour behaviour, bool enabled)
    {
        if (enabled)
        {
            if (!behaviour.AwakeCalled) RunAwake(behaviour);
            if (!behaviour.IsLive && behaviour.enabled && behaviour.gameObject.activeInHierarchy) Enable(behaviour);
        }
        else if (behaviour.IsLive) Disable(behaviour);
    }

    public void HierarchyActivationChanged(GameObject go, bool active)
    {
        if (active) Activate(go);
        else Deactivate(go);
    }

    /// <summary>Ends the dormant state of a freshly built tree and runs its callbacks if it is active.</summary>
    public void Wake(GameObject root)
    {
        ClearDormant(root);
        if (root.activeInHierarchy) Activate(root);
    }

    private static void ClearDormant(GameObject go)
    {
        go.IsDormant = false;
        foreach (Transform child in go.transform.children) ClearDormant(child.gameObject);
    }

    private void Activate(GameObject go)
    {
        // An inactive child ends the descent here, so its subtree gets no Awake until it is
        // activated.
        if (!go.activeInHierarchy) return;
        Component[] components = go.components.ToArray();
        foreach (Component c in components)
            if (!c.AwakeCalled && !c.IsDestroyed) RunAwake(c);
        // The conditions are tested again for each component, because an earlier callback can
        // destroy it or deactivate the object.
        foreach (Component c in components)
            if (c.IsEnabledSelf && !c.IsLive && !c.IsDestroyed && go.activeInHierarchy) Enable(c);
        foreach (Transform child in go.transform.children.ToArray()) Activate(child.gameObject);
    }

    /// <summary>Disables every live component of the tree; routines of a deactivated object end.</summary>
    public void Deactivate(GameObject go)
    {
        foreach (Component c in go.components.ToArray())
        {
            // Routines are stopped even for behaviours that are not live; EnabledChanged has no
            // such step when it disables one.
            if (c is Behaviour b) coroutines.StopAll(b);
            if (c.IsLive) Disable(c);
        }
        foreach (Transform child in go.transform.children.ToArray()) Deactivate(child.gameObject);
    }

    private static void RunAwake(Component c)
    {
        // Set before the call, so Awake is not entered again if it toggles its own component, nor
        // retried after it throws.
        c.AwakeCalled = true;
        Invoke(c.CallAwake);
    }

    private void Enable(Component c)
    {
        c.IsLive = true;
        if (c is Behaviour b)
        {
            if (b.Callbacks.Update) updates.Add(b);
            if (b.Callbacks.FixedUpdate) fixedUpdates.Add(b);
            if (b.Callbacks.LateUpdate) lateUpdates.Add(b);
            if (b.Callbacks.ApplicationPause) pauseListeners.Add(b);
            // Disable does not take a behaviour out of pendingStart, so toggling it before Start
            // can queue it twice; RunPendingStarts skips the second entry through StartCalled.
            // Without a Start callback the flag is set at once, or CallbackList.Run would keep
            // skipping the behaviour.
            if (!b.StartCalled)
            {
                if (b.Callbacks.Start) pendingStart.Add(b);
                else b.StartCalled = true;
            }
        }
        Invoke(c.CallOnEnable);
    }

    public void Disable(Component c)
    {
        c.IsLive = false;
        if (c is Behaviour b)
        {
            updates.Remove(b);
            fixedUpdates.Remove(b);
            lateUpdates.Remove(b);
            pauseListeners.Remove(b);
        }
        Invoke(c.CallOnDisable);
    }

    public void RunDestroyCallback(Component c)
    {
        if (c.AwakeCalled) Invoke(c.CallOnDestroy);
    }

    /// <summary>Start of every enabled behaviour that has not started, including ones created by another Start.</summary>
    public void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            Behaviour[] batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (Behaviour b in batch)
            {
                // A behaviour disabled since it was queued is dropped here; Enable queues it again
                // when it next goes live.
                if (b.StartCalled || b.IsDestroyed || !b.isActiveAndEnabled) continue;
                b.StartCalled = true;
                Invoke(b.CallStart);
            }
        }
    }

    public void RunFixedUpdate() => fixedUpdates.Run(static b => b.CallFixedUpdate());
    public void RunUpdate(bool gamePaused)
    {
        if (gamePaused) updates.Run(static b => { if (b.runWhileGamePaused) b.CallUpdate(); });
        else updates.Run(static b => b.CallUpdate());
    }

    public void RunLateUpdate(bool gamePaused)
    {
        if (gamePaused) lateUpdates.Run(static b => { if (b.runWhileGamePaused) b.CallLateUpdate(); });
        else lateUpdates.Run(static b => b.CallLateUpdate());
    }

    public void BroadcastPause(bool paused)
    {
        // An earlier listener can disable a later one in the snapshot, so each is checked just
        // before its call.
        foreach (Behaviour b in pauseListeners.ToArray())
            if (b.isActiveAndEnabled) Invoke(() => b.CallOnApplicationPause(paused));
    }

    public static void Invoke(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>A list of behaviours that can change while it is being run: additions wait for the next run, removals leave holes that are closed afterwards.</summary>
    private sealed class CallbackList
    {
        /// <summary>
        /// Position in each behaviour's callbackSlots where this list keeps the behaviour's index
        /// in items, or -1 when it is absent. Add, Remove and Compact keep the two in step, so
        /// Remove needs no search.
        /// </summary>
        private readonly int slot;
        private readonly List<Behaviour?> items = new();
        private int holes;
        private int depth;

        public CallbackList(int slot) => this.slot = slot;

        public void Add(Behaviour b)
        {
            if (b.callbackSlots[slot] >= 0) return;
            b.callbackSlots[slot] = items.Count;
            items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            int index = b.callbackSlots[slot];
            if (index < 0) return;
            items[index] = null;
            b.callbackSlots[slot] = -1;
            holes++;
        }

        public void Run(Action<Behaviour> call)
        {
            depth++;
            // Fixed up front: a behaviour removed and added again during the run lands at or past
            // count, so it is not called twice.
            int count = items.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour? b = items[i];
                if (b is null || !b.StartCalled) continue;
                try { call(b); }
                catch (Exception e) { Log.Exception(e); }
            }
            depth--;
            // Only the outermost run compacts, because moving items would shift them under the
            // index of a run still in progress.
            if (depth == 0 && holes > 0) Compact();
        }

        private void Compact()
        {
            int write = 0;
            for (int read = 0; read < items.Count; read++)
            {
                Behaviour? b = items[read];
                if (b is null) continue;
                // With [A, null, C], C moves to index 1 and its slot becomes 1; the leftover third
                // entry is then cut.
                b.callbackSlots[slot] = write;
                items[write++] = b;
            }
            items.RemoveRange(write, items.Count - write);
            holes = 0;
        }
    }
}
