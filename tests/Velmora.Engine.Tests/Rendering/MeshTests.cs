/*
 * Checks the geometry of the built-in meshes, the recalculation of normals, the version and copy
 * rules of Mesh, and the lookup of built-in assets by name. The geometry tests build their meshes
 * directly through PrimitiveMeshes and need no runtime. The lookup test opens a runtime, because
 * the asset registry belongs to it.
 */
namespace Velmora.Engine.Tests.Rendering;

using Velmora.Engine.Content;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Pairs each name with the size its bounds must have. A plane has no height and a quad no
    /// depth, so those sides are zero.
    /// </summary>
    public static TheoryData<string, Vector3> Primitives => new()
    {
        { "Box", new Vector3(1f, 1f, 1f) },
        { "Sphere", new Vector3(1f, 1f, 1f) },
        { "Capsule", new Vector3(1f, 2f, 1f) },
        { "Cylinder", new Vector3(1f, 2f, 1f) },
        { "Plane", new Vector3(10f, 0f, 10f) },
        { "Quad", new Vector3(1f, 1f, 0f) },
    };

    /// <summary>
    /// Quad is the fallback, so a name added to Primitives needs its own arm here or it is tested
    /// as a quad.
    /// </summary>
    private static Mesh Built(string name) => name switch
    {
        "Box" => PrimitiveMeshes.Box(),
        "Sphere" => PrimitiveMeshes.Sphere(),
        "Capsule" => PrimitiveMeshes.Capsule(),
        "Cylinder" => PrimitiveMeshes.Cylinder(),
        "Plane" => PrimitiveMeshes.Plane(),
        _ => PrimitiveMeshes.Quad(),
    };

    [Theory, MemberData(nameof(Primitives))]
    public void Primitive_has_unit_normals_clockwise_faces_and_its_nominal_size(string name, Vector3 size)
    {
        Mesh mesh = Built(name);

        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        Assert.All(mesh.normals, n => Assert.InRange(n.magnitude, 0.999f, 1.001f));
        Assert.Equal(Vector3.zero, mesh.bounds.center);
        Assert.Equal(size, mesh.bounds.size);

        // Each non-degenerate triangle, wound clockwise from the front, faces the way its vertex normals point.
        int[] t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.vertices[t[i]], b = mesh.vertices[t[i + 1]], c = mesh.vertices[t[i + 2]];
            // In this left-handed frame the cross product of the two edges points to the side from
            // which the corners run clockwise. Its length is twice the triangle's area.
            Vector3 face = Vector3.Cross(b - a, c - a);
            // A triangle without area, as when two corners coincide, has no facing to compare.
            if (face.sqrMagnitude < 1e-12f) continue;
            // The sum serves as well as the average, because just the sign of the dot product is
            // tested.
            Vector3 normals = mesh.normals[t[i]] + mesh.normals[t[i + 1]] + mesh.normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0f, $"{name} triangle {i / 3} faces against its normals");
        }
    }

    /// <summary>
    /// Plane and Quad are left out because they lie flat through the origin: their normals are at
    /// right angles to the vertex positions and the dot product would be zero.
    /// </summary>
    [Theory]
    [InlineData("Box")]
    [InlineData("Sphere")]
    [InlineData("Capsule")]
    [InlineData("Cylinder")]
    public void Closed_primitive_normals_point_outwards(string name)
    {
        Mesh mesh = Built(name);
        // These shapes are convex and centred on the origin, so a vertex's own position can stand
        // for the outward direction.
        for (int i = 0; i < mesh.vertexCount; i++)
            Assert.True(Vector3.Dot(mesh.normals[i], mesh.vertices[i]) > 0f, $"{name} vertex {i} at {mesh.vertices[i]} has an inward normal {mesh.normals[i]}");
    }

    [Fact]
    public void Recalculated_normals_average_the_faces_around_a_shared_vertex()
    {
        // Two triangles folded along the z axis like a roof ridge: the shared edge's normal points straight up.
        var mesh = new Mesh
        {
            vertices = [new(0f, 0f, 0f), new(0f, 0f, 1f), new(-1f, -1f, 0f), new(1f, -1f, 0f)],
            triangles = [0, 2, 1, 0, 1, 3],
        };
        // The first triangle's cross product is (-1, 1, 0) and the second's is (1, 1, 0). Vertices
        // 0 and 1 belong to both, and the sum (0, 2, 0) normalises to straight up; vertices 2 and
        // 3 keep the normal of their single face.
        mesh.RecalculateNormals();

        Assert.Equal(Vector3.up, mesh.normals[0]);
        Assert.Equal(Vector3.up, mesh.normals[1]);
        Assert.Equal(new Vector3(-1f, 1f, 0f).normalized, mesh.normals[2]);
        Assert.Equal(new Vector3(1f, 1f, 0f).normalized, mesh.normals[3]);
    }

    [Fact]
    public void Every_assignment_bumps_the_version_and_a_copy_is_independent()
    {
        Mesh mesh = PrimitiveMeshes.Quad();
        int before = mesh.version;
        Vector3[] vertices = mesh.vertices;
        vertices[0] = new Vector3(-2f, -2f, 0f);
        mesh.vertices = vertices;
        // Only growth is required, not a step of one, so an assignment may raise the version by
        // more.
        Assert.True(mesh.version > before);

        Mesh copy = mesh.Copy();
        copy.vertices[1] = new Vector3(9f, 9f, 9f);
        // The copy must hold its own vertex array, or the write above would show up in the first
        // mesh.
        Assert.NotEqual(new Vector3(9f, 9f, 9f), mesh.vertices[1]);
        mesh.RecalculateBounds();
        // The moved corner is now the lowest in x and y, so it sets the minimum once the bounds
        // are recalculated.
        Assert.Equal(new Vector3(-2f, -2f, 0f), mesh.bounds.min);
    }

    [Fact]
    public void Built_in_assets_are_found_by_name_and_colour_materials_are_made_on_request()
    {
        using var test = new RecordingRuntime();
        AssetRegistry assets = test.Runtime.Assets;

        foreach (string name in (string[])["Box", "Sphere", "Capsule", "Cylinder", "Plane", "Quad"])
            Assert.Equal(name, assets.Get<Mesh>(name)!.name);
        Assert.Equal(Material.LitShader, assets.Get<Material>("Grass")!.shader);

        Material orange = assets.Get<Material>("#FF8000")!;
        // The digits are pairs in the order red, green, blue: FF is 1, 80 is 128 of 255, and 00 is
        // 0.
        Assert.Equal(new Color(1f, 128f / 255f, 0f), orange.color);
        Assert.False(orange.isTransparent);
        // A fourth pair is alpha, here 128 of 255, and anything below full makes the material
        // transparent. A name that is no valid colour gives null, not a default material.
        Assert.True(assets.Get<Material>("#FF800080")!.isTransparent);
        Assert.Null(assets.Get<Material>("#nonsense"));
    }
}
