namespace Velmora.Engine.Geometry.Slicing;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

/// <summary>Measures of closed meshes.</summary>
public static class MeshVolume
{
    /// <summary>The volume enclosed by a closed mesh whose faces wind clockwise seen from outside, in cubic mesh units.</summary>
    public static float Of(Mesh mesh)
    {
        Vector3[] v = mesh.vertices;
        int[] t = mesh.triangles;
        double sum = 0.0;
        for (int i = 0; i + 2 < t.Length; i += 3)
            sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        return (float)(sum / 6.0);
    }
}
