namespace Velmora.Game.Util;

using System.Reflection;
using Velmora.Engine.Input;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Core;

/// <summary>
/// Small operations shared across the game: what the pointer is over, tree walks, an in-place shuffle, component
/// copies and geometric tests. Shuffles draw from the game's seeded random numbers, so a seed reproduces them.
/// </summary>
public static class Utils
{
    /// <summary>A free slot for any object; nothing else reads it.</summary>
    public static object? Contract { get; set; }

    /// <summary>
    /// Whether the pointer is over a UI element: any element when <paramref name="targetObject"/> is null, else that
    /// object, or with <paramref name="includeChild"/> anything below it.
    /// </summary>
    public static bool IsPointerOverUIObject(GameObject? targetObject, bool includeChild)
    {
        IReadOnlyList<UIHit> hits = EventSystem.RaycastAll(Input.mousePosition);
        if (targetObject == null) return hits.Count > 0;
        foreach (UIHit hit in hits)
        {
            if (hit.gameObject == targetObject) return true;
            if (includeChild && targetObject.transform.childCount > 0 && IncludeChild(targetObject.transform, hit.gameObject)) return true;
        }
        return false;
    }

    public static bool IsPointerOverUIObjectWithTag(string tag) =>
        EventSystem.RaycastAll(Input.mousePosition).Any(hit => hit.gameObject.CompareTag(tag));

    /// <summary>Whether <paramref name="target"/> lies anywhere below <paramref name="parent"/>.</summary>
    public static bool IncludeChild(Transform parent, GameObject target)
    {
        foreach (Transform child in parent)
        {
            if (child.gameObject == target) return true;
            if (child.childCount > 0 && IncludeChild(child, target)) return true;
        }
        return false;
    }

    public static void SetLayerRecursively(GameObject target, int layer)
    {
        target.layer = layer;
        foreach (Transform child in target.transform) SetLayerRecursively(child.gameObject, layer);
    }

    /// <summary>Fisher–Yates, in place (the shuffle birds use too).</summary>
    public static void Shuffle<T>(IList<T> list) => Shuffling.Shuffle(list);

    /// <summary>Equal within the smallest positive float, which in practice is exact equality.</summary>
    public static bool IsEqual(float a, float b) => b - float.Epsilon <= a && a <= b + float.Epsilon;

    /// <summary>
    /// Copies the properties (writable, not obsolete) and fields that <paramref name="other"/>'s own class declares
    /// onto <paramref name="comp"/>; null when the two are of different classes.
    /// </summary>
    public static T? GetCopyOf<T>(Component comp, T other) where T : Component
    {
        Type type = comp.GetType();
        if (type != other.GetType()) return null;
        const BindingFlags Own = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (PropertyInfo p in type.GetProperties(Own))
        {
            if (!p.CanWrite || !p.CanRead || p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(ObsoleteAttribute), true)) continue;
            try { p.SetValue(comp, p.GetValue(other)); }
            catch (TargetInvocationException e) { Log.Error(e.InnerException?.Message ?? e.Message); }
            catch (ArgumentException e) { Log.Error(e.Message); }
        }
        foreach (FieldInfo f in type.GetFields(Own))
            f.SetValue(comp, f.GetValue(other));
        return comp as T;
    }

    /// <summary>Adds a component of the class to the object and gives it the state of <paramref name="toAdd"/>.</summary>
    public static T AddComponent<T>(GameObject go, T toAdd) where T : Component => GetCopyOf(go.AddComponent<T>(), toAdd)!;

    /// <summary>
    /// Whether the point lies inside the collider: a ray from the point towards the collider's centre of bounds meets
    /// the collider's surface only from outside. A point farther than <paramref name="castMaxDistance"/> from it also
    /// comes out true, so pass a distance that spans the collider.
    /// </summary>
    public static bool IsPointInsideCollider(Vector3 point, Collider? collider, float castMaxDistance)
    {
        if (collider == null) return false;
        Vector3 direction = collider.bounds.center - point;
        foreach (RaycastHit hit in Physics.RaycastAll(point, direction.normalized, castMaxDistance))
            if (hit.collider == collider) return false;
        return true;
    }

    /// <summary>The product of the y and z extents of the mesh's own bounding box; 0 without a mesh.</summary>
    public static float GetYZAreaOfMesh(Mesh? mesh) => mesh == null ? 0f : mesh.bounds.size.y * mesh.bounds.size.z;

    /// <summary>Whether the point lies strictly inside the main camera's view and in front of it.</summary>
    public static bool IsPointVisibleFromMainCamera(Vector3 targetPoint)
    {
        Camera? camera = Camera.main;
        if (camera == null) return false;
        Vector3 v = camera.WorldToViewportPoint(targetPoint);
        return v.x > 0f && v.x < 1f && v.y > 0f && v.y < 1f && v.z > 0f;
    }
}
