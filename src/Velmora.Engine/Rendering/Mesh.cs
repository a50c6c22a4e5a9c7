namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;

/// <summary>
/// Geometry made in code: vertices with normals, texture coordinates and optional colours, and triangles as index triples.
/// Triangles wind clockwise seen from their front, so <c>Cross(b - a, c - a)</c> points out of the surface.
/// Every assignment bumps <see cref="version"/> so that backends upload the mesh again; after editing an array
/// in place, assign it back (or call <see cref="MarkModified"/>).
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertexArray = [];
    private Vector3[] normalArray = [];
    private Vector2[] uvArray = [];
    private Color[] colorArray = [];
    private int[] triangleArray = [];
    private BoneWeight[] boneWeightArray = [];
    private Matrix4x4[] bindposeArray = [];

    public Mesh() { }

    public Mesh(string name) => this.name = name;

    public string name { get; set; } = "";

    public Vector3[] vertices { get => vertexArray; set { vertexArray = value ?? []; MarkModified(); } }

    /// <summary>One unit normal per vertex; empty until set or recalculated.</summary>
    public Vector3[] normals { get => normalArray; set { normalArray = value ?? []; MarkModified(); } }

    public Vector2[] uv { get => uvArray; set { uvArray = value ?? []; MarkModified(); } }

    /// <summary>Per-vertex colours multiplied with the material colour; empty means white.</summary>
    public Color[] colors { get => colorArray; set { colorArray = value ?? []; MarkModified(); } }

    public int[] triangles { get => triangleArray; set { triangleArray = value ?? []; MarkModified(); } }

    /// <summary>For skinning: one entry per vertex; empty for a rigid mesh.</summary>
    public BoneWeight[] boneWeights { get => boneWeightArray; set { boneWeightArray = value ?? []; MarkModified(); } }

    /// <summary>For skinning: per bone, the inverse of its mesh-space pose when the vertices were laid out.</summary>
    public Matrix4x4[] bindposes { get => bindposeArray; set { bindposeArray = value ?? []; MarkModified(); } }

    public int vertexCount => vertexArray.Length;

    /// <summary>The local box around the vertices, updated by <see cref="RecalculateBounds"/>.</summary>
    public Bounds bounds { get; set; }

    /// <summary>Grows with every change; a backend re-uploads the mesh when it differs from what it uploaded.</summary>
    public int version { get; private set; }

    /// <summary>
    /// Coarser versions of this mesh, finest first, that a renderer may draw instead while the mesh is small on
    /// screen; dropped when the mesh changes, as they would no longer match it.
    /// </summary>
    internal IReadOnlyList<Mesh>? coarserLevels { get; private set; }

    /// <summary>Gives this mesh its coarser levels, finest first.</summary>
    internal Mesh WithCoarserLevels(params Mesh[] levels)
    {
        coarserLevels = levels;
        return this;
    }

    public void MarkModified()
    {
        version++;
        coarserLevels = null;
    }

    public void Clear()
    {
        vertexArray = [];
        normalArray = [];
        uvArray = [];
        colorArray = [];
        triangleArray = [];
        boneWeightArray = [];
        bindposeArray = [];
        bounds = default;
        MarkModified();
    }

    public void RecalculateBounds()
    {
        if (vertexArray.Length == 0) { bounds = default; return; }
        Vector3 min = vertexArray[0], max = vertexArray[0];
        foreach (Vector3 v in vertexArray)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles, each face weighted by its area; vertices shared by faces are averaged.</summary>
    public void RecalculateNormals()
    {
        var sums = new Vector3[vertexArray.Length];
        for (int t = 0; t + 2 < triangleArray.Length; t += 3)
        {
            int a = triangleArray[t], b = triangleArray[t + 1], c = triangleArray[t + 2];
            Vector3 face = Vector3.Cross(vertexArray[b] - vertexArray[a], vertexArray[c] - vertexArray[a]);
            sums[a] += face;
            sums[b] += face;
            sums[c] += face;
        }
        for (int i = 0; i < sums.Length; i++)
        {
            Vector3 n = sums[i].normalized;
            sums[i] = n.sqrMagnitude > 0f ? n : Vector3.up;
        }
        normals = sums;
    }

    /// <summary>A deep copy, for renderers that change their own mesh.</summary>
    public Mesh Copy() => new(name)
    {
        vertexArray = (Vector3[])vertexArray.Clone(),
        normalArray = (Vector3[])normalArray.Clone(),
        uvArray = (Vector2[])uvArray.Clone(),
        colorArray = (Color[])colorArray.Clone(),
        triangleArray = (int[])triangleArray.Clone(),
        boneWeightArray = (BoneWeight[])boneWeightArray.Clone(),
        bindposeArray = (Matrix4x4[])bindposeArray.Clone(),
        bounds = bounds,
    };

    public override string ToString() => $"Mesh '{name}' ({vertexCount} vertices, {triangleArray.Length / 3} triangles)";
}
