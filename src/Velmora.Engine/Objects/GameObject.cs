namespace Velmora.Engine.Objects;

using Velmora.Engine.Runtime;

/// <summary>
/// A node of a scene: a name, a tag, a layer, an active flag, one <see cref="Transform"/> and its components.
/// Lifecycle of its behaviours: Awake, OnEnable (when active and enabled), Start (before the first Update),
/// FixedUpdate / physics callbacks, Update, LateUpdate, OnDisable, OnDestroy.
/// </summary>
public sealed class GameObject : Object
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new();
    private string objectTag = Untagged;
    private int objectLayer;

    public GameObject() : this("GameObject") { }

    public GameObject(string name, params Type[] componentTypes)
    {
        this.name = name;
        IsDormant = Runtime.Scenes.BuildingDormant;
        transform = new Transform { gameObject = this };
        components.Add(transform);
        scene = Runtime.Scenes.SceneForNewObjects;
        scene.AddRoot(this);
        foreach (Type t in componentTypes) AddComponent(t);
    }

    /// <summary>Template assets and objects being built by the scene loader are dormant: their components get no callbacks.</summary>
    internal bool IsDormant { get; set; }

    public Transform transform { get; }

    public Scene scene { get; internal set; }

    public string tag
    {
        get => objectTag;
        set => objectTag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Layer index 0 to 31, named in the project settings.</summary>
    public int layer
    {
        get => objectLayer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is an index from 0 to 31.");
            objectLayer = value;
        }
    }

    public bool activeSelf { get; private set; } = true;

    public bool activeInHierarchy
    {
        get
        {
            if (IsDormant || IsDestroyed) return false;
            for (Transform? t = transform; t is not null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string otherTag) => objectTag == otherTag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        activeSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive != isActive) Runtime.Lifecycle.HierarchyActivationChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type componentType)
    {
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract || componentType == typeof(Transform))
            throw new ArgumentException($"{componentType.Name} cannot be added as a component.", nameof(componentType));
        var component = (Component)Activator.CreateInstance(componentType, nonPublic: true)!;
        AttachComponent(component);
        return component;
    }

    /// <summary>Attaches a constructed component and runs its callbacks as its object's state requires.</summary>
    internal void AttachComponent(Component component)
    {
        component.gameObject = this;
        components.Add(component);
        if (activeInHierarchy) Runtime.Lifecycle.ComponentAdded(component);
    }

    internal void DetachComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (Component c in components)
            if (c is T match && !c.IsDestroyed) found.Add(match);
        return found.ToArray();
    }

    /// <summary>The first component of the type on this object or its descendants, depth first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsDormant) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeSelf) return null;
        T? own = go.GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform child in go.transform.children)
        {
            T? found = FindInChildren<T>(child.gameObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and its descendants, in hierarchy order; inactive objects are skipped unless asked.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>The same into a list the caller keeps (cleared first), for code that asks every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        if (includeInactive || activeInHierarchy || IsDormant) CollectInChildren(this, includeInactive, results);
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> found) where T : class
    {
        if (!includeInactive && !go.activeSelf) return;
        foreach (Component c in go.components)
            if (c is T match && !c.IsDestroyed) found.Add(match);
        foreach (Transform child in go.transform.children) CollectInChildren(child.gameObject, includeInactive, found);
    }

    /// <summary>The first component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            T? found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Calls the method of that name (no parameters, public or not) on each component that has one; returns whether any had it.</summary>
    public bool SendMessage(string methodName) => MessageDispatch.Send(components, methodName);

    /// <summary>The first active root-level or nested object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => EngineRuntime.Current.Scenes.FindGameObject(name);

    internal void MoveToScene(Scene target)
    {
        if (scene == target) return;
        scene.RemoveRoot(this);
        SetSceneRecursive(target);
        if (transform.parent is null) target.AddRoot(this);
    }

    internal void SetSceneRecursive(Scene target)
    {
        scene = target;
        foreach (Transform child in transform.children) child.gameObject.SetSceneRecursive(target);
    }
}
