namespace Velmora.Engine.Rendering;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>
/// Draws a mesh deformed by bones, skinned on the CPU: each vertex moves with up to four bones, weighted, from the
/// pose it was laid out in (the mesh's bind poses) to where the bones are now. The result is in this object's space.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [NonSerialized] private readonly Mesh drawn = new("Skinned");
    [NonSerialized] private Matrix4x4[] skin = [];
    [NonSerialized] private bool reported;

    public Mesh? sharedMesh { get; set; }

    /// <summary>The transforms the bone indices of the mesh's weights refer to.</summary>
    public Transform[] bones { get; set; } = [];

    /// <summary>Keeps the mesh animated but undrawn, while the renderer stays enabled.</summary>
    public bool forceRenderingOff { get; set; }

    public override Bounds bounds
    {
        get
        {
            if (sharedMesh is null) return new Bounds(transform.position, Vector3.zero);
            BakeMesh(drawn);
            drawn.RecalculateBounds();
            return TransformBounds(drawn.bounds, transform.localToWorldMatrix);
        }
    }

    /// <summary>Writes the current pose into <paramref name="into"/>: skinned vertices and normals, the mesh's triangles and uv.</summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Mesh? source = sharedMesh;
        if (source is null)
        {
            into.Clear();
            return;
        }
        Vector3[] vertices = source.vertices, normals = source.normals;
        BoneWeight[] weights = source.boneWeights;
        bool skinned = SkinMatrices(source);
        var outVertices = into.vertexCount == vertices.Length ? into.vertices : new Vector3[vertices.Length];
        var outNormals = into.normals.Length == normals.Length ? into.normals : new Vector3[normals.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!skinned || i >= weights.Length)
            {
                outVertices[i] = vertices[i];
                if (i < normals.Length) outNormals[i] = normals[i];
                continue;
            }
            BoneWeight w = weights[i];
            Vector3 p = Vector3.zero, n = Vector3.zero;
            float total = 0f;
            Add(w.boneIndex0, w.weight0, vertices[i], normals, i, ref p, ref n, ref total);
            Add(w.boneIndex1, w.weight1, vertices[i], normals, i, ref p, ref n, ref total);
            Add(w.boneIndex2, w.weight2, vertices[i], normals, i, ref p, ref n, ref total);
            Add(w.boneIndex3, w.weight3, vertices[i], normals, i, ref p, ref n, ref total);
            outVertices[i] = total > 0f ? p / total : vertices[i];
            if (i < normals.Length) outNormals[i] = total > 0f ? n.normalized : normals[i];
        }
        into.vertices = outVertices;
        into.normals = outNormals;
        if (!ReferenceEquals(into.triangles, source.triangles)) into.triangles = source.triangles;
        if (!ReferenceEquals(into.uv, source.uv)) into.uv = source.uv;
    }

    private void Add(int bone, float weight, Vector3 vertex, Vector3[] normals, int i, ref Vector3 p, ref Vector3 n, ref float total)
    {
        if (weight <= 0f || (uint)bone >= skin.Length) return;
        p += skin[bone].MultiplyPoint3x4(vertex) * weight;
        if (i < normals.Length) n += skin[bone].MultiplyVector(normals[i]) * weight;
        total += weight;
    }

    /// <summary>Per bone, mesh space at bind time to this object's space now; false when the bones do not fit the mesh.</summary>
    private bool SkinMatrices(Mesh source)
    {
        Matrix4x4[] bindposes = source.bindposes;
        if (source.boneWeights.Length == 0) return false;
        if (bindposes.Length != bones.Length || Array.Exists(bones, b => !b))
        {
            if (!reported)
                Log.Error($"SkinnedMeshRenderer on '{name}': mesh '{source.name}' has {bindposes.Length} bind poses for {bones.Length} bones (or a bone is missing); it is drawn unskinned");
            reported = true;
            return false;
        }
        if (skin.Length != bones.Length) skin = new Matrix4x4[bones.Length];
        Matrix4x4 toLocal = transform.worldToLocalMatrix;
        for (int b = 0; b < bones.Length; b++) skin[b] = toLocal * bones[b].localToWorldMatrix * bindposes[b];
        return true;
    }

    internal override void Submit(DrawList list, Camera camera)
    {
        // Culling read this view's bounds just before, which baked the pose into the drawn mesh.
        if (forceRenderingOff || sharedMesh is null || sharedMesh.vertexCount == 0) return;
        Matrix4x4 matrix = transform.localToWorldMatrix;
        foreach (Material? m in MaterialSlots) list.Add(drawn, matrix, m ?? Runtime.Rendering.DefaultMaterial, this);
    }
}
