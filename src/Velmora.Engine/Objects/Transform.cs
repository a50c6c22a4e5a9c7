/*
 * Keeps the parent-child tree of game objects and converts between local and world poses. Local
 * position, rotation and scale are what is stored; world values are computed from them on demand.
 * A write marks the transform and its descendants dirty through MarkChanged, and the next world
 * read goes through EnsureWorld, which refreshes the ancestors first. World setters convert their
 * value into the parent's frame and store it as a local one. SetParent changes both ends of the
 * parent link and keeps scene roots, scene membership and activation in step.
 */
namespace Velmora.Engine.Objects;

using System.Collections;
using Velmora.Engine.Mathematics;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent. World values are derived
/// and cached; any change of position, rotation, scale or parent sets <see cref="hasChanged"/> on it and its descendants.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    private Vector3 localPos;
    /// <summary>
    /// The setters normalize before storing, so the rest of the class can treat this as a unit
    /// quaternion.
    /// </summary>
    private Quaternion localRot = Quaternion.identity;
    private Vector3 localScl = Vector3.one;
    private Transform? parentTransform;
    /// <summary>
    /// The other end of parentTransform. Link through SetParent, because adding here alone leaves
    /// the child's parent, the scene roots and the cached world values unchanged.
    /// </summary>
    internal readonly List<Transform> children = new();

    /// <summary>
    /// When this is false the ancestors are clean too, because EnsureWorld refreshes them first. It
    /// follows that a dirty transform has only dirty descendants, which MarkChanged relies on.
    /// </summary>
    private bool worldDirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.identity;
    private Matrix4x4 localToWorld = Matrix4x4.identity;

    /// <summary>
    /// GameObject's constructor creates its single transform and sets the owner; AddComponent
    /// refuses this type.
    /// </summary>
    internal Transform() { }

    /// <summary>Set by any change of position, rotation, scale or parent; left for components to clear.</summary>
    public bool hasChanged { get; set; } = true;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkChanged(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = value.normalized; MarkChanged(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkChanged(); }
    }

    public Vector3 localEulerAngles
    {
        get => localRot.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get { EnsureWorld(); return worldPosition; }
        set => localPosition = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return worldRotation; }
        // World rotation is parent * local, so the parent's part is removed from the left. With
        // the parent turned 90 degrees about Y and 120 wanted about the same axis, the local
        // rotation becomes 30.
        set => localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = localScl;
            for (Transform? p = parentTransform; p is not null; p = p.parentTransform) s = Vector3.Scale(s, p.localScl);
            return s;
        }
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        // Builds the whole rotation from the one direction, so any earlier turn about that axis is
        // lost; the right setter does the same.
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Matrix4x4 localToWorldMatrix { get { EnsureWorld(); return localToWorld; } }
    /// <summary>
    /// Only the forward matrix is cached here; the inverse is requested again on each read, so keep
    /// it in a local when converting many points.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    /// <summary>
    /// Writes the fields directly instead of using the two setters, so the subtree is marked once
    /// rather than twice.
    /// </summary>
    public void SetPositionAndRotation(Vector3 newPosition, Quaternion newRotation)
    {
        if (parentTransform is null)
        {
            localPos = newPosition;
            localRot = newRotation.normalized;
        }
        else
        {
            localPos = parentTransform.InverseTransformPoint(newPosition);
            localRot = (Quaternion.Inverse(parentTransform.rotation) * newRotation).normalized;
        }
        MarkChanged();
    }

    public void SetLocalPositionAndRotation(Vector3 newLocalPosition, Quaternion newLocalRotation)
    {
        localPos = newLocalPosition;
        localRot = newLocalRotation.normalized;
        MarkChanged();
    }

    /// <summary>
    /// Points take position, rotation and scale; directions only rotation; vectors rotation and
    /// scale. For an unrotated transform at (5, 0, 0) with scale 2, (1, 0, 0) becomes (7, 0, 0) as
    /// a point, (1, 0, 0) as a direction and (2, 0, 0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) => Rotate(Quaternion.Euler(eulerDegrees), relativeTo);

    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self) =>
        Rotate(Quaternion.AngleAxis(angleDegrees, axis), relativeTo);

    private void Rotate(Quaternion delta, Space relativeTo)
    {
        // Multiplying on the right turns about the transform's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self) localRotation = localRot * delta;
        else rotation = delta * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        Quaternion q = Quaternion.AngleAxis(angleDegrees, axis);
        // Swings the offset from the pivot, then turns the object by the same amount. Half a turn
        // about Y around (1, 0, 0) takes (3, 0, 0) to (-1, 0, 0).
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 direction = worldPosition - position;
        // A target at the transform's own position gives no direction, so the rotation is left as
        // it is.
        if (direction.sqrMagnitude > 0f) rotation = Quaternion.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);
    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parentTransform) return;
        // Starting at newParent itself also rejects parenting to oneself. The check comes before
        // any change, so a throw leaves the tree intact; a cycle would make the upward walks
        // endless.
        for (Transform? p = newParent; p is not null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException($"Cannot make '{name}' a child of its own descendant '{newParent!.name}'.");

        // The world pose and active state must be read before the links change, since they derive
        // from the old parent.
        Vector3 keepPosition = position;
        Quaternion keepRotation = rotation;
        Vector3 keepScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;

        // Runs while gameObject.scene is still the old scene, as the root entry has to be removed
        // from there.
        if (parentTransform is null) gameObject.scene.RemoveRoot(gameObject);
        else parentTransform.children.Remove(this);

        parentTransform = newParent;
        if (newParent is null) gameObject.scene.AddRoot(gameObject);
        else
        {
            newParent.children.Add(this);
            if (newParent.gameObject.scene != gameObject.scene) gameObject.SetSceneRecursive(newParent.gameObject.scene);
        }

        if (worldPositionStays)
        {
            Vector3 parentScale = newParent?.lossyScale ?? Vector3.one;
            localScl = new Vector3(SafeDivide(keepScale.x, parentScale.x), SafeDivide(keepScale.y, parentScale.y), SafeDivide(keepScale.z, parentScale.z));
            worldDirty = true;
            SetPositionAndRotation(keepPosition, keepRotation);
        }
        else MarkChanged();

        // Compared only once links and pose are final, so whatever the notification triggers sees
        // the finished hierarchy. Moving an active object under an inactive parent is one case
        // that reports a change.
        bool isActive = gameObject.activeInHierarchy;
        if (wasActive != isActive) Runtime.Lifecycle.HierarchyActivationChanged(gameObject, isActive);
    }

    /// <summary>
    /// Finds the local scale that restores a world scale: 6 under a parent of 2 gives 3. Under a
    /// parent axis of 0 no factor can do so, and the value is kept undivided.
    /// </summary>
    private static float SafeDivide(float a, float b) => b == 0f ? a : a / b;

    /// <summary>A descendant by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        // Each part is looked up among direct children only, so a grandchild needs its full path,
        // such as "Arm/Hand". The first child with a matching name is taken, without going back to
        // try a later namesake.
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform child in current.children)
                if (child.name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// A transform counts as a child of itself here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Iterates over a copy, so a loop body may re-parent or detach children without invalidating
    /// the enumeration.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void MarkChanged()
    {
        worldDirty = true;
        hasChanged = true;
        // A child already dirty and flagged is skipped, which keeps repeated writes between two
        // world reads cheap. One whose hasChanged was cleared while it stayed dirty is still
        // visited and flagged again.
        foreach (Transform child in children)
            if (!child.worldDirty || !child.hasChanged) child.MarkChanged();
    }

    private void EnsureWorld()
    {
        if (!worldDirty) return;
        if (parentTransform is null)
        {
            worldPosition = localPos;
            worldRotation = localRot;
            localToWorld = Matrix4x4.TRS(localPos, localRot, localScl);
        }
        else
        {
            // Reading the parent's matrix refreshes it first, recursively up to the root. With an
            // unrotated parent at (10, 0, 0) of scale 2, local (1, 0, 0) lands at (12, 0, 0).
            Matrix4x4 parentMatrix = parentTransform.localToWorldMatrix;
            worldPosition = parentMatrix.MultiplyPoint3x4(localPos);
            // Composed from the rotations rather than extracted from the matrix, which also
            // contains scale; normalizing stops rounding errors from building up along deep
            // chains.
            worldRotation = (parentTransform.rotation * localRot).normalized;
            localToWorld = parentMatrix * Matrix4x4.TRS(localPos, localRot, localScl);
        }
        worldDirty = false;
    }
}

/// <summary>
/// Selects the axes for Translate and Rotate, which both default to Self.
/// </summary>
public enum Space
{
    World,
    Self,
}
