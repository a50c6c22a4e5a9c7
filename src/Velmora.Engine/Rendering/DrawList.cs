namespace Velmora.Engine.Rendering;

using System.Runtime.CompilerServices;
using Velmora.Engine.Mathematics;

/// <summary>
/// What one camera draws in one frame: opaque surfaces first, then blended ones from back to front. Opaque surfaces
/// of one material and mesh stay side by side (a backend draws them in one go), and these groups go nearest first,
/// so that the depth test spares the pixels they hide from being shaded again.
/// </summary>
internal sealed class DrawList
{
    /// <summary>A surface to draw, with its box in the world, which sorting and the backend both look at.</summary>
    internal readonly record struct Item(Mesh Mesh, Matrix4x4 Matrix, Bounds Bounds, Material Material, int Queue, int SortingOrder, float Distance, ShadowFlags Shadows);

    private readonly List<Item> items = new();
    private readonly Dictionary<(Material, Mesh), float> nearestOfGroup = new(SameSurface.Instance);
    private readonly Comparison<Item> compare;

    public DrawList() => compare = Compare;

    public IReadOnlyList<Item> Items => items;

    /// <summary>How large things look in the view being drawn, for choosing levels of detail.</summary>
    public ScreenSize Sizes { get; private set; }

    public void Reset(ScreenSize sizes)
    {
        items.Clear();
        Sizes = sizes;
    }

    /// <summary>Distance is the squared one from the eye: to a blended surface's origin, to the nearest point of an opaque one's box.</summary>
    public void Add(Mesh mesh, Matrix4x4 matrix, Material material, Renderer source)
    {
        Bounds bounds = Renderer.TransformBounds(mesh.bounds, matrix);
        float distance = material.isTransparent ? (matrix.GetPosition() - Sizes.Eye).sqrMagnitude : Renderer.SqrDistance(bounds, Sizes.Eye);
        ShadowFlags shadows = (source.castShadows && !material.isTransparent ? ShadowFlags.Cast : 0) | (source.receiveShadows ? ShadowFlags.Receive : 0);
        items.Add(new Item(mesh, matrix, bounds, material, material.renderQueue, source.sortingOrder, distance, shadows));
    }

    public void Sort()
    {
        nearestOfGroup.Clear();
        foreach (Item item in items)
        {
            if (item.Queue >= Material.TransparentQueue) continue;
            (Material, Mesh) group = (item.Material, item.Mesh);
            if (!nearestOfGroup.TryGetValue(group, out float nearest) || item.Distance < nearest) nearestOfGroup[group] = item.Distance;
        }
        items.Sort(compare);
    }

    private int Compare(Item a, Item b)
    {
        int byQueue = a.Queue.CompareTo(b.Queue);
        if (byQueue != 0) return byQueue;
        if (a.Queue < Material.TransparentQueue)
        {
            int byNearest = nearestOfGroup[(a.Material, a.Mesh)].CompareTo(nearestOfGroup[(b.Material, b.Mesh)]);
            if (byNearest != 0) return byNearest;
            int byMaterial = RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
            return byMaterial != 0 ? byMaterial : RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(RuntimeHelpers.GetHashCode(b.Mesh));
        }
        int byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
        return byOrder != 0 ? byOrder : b.Distance.CompareTo(a.Distance);
    }

    /// <summary>Groups by the very material and mesh objects, whatever their Equals says.</summary>
    private sealed class SameSurface : IEqualityComparer<(Material, Mesh)>
    {
        public static readonly SameSurface Instance = new();

        public bool Equals((Material, Mesh) x, (Material, Mesh) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((Material, Mesh) obj) => HashCode.Combine(RuntimeHelpers.GetHashCode(obj.Item1), RuntimeHelpers.GetHashCode(obj.Item2));
    }
}
