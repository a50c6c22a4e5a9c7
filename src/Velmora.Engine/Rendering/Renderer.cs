namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>
/// Something drawn in the world. A live renderer is drawn by every enabled camera whose culling mask holds its layer
/// and whose view it is in; just before, the behaviours of its object that override OnWillRenderObject are called.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] shared = [null];

    /// <summary>The copies this renderer made of its materials; a copy of the renderer makes its own.</summary>
    [NonSerialized] private Material?[] ownCopies = [];

    /// <summary>The first material, possibly shared with other renderers; null draws the engine's default material.</summary>
    public Material? sharedMaterial
    {
        get => shared[0];
        set => shared[0] = value;
    }

    /// <summary>All materials; each is drawn over the whole mesh in turn. The array is copied in and out.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])shared.Clone();
        set => shared = value is { Length: > 0 } ? (Material?[])value.Clone() : [null];
    }

    /// <summary>This renderer's own copy of the first material, made on first use so that changes to it affect no other renderer.</summary>
    public Material material => OwnMaterial(0);

    public Material[] materials
    {
        get
        {
            var result = new Material[shared.Length];
            for (int i = 0; i < result.Length; i++) result[i] = OwnMaterial(i);
            return result;
        }
    }

    public bool castShadows { get; set; } = true;
    public bool receiveShadows { get; set; } = true;

    /// <summary>Among blended surfaces, higher orders are drawn later, over lower ones.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>True while the renderer is live and its object is in the view of some camera this frame.</summary>
    public bool isVisible { get; internal set; }

    internal IReadOnlyList<Material?> MaterialSlots => shared;

    private Material OwnMaterial(int index)
    {
        if (ownCopies.Length != shared.Length) Array.Resize(ref ownCopies, shared.Length);
        if (shared[index] is null || !ReferenceEquals(shared[index], ownCopies[index]))
            shared[index] = ownCopies[index] = new Material(shared[index] ?? Runtime.Rendering.DefaultMaterial);
        return shared[index]!;
    }

    protected override void OnEnable() => Runtime.Rendering.Register(this);

    protected override void OnDisable()
    {
        isVisible = false;
        Runtime.Rendering.Unregister(this);
    }

    /// <summary>Adds what this renderer draws for the camera to the frame's draw list.</summary>
    internal abstract void Submit(DrawList list, Camera camera);

    /// <summary>Calls OnWillRenderObject on the live behaviours of this object that override it.</summary>
    internal void NotifyWillRender()
    {
        foreach (Component c in gameObject.components)
            if (c is Behaviour { Callbacks.WillRenderObject: true } b && b.isActiveAndEnabled)
                Lifecycle.Invoke(b.CallOnWillRenderObject);
    }

    /// <summary>The squared distance from the point to the nearest point of the box; 0 inside it.</summary>
    internal static float SqrDistance(Bounds box, Vector3 point) => Vector3.Max(Vector3.Max(box.min - point, point - box.max), Vector3.zero).sqrMagnitude;

    /// <summary>The world box of a local box under a matrix.</summary>
    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        Vector3 center = m.MultiplyPoint3x4(local.center);
        Vector3 e = local.extents;
        Vector3 extents = new(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(center, extents * 2f);
    }
}
