namespace Velmora.Engine.Rendering;

using System.Runtime.CompilerServices;
using Velmora.Engine.Mathematics;

/// <summary>What one camera draws in one frame: opaque surfaces first, then blended ones from back to front.</summary>
internal sealed class DrawList
{
    internal readonly record struct Item(Mesh Mesh, Matrix4x4 Matrix, Material Material, int Queue, int SortingOrder, float Distance, ShadowFlags Shadows);

    private readonly List<Item> items = new();

    public IReadOnlyList<Item> Items => items;

    /// <summary>How large things look in the view being drawn, for choosing levels of detail.</summary>
    public ScreenSize Sizes { get; private set; }

    public void Reset(ScreenSize sizes)
    {
        items.Clear();
        Sizes = sizes;
    }

    public void Add(Mesh mesh, Matrix4x4 matrix, Material material, Renderer source)
    {
        float distance = material.isTransparent ? (matrix.GetPosition() - Sizes.Eye).sqrMagnitude : 0f;
        ShadowFlags shadows = (source.castShadows && !material.isTransparent ? ShadowFlags.Cast : 0) | (source.receiveShadows ? ShadowFlags.Receive : 0);
        items.Add(new Item(mesh, matrix, material, material.renderQueue, source.sortingOrder, distance, shadows));
    }

    public void Sort() => items.Sort(static (a, b) =>
    {
        int byQueue = a.Queue.CompareTo(b.Queue);
        if (byQueue != 0) return byQueue;
        if (a.Queue < Material.TransparentQueue)
        {
            // Opaque surfaces of one material and mesh side by side, so that a backend can draw them in one go.
            int byMaterial = RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
            return byMaterial != 0 ? byMaterial : RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(RuntimeHelpers.GetHashCode(b.Mesh));
        }
        int byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
        return byOrder != 0 ? byOrder : b.Distance.CompareTo(a.Distance);
    });
}
