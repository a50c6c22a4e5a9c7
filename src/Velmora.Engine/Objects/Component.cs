namespace Velmora.Engine.Objects;

/// <summary>Something attached to a game object. Engine components use the lifecycle hooks; game code derives from <see cref="Behaviour"/>.</summary>
public abstract class Component : Object
{
    private GameObject? owner;

    public GameObject gameObject
    {
        get => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");
        internal set => owner = value;
    }

    /// <summary>The game object, or null before the component is attached.</summary>
    internal GameObject? Owner => owner;

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => owner is null ? base.name : owner.name;
        set { if (owner is null) base.name = value; else owner.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string otherTag) => gameObject.CompareTag(otherTag);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Whether this component itself is switched on (behaviours have an enabled flag; other components always are).</summary>
    internal virtual bool IsEnabledSelf => true;

    internal bool AwakeCalled { get; set; }

    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool IsLive { get; set; }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called when the settings of the component are edited; nothing calls it outside an editor, tests may.</summary>
    protected virtual void OnValidate() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Runs the settings-edited hook, as an editor would after a change.</summary>
    public void NotifySettingsEdited() => OnValidate();

    internal void MarkComponentDestroyed() => MarkDestroyed();
}
