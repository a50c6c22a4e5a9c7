/*
 * Queues the sibling filter's mesh once per material slot; bounds and drawing share one cached
 * filter lookup.
 */
namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with this renderer's materials.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? filter;

    internal Mesh? Mesh
    {
        get
        {
            if (!filter) filter = GetComponent<MeshFilter>();
            // Reads sharedMesh because the filter's mesh getter would make a copy for this object.
            return filter ? filter!.sharedMesh : null;
        }
    }

    public override Bounds bounds
    {
        get
        {
            Mesh? mesh = Mesh;
            return mesh is null ? new Bounds(transform.position, Vector3.zero) : TransformBounds(mesh.bounds, transform.localToWorldMatrix);
        }
    }

    internal override void Submit(DrawList list, Camera camera)
    {
        Mesh? mesh = Mesh;
        if (mesh is null || mesh.vertexCount == 0) return;
        Matrix4x4 matrix = transform.localToWorldMatrix;
        // The bounds come from the full mesh, whichever level is drawn.
        Mesh drawn = DetailLevel.For(mesh, bounds, list.Sizes);
        // Each slot submits the whole mesh, so two materials mean two Add calls.
        foreach (Material? m in MaterialSlots) list.Add(drawn, matrix, m ?? Runtime.Rendering.DefaultMaterial, this);
    }
}
