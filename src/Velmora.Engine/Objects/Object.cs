namespace Velmora.Engine.Objects;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Runtime;

/// <summary>
/// Base of everything the engine owns: game objects, components and scene-independent services.
/// A destroyed object compares equal to null (==, != and the implicit bool). Destruction requested
/// during a frame takes effect at the end of that frame; until then the object keeps working.
/// Never use ?. or ?? on engine objects: they bypass the null comparison.
/// </summary>
public abstract class Object
{
    private readonly int instanceId;
    private string objectName = "";

    protected Object()
    {
        Runtime = EngineRuntime.Current;
        instanceId = Runtime.NextInstanceId();
    }

    internal EngineRuntime Runtime { get; }

    /// <summary>True once destruction has taken effect.</summary>
    internal bool IsDestroyed { get; private protected set; }

    /// <summary>True from the moment destruction was requested.</summary>
    internal bool IsDestroyRequested { get; set; }

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    public int GetInstanceID() => instanceId;

    /// <summary>Requests destruction at the end of the frame, or at the end of the frame in which the delay has passed.</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Runtime.Destruction.Request(obj, delay);
    }

    /// <summary>Destroys at once, running OnDisable and OnDestroy now.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Runtime.Destruction.DestroyNow(obj);
    }

    /// <summary>Keeps a root game object (or the game object of a component) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        GameObject? go = target switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        go.transform.root.gameObject.MoveToScene(go.Runtime.Scenes.DontDestroyOnLoadScene);
    }

    /// <summary>A deep copy of a live object or of a template asset: components, their fields and children, with references inside the copy pointing into the copy.</summary>
    public static T Instantiate<T>(T original) where T : Object => Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object => Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : Object =>
        original.Runtime.Cloner.Clone(original, parent, instantiateInWorldSpace, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object =>
        original.Runtime.Cloner.Clone(original, null, true, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object =>
        original.Runtime.Cloner.Clone(original, parent, true, position, rotation);

    /// <summary>The first live object of the type: services, then components of active game objects in loaded scenes.</summary>
    public static T? FindObjectOfType<T>() where T : class => EngineRuntime.Current.FindObjectOfType<T>();

    public static T[] FindObjectsOfType<T>() where T : class => EngineRuntime.Current.FindObjectsOfType<T>();

    internal void MarkDestroyed() => IsDestroyed = true;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aMissing = a is null || a.IsDestroyed;
        bool bMissing = b is null || b.IsDestroyed;
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? obj) => obj is not null && !obj.IsDestroyed;

    public override bool Equals(object? other) => other is Object o ? this == o : other is null && IsDestroyed;

    public override int GetHashCode() => instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";
}
