namespace Velmora.Engine.Runtime;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>
/// Deep copies of game objects and components (Object.Instantiate). The copy of a tree takes each object's name,
/// tag, layer, active flag and local pose, and each component's fields (see <see cref="TreeCopy"/> for what is
/// copied and what is shared). It is built dormant and woken once complete, so Awake sees the copied fields.
/// </summary>
internal sealed partial class ObjectCloner
{
    private readonly EngineRuntime runtime;

    public ObjectCloner(EngineRuntime runtime) => this.runtime = runtime;

    public T Clone<T>(T original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"'{original.name}' has been destroyed and cannot be copied.", nameof(original));
        GameObject source = original switch
        {
            GameObject go => go,
            Component component => component.gameObject,
            _ => throw new ArgumentException($"Only game objects and components can be copied, not {original.GetType().Name}.", nameof(original)),
        };

        var copy = new TreeCopy(runtime);
        GameObject root = null!;
        // Inside another dormant build (a scene being populated) the copy wakes with the rest of it.
        bool wakeNow = !runtime.Scenes.BuildingDormant;
        runtime.Scenes.BuildDormant(() =>
        {
            root = copy.Copy(source);
            Place(root.transform, source.transform, parent, worldSpace, position, rotation);
        });
        if (wakeNow) runtime.Lifecycle.Wake(root);
        return original is GameObject ? (T)(Object)root : (T)copy.CounterpartOf(original);
    }

    /// <summary>
    /// Without a parent, or in world space, the copy keeps the original's world position and rotation; under a parent
    /// otherwise it keeps the original's local pose. A given position and rotation are world values. Scale stays local.
    /// </summary>
    private static void Place(Transform copy, Transform original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation)
    {
        if (parent is not null) copy.SetParent(parent, false);
        if (position is { } p && rotation is { } r) copy.SetPositionAndRotation(p, r);
        else if (parent is null || worldSpace) copy.SetPositionAndRotation(original.position, original.rotation);
    }
}
