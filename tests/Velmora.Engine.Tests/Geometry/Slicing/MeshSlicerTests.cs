/*
 * Cuts closed meshes with planes and judges the halves by their geometry, not by stored vertex
 * lists: volumes must add up, surfaces must stay closed, and convex input must give convex output.
 * Test data names a shape, which is built for the case, and a helper turns a direction and a
 * distance into the plane. A cut gives null when it leaves the mesh whole, so the tests that
 * expect halves depend on a plane that really crosses the shape.
 */
namespace Velmora.Engine.Tests.Geometry.Slicing;

using Velmora.Engine.Geometry.Slicing;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

public sealed class MeshSlicerTests
{
    public static Mesh Shape(string name) => name switch
    {
        "box" => PrimitiveMeshes.Box(),
        "ball" => SliceMeshes.Ball(),
        "jar" => SliceMeshes.Jar(),
        "flask" => SliceMeshes.Flask(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The offset is a distance along the normalised normal. The ball's cut at offset 0 runs
    /// through its middle ring of vertices (i = 8 gives a = 0, so y = 0), which tests vertices
    /// lying on the plane.
    /// </summary>
    public static TheoryData<string, Vector3, float> Cuts => new()
    {
        { "box", new Vector3(1f, 0f, 0f), 0.1f },
        { "box", new Vector3(1f, 1f, 0.3f), 0.2f },
        { "ball", new Vector3(0.2f, 1f, -0.4f), 0.05f },
        { "ball", new Vector3(0f, 1f, 0f), 0f },
        { "jar", new Vector3(-0.3f, 0.1f, 1f), -0.12f },
        { "jar", new Vector3(0f, 1f, 0f), 0.3f },
        { "flask", new Vector3(0f, 1f, 0f), -0.28f },
        { "flask", new Vector3(1f, 0.2f, 0f), 0.05f },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void The_halves_are_closed_and_their_volumes_add_up_to_the_whole(string shape, Vector3 normal, float offset)
    {
        Mesh mesh = Shape(shape);
        Plane plane = Through(normal, offset);
        MeshSlice slice = MeshSlicer.Cut(mesh, plane) ?? throw new Xunit.Sdk.XunitException("the plane crosses the mesh and must cut it");

        float whole = MeshVolume.Of(mesh);
        Assert.True(whole > 0f, $"a closed mesh wound clockwise from outside has a positive volume, not {whole}");
        float negative = MeshVolume.Of(slice.Negative), positive = MeshVolume.Of(slice.Positive);
        Assert.True(negative > 0f && positive > 0f, $"both halves have volume: {negative}, {positive}");
        Assert.True(MathF.Abs(negative + positive - whole) <= 1e-4f * whole, $"{negative} + {positive} differs from {whole}");

        foreach (Mesh half in (Mesh[])[slice.Negative, slice.Positive])
        {
            SliceMeshes.AssertClosed(half);
            Assert.Equal(half.vertexCount, half.normals.Length);
            Assert.Equal(half.vertexCount, half.uv.Length);
        }
        // Vertices made by the cut lie on the plane only up to rounding, so both halves get a
        // margin of 1e-5 past it.
        Assert.All(slice.Negative.vertices, p => Assert.True(plane.GetDistanceToPoint(p) <= 1e-5f, $"{p} is on the positive side"));
        Assert.All(slice.Positive.vertices, p => Assert.True(plane.GetDistanceToPoint(p) >= -1e-5f, $"{p} is on the negative side"));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("ball")]
    [InlineData("jar")]
    public void A_convex_mesh_gives_convex_halves_capped_by_faces_that_look_away_from_each_other(string shape)
    {
        Plane plane = Through(new Vector3(0.3f, 1f, 0.2f), 0.08f);
        MeshSlice slice = MeshSlicer.Cut(Shape(shape), plane)!;

        AssertConvex(slice.Negative);
        AssertConvex(slice.Positive);
        // A cap looks out of its own half: the negative half lies behind the plane, so its cap
        // faces along the plane's normal, and the positive half's cap faces against it.
        AssertCap(slice.Negative, plane.normal);
        AssertCap(slice.Positive, -plane.normal);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(-0.5f)]
    [InlineData(0.5f)]
    [InlineData(0.4996f)]
    public void A_plane_that_misses_the_mesh_only_touches_a_face_or_would_shave_off_a_sliver_cuts_nothing(float height)
    {
        // The box reaches from -0.5 to 0.5 in y: 0.6 passes above it, 0.5 and -0.5 lie in its
        // faces, and 0.4996 would leave a slab only 0.0004 thick.
        Assert.Null(MeshSlicer.Cut(PrimitiveMeshes.Box(), Through(Vector3.up, height)));
    }

    [Fact]
    public void A_cut_through_corners_and_along_hard_edges_keeps_each_half_closed()
    {
        // The diagonal plane runs through four corners of the box and along two of its edges.
        MeshSlice slice = MeshSlicer.Cut(PrimitiveMeshes.Box(), Through(new Vector3(1f, -1f, 0f), 0f))!;
        SliceMeshes.AssertClosed(slice.Negative);
        SliceMeshes.AssertClosed(slice.Positive);
        Assert.Equal(0.5f, MeshVolume.Of(slice.Negative), 5);
        Assert.Equal(0.5f, MeshVolume.Of(slice.Positive), 5);
    }

    private static Plane Through(Vector3 normal, float offset)
    {
        Vector3 n = normal.normalized;
        // The signed distance of a point is its dot product with the normal plus the plane's
        // second argument, so the offset goes in negated: up with 0.6 gives the plane y = 0.6.
        return new Plane(n, -offset);
    }

    /// <summary>No vertex lies outside the plane of any face.</summary>
    private static void AssertConvex(Mesh mesh)
    {
        Vector3[] v = mesh.vertices;
        int[] t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The cross product's length is twice the triangle's area; a face this small has no
            // dependable direction to test against.
            if (n.magnitude < 1e-6f) continue;
            n = n.normalized;
            foreach (Vector3 p in v) Assert.True(Vector3.Dot(p - v[t[i]], n) <= 1e-4f, $"{p} lies outside face {i / 3} of {mesh}");
        }
    }

    /// <summary>The cap's vertices carry the cap's normal, and its faces turn that way; its texture coordinates spread over the face.</summary>
    private static void AssertCap(Mesh mesh, Vector3 capNormal)
    {
        int[] t = mesh.triangles;
        // 3 * f + k is corner k of face f. All three corners must carry the cap normal, which
        // leaves out side faces that only share positions with the cap.
        var capFaces = Enumerable.Range(0, t.Length / 3).Where(f => Enumerable.Range(0, 3).All(k => (mesh.normals[t[3 * f + k]] - capNormal).magnitude < 1e-5f)).ToList();
        Assert.NotEmpty(capFaces);
        foreach (int f in capFaces)
        {
            Vector3 a = mesh.vertices[t[3 * f]], b = mesh.vertices[t[3 * f + 1]], c = mesh.vertices[t[3 * f + 2]];
            // Zero passes, so a cap triangle without area does not fail the check.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), capNormal) >= 0f, $"cap face {f} turns the wrong way");
        }
        var uvs = capFaces.SelectMany(f => Enumerable.Range(0, 3).Select(k => mesh.uv[t[3 * f + k]])).Distinct().ToList();
        Assert.True(uvs.Count >= 3, "the cap's texture coordinates are spread over it");
    }
}
