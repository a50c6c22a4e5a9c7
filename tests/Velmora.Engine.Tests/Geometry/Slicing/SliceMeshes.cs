namespace Velmora.Engine.Tests.Geometry.Slicing;

using Velmora.Engine.Geometry;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

/// <summary>Closed meshes to cut (a convex ball, a convex jar with flat ends, a flask with a narrow neck) and a check that a mesh is closed.</summary>
public static class SliceMeshes
{
    /// <summary>A ball of radius 0.5, 16 segments around and 16 bands from pole to pole (480 triangles).</summary>
    public static Mesh Ball()
    {
        var profile = new List<Vector2>();
        for (int i = 0; i <= 16; i++)
        {
            float a = (i / 16f - 0.5f) * MathF.PI;
            profile.Add(new Vector2(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a)));
        }
        profile[0] = new Vector2(0f, -0.5f);
        profile[^1] = new Vector2(0f, 0.5f);
        return LatheMesh.Build("Ball", profile, 16);
    }

    public static Mesh Jar() => LatheMesh.Build("Jar", [new(0.2f, -0.4f), new(0.35f, -0.2f), new(0.4f, 0.05f), new(0.3f, 0.35f), new(0.15f, 0.45f)], 12);

    public static Mesh Flask() => LatheMesh.Build("Flask", [new(0f, -0.4f), new(0.4f, -0.3f), new(0.4f, 0f), new(0.1f, 0.2f), new(0.1f, 0.4f), new(0.2f, 0.5f)], 10);

    /// <summary>Every edge, with vertices at one position counted as one, belongs to exactly two triangles, once in each direction.</summary>
    public static void AssertClosed(Mesh mesh)
    {
        var weld = new Dictionary<Vector3, int>();
        int Id(int i) => weld.TryGetValue(mesh.vertices[i], out int id) ? id : weld[mesh.vertices[i]] = weld.Count;
        var directed = new Dictionary<(int, int), int>();
        int[] t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                (int, int) edge = (Id(t[i + k]), Id(t[i + (k + 1) % 3]));
                directed[edge] = directed.GetValueOrDefault(edge) + 1;
            }
        foreach (((int a, int b), int count) in directed)
        {
            Assert.True(count == 1, $"edge {a}->{b} of {mesh} is used {count} times in one direction");
            Assert.True(directed.ContainsKey((b, a)), $"edge {a}->{b} of {mesh} has no triangle on its other side");
        }
    }
}
