namespace Velmora.Engine.Objects;

using System.Collections;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>
/// A component with an enabled flag and the per-frame callbacks. Override only what you need:
/// the engine finds the overridden callbacks once per type, and a behaviour without an Update costs nothing per frame.
/// Order within a frame: Start (once, before the first Update), FixedUpdate and the physics callbacks per fixed step,
/// Update, LateUpdate, OnWillRenderObject while rendering.
/// </summary>
public abstract class Behaviour : Component
{
    private bool isEnabled = true;

    internal BehaviourCallbacks Callbacks { get; }

    /// <summary>Slots in the runtime's callback lists (Update, FixedUpdate, LateUpdate).</summary>
    internal readonly int[] callbackSlots = { -1, -1, -1 };

    internal bool StartCalled { get; set; }

    protected Behaviour()
    {
        Callbacks = BehaviourCallbacks.For(GetType());
    }

    /// <summary>Whether Update and LateUpdate still run while the game is paused (menus do; the game itself stands still).</summary>
    public bool runWhileGamePaused { get; set; }

    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            if (Owner is not null && Owner.activeInHierarchy) Runtime.Lifecycle.EnabledChanged(this, value);
        }
    }

    internal override bool IsEnabledSelf => isEnabled;

    public bool isActiveAndEnabled => isEnabled && IsLive;

    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnJointBreak(float breakForce) { }
    protected virtual void OnApplicationPause(bool pause) { }
    protected virtual void OnWillRenderObject() { }

    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnJointBreak(float breakForce) => OnJointBreak(breakForce);
    internal void CallOnApplicationPause(bool pause) => OnApplicationPause(pause);
    internal void CallOnWillRenderObject() => OnWillRenderObject();

    /// <summary>Starts a timed routine; it runs to its first yield now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) Runtime.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => Runtime.Coroutines.StopAll(this);
}
