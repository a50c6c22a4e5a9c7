namespace Velmora.Game.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>
/// Draws the dressing below this object, which never moves, with few draws: at start (once the dressing has built its
/// meshes) the meshes that share a look (the same material settings and shadow flags) are merged into one mesh each,
/// on a new child, and the original renderers are switched off.
/// </summary>
public sealed class StaticBatch : Behaviour
{
    private readonly record struct Look(string Shader, Color Color, Texture? Texture, int Queue, bool DoubleSided, bool CastShadows, bool ReceiveShadows);

    protected override void Start()
    {
        var groups = new Dictionary<Look, List<(MeshRenderer Renderer, Mesh Mesh)>>();
        foreach (MeshRenderer renderer in GetComponentsInChildren<MeshRenderer>())
        {
            MeshFilter? filter = renderer.GetComponent<MeshFilter>();
            Material? material = renderer.sharedMaterial;
            if (filter == null || filter.sharedMesh is not { vertexCount: > 0 } mesh || material is null || renderer.sharedMaterials.Length != 1) continue;
            var look = new Look(material.shader, material.color, material.mainTexture, material.renderQueue, material.doubleSided, renderer.castShadows, renderer.receiveShadows);
            if (!groups.TryGetValue(look, out var members)) groups[look] = members = new();
            members.Add((renderer, mesh));
        }
        int index = 0;
        foreach ((Look look, var members) in groups)
        {
            var batch = new GameObject($"{name} batch {++index}");
            batch.transform.SetParent(transform, false);
            batch.AddComponent<MeshFilter>().sharedMesh = Merge(members);
            MeshRenderer drawn = batch.AddComponent<MeshRenderer>();
            drawn.sharedMaterial = members[0].Renderer.sharedMaterial;
            drawn.castShadows = look.CastShadows;
            drawn.receiveShadows = look.ReceiveShadows;
            foreach ((MeshRenderer renderer, _) in members) renderer.enabled = false;
        }
    }

    /// <summary>The meshes in this object's space, one after another.</summary>
    private Mesh Merge(List<(MeshRenderer Renderer, Mesh Mesh)> members)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        Matrix4x4 toBatch = transform.worldToLocalMatrix;
        foreach ((MeshRenderer renderer, Mesh mesh) in members)
        {
            Matrix4x4 m = toBatch * renderer.transform.localToWorldMatrix;
            // Normals go through the inverse transpose, so that scaled shapes keep theirs square to the surface.
            Matrix4x4 normalMatrix = Transposed(m.inverse);
            int first = vertices.Count;
            Vector3[] v = mesh.vertices, n = mesh.normals;
            Vector2[] t = mesh.uv;
            for (int i = 0; i < v.Length; i++)
            {
                vertices.Add(m.MultiplyPoint3x4(v[i]));
                normals.Add(i < n.Length ? normalMatrix.MultiplyVector(n[i]).normalized : Vector3.up);
                uv.Add(i < t.Length ? t[i] : Vector2.zero);
            }
            foreach (int i in mesh.triangles) triangles.Add(first + i);
        }
        var merged = new Mesh($"{name} batch") { vertices = vertices.ToArray(), normals = normals.ToArray(), uv = uv.ToArray(), triangles = triangles.ToArray() };
        merged.RecalculateBounds();
        return merged;
    }

    private static Matrix4x4 Transposed(Matrix4x4 m)
    {
        Matrix4x4 t = m;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++) t[r, c] = m[c, r];
        return t;
    }
}
