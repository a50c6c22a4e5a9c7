/*
 * Checks the scenery of a course: rolling water, low-poly shapes, striped surfaces and the merging
 * of similar pieces into one mesh. Dressed builds an object around one component, and the mesh
 * tests read the result through MeshOf and Facets. The stripe tests look at the painted material
 * instead, including after a switch of the static HazardPalette. The batch test lays out Ramp
 * triangles with Piece under a turned parent and compares world positions before and after
 * merging. A GameTestRuntime has to be alive before objects are built.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;

public class CourseDressingTests
{
    /// <summary>
    /// Runs the setup before the component wakes, so a mesh built on waking already uses the given
    /// settings. Only a MeshRenderer is added here, so the MeshFilter that MeshOf reads has to come
    /// with the component.
    /// </summary>
    private static T Dressed<T>(Action<T>? setup = null) where T : Behaviour =>
        PhysicsScene.Build(typeof(T).Name, Vector3.zero, go =>
        {
            go.AddComponent<MeshRenderer>();
            T component = go.AddComponent<T>();
            setup?.Invoke(component);
        }).GetComponent<T>()!;

    private static Mesh MeshOf(Component c) => c.GetComponent<MeshFilter>()!.sharedMesh!;

    /// <summary>
    /// Yields the three corners of each triangle with the normal of its first corner. That one
    /// normal speaks for the facet only where the mesh is lit flat, with the same normal at all
    /// three corners.
    /// </summary>
    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal)> Facets(Mesh mesh)
    {
        int[] t = mesh.triangles;
        Vector3[] v = mesh.vertices, n = mesh.normals;
        for (int i = 0; i < t.Length; i += 3) yield return (v[t[i]], v[t[i + 1]], v[t[i + 2]], n[t[i]]);
    }

    [Fact]
    public void TheWaterSurfaceCoversItsSizeAndRollsWithinItsWaveHeight()
    {
        using var t = new GameTestRuntime();
        WaterSurface water = Dressed<WaterSurface>(w =>
        {
            w.size = new Vector2(6f, 3f);
            w.cellSize = 1f;
            w.waveHeight = 0.1f;
        });
        Mesh mesh = MeshOf(water);
        // ToArray keeps a copy, so the comparison after 30 frames still works if the surface moves
        // its vertices within the same array.
        Vector3[] before = mesh.vertices.ToArray();

        t.Frames(30);

        Vector3[] after = mesh.vertices;
        // 6 by 3 cells of two triangles with three corners each make 108 vertices, which means
        // that neighbouring facets share none.
        Assert.Equal(6 * 3 * 2 * 3, after.Length);
        // The sheet is centred on its origin, so a size of 6 by 3 reaches from -3 to 3 and from
        // -1.5 to 1.5. The exact comparison also shows that the waves leave the outline in place.
        Assert.Equal((-3f, 3f, -1.5f, 1.5f), (after.Min(p => p.x), after.Max(p => p.x), after.Min(p => p.z), after.Max(p => p.z)));
        Assert.All(after, p => Assert.InRange(p.y, -0.1f, 0.1f));
        // The facets that meet at a grid corner move with it, so that the sheet never opens a gap.
        Assert.All(after.GroupBy(p => (p.x, p.z)), corner => Assert.Single(corner.Select(p => p.y).Distinct()));
        Assert.Contains(Enumerable.Range(0, after.Length), i => MathF.Abs(after[i].y - before[i].y) > 0.01f);
        Assert.All(Facets(mesh), f =>
        {
            // The normals must be recomputed as the corners roll; ones kept from the flat sheet
            // would no longer match the cross product.
            VectorAssert.Near(Vector3.Cross(f.B - f.A, f.C - f.A).normalized, f.Normal);
            Assert.True(f.Normal.y > 0.9f, "a facet of the surface does not face up");
        });
    }

    [Theory]
    [InlineData(LowPolyMesh.Shape.Ball, 80)]
    [InlineData(LowPolyMesh.Shape.Cone, 14)]
    public void ALowPolyShapeIsMadeOfFlatFacetsFacingOutward(LowPolyMesh.Shape shape, int facets)
    {
        using var t = new GameTestRuntime();
        LowPolyMesh dressing = Dressed<LowPolyMesh>(m =>
        {
            m.shape = shape;
            // Seven sides give the cone its 14 facets, two for each side.
            m.sides = 7;
            m.jitter = 0.2f;
        });

        Mesh mesh = MeshOf(dressing);

        Assert.Equal(facets, mesh.triangles.Length / 3);
        Assert.All(Facets(mesh), f =>
        {
            VectorAssert.Near(Vector3.Cross(f.B - f.A, f.C - f.A).normalized, f.Normal);
            // The sum of the corners points from the local origin towards the middle of the facet,
            // and only its sign matters here. The test therefore suits shapes that enclose their
            // origin.
            Assert.True(Vector3.Dot(f.Normal, f.A + f.B + f.C) > 0f, "a facet faces inward");
        });
        // Bounds the effect of the jitter: no corner may be drawn in close to the centre or pushed
        // far out.
        Assert.All(mesh.vertices, v => Assert.InRange(v.magnitude, 0.3f, 0.75f));
    }

    [Fact]
    public void StripesPaintTheRendererInBandsOfTheTwoColoursAlongTheLength()
    {
        using var t = new GameTestRuntime();
        SurfaceStripes stripes = Dressed<SurfaceStripes>(s =>
        {
            s.firstColor = new Color(1f, 0f, 0f);
            s.secondColor = new Color(1f, 1f, 1f);
            s.bandLength = 0.5f;
        });

        t.Frames(1);

        Material material = stripes.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Texture2D bands = Assert.IsType<Texture2D>(material.mainTexture);
        // The texture holds just one pixel for each colour; the tiling checked below repeats this
        // pair, twice along the length for a band length of 0.5.
        Assert.Equal([new Color(1f, 0f, 0f), new Color(1f, 1f, 1f)], bands.GetPixels());
        Assert.Equal(new Vector2(1f, 2f), material.mainTextureScale);
    }

    [Fact]
    public void TheColourBlindFriendlyPaletteRepaintsTheStripesAtOnceAndBack()
    {
        using var t = new GameTestRuntime();
        SurfaceStripes stripes = Dressed<SurfaceStripes>(s => s.firstColor = new Color(1f, 0f, 0f));
        t.Frames(1);
        // Fetches the texture anew at each call, so the checks also hold if repainting replaces
        // the texture or the material.
        Texture2D Bands() => Assert.IsType<Texture2D>(stripes.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);

        // The switch is static and reaches stripes that already exist, so one frame must be enough
        // to repaint them. It has to be turned off again, since the setting belongs to no single
        // object.
        HazardPalette.ColourBlindFriendly = true;
        t.Frames(1);
        Assert.Equal((HazardPalette.EdgeFirst, HazardPalette.EdgeSecond), stripes.PaintedColours);
        // Sums the differences of the three channels and allows 0.02, which leaves room for
        // rounding when a colour is stored as a pixel.
        Assert.All(Bands().GetPixels().Zip([HazardPalette.EdgeFirst, HazardPalette.EdgeSecond]), p => Assert.True(MathF.Abs(p.First.r - p.Second.r) + MathF.Abs(p.First.g - p.Second.g) + MathF.Abs(p.First.b - p.Second.b) < 0.02f));

        HazardPalette.ColourBlindFriendly = false;
        t.Frames(1);
        Assert.Equal(new Color(1f, 0f, 0f), Bands().GetPixels()[0]);
    }

    [Fact]
    public void StripesWithoutARendererSayWhatIsMissing()
    {
        using var t = new GameTestRuntime();
        new GameObject("Edge").AddComponent<SurfaceStripes>();

        t.Frames(1);

        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("SurfaceStripes") && e.Message.Contains("'Edge'"));
    }

    /// <summary>A slanted triangle lit flat: its normal is square to neither axis, so scaling it turns the normal.</summary>
    private static Mesh Ramp()
    {
        Vector3 a = Vector3.zero, b = new(0f, 1f, 1f), c = new(1f, 0f, 0f);
        // The cross product is (0, 1, -1), so the normal is about (0, 0.707, -0.707). Under the
        // scale (2, 0.5, 1) used by Piece, the true normal becomes about (0, 0.894, -0.447), which
        // scaling the normal like a position would not give.
        Vector3 n = Vector3.Cross(b - a, c - a).normalized;
        return new Mesh("ramp") { vertices = [a, b, c], normals = [n, n, n], triangles = [0, 1, 2] };
    }

    /// <summary>A ramp of dressing below the parent: turned, scaled and placed, in a colour, casting shadows or not.</summary>
    private static MeshRenderer Piece(Transform parent, string name, Vector3 position, Color color, bool castShadows = true)
    {
        GameObject go = PhysicsScene.Build(name, position, g =>
        {
            g.transform.localScale = new Vector3(2f, 0.5f, 1f);
            g.AddComponent<MeshFilter>().sharedMesh = Ramp();
            MeshRenderer r = g.AddComponent<MeshRenderer>();
            r.sharedMaterial = Material.Lit(color);
            r.castShadows = castShadows;
        }, parent, Quaternion.Euler(0f, 30f, 0f));
        return go.GetComponent<MeshRenderer>()!;
    }

    [Fact]
    public void AStaticBatchDrawsTheDressingThatLooksAlikeAsOneMeshWhereItStood()
    {
        using var t = new GameTestRuntime();
        GameObject garden = PhysicsScene.Build("Garden", new Vector3(5f, 0f, 0f), go => go.AddComponent<StaticBatch>(), rotation: Quaternion.Euler(0f, -50f, 0f));
        Color green = new(0.4f, 0.7f, 0.4f), grey = new(0.6f, 0.6f, 0.6f);
        // Four pieces must end as three batches: the two green shadow casters merge, the grey rock
        // differs in colour, and the flat bush differs in casting no shadow although it is green
        // too.
        MeshRenderer[] pieces =
        [
            Piece(garden.transform, "Bush1", new Vector3(1f, 0f, 2f), green),
            Piece(garden.transform, "Bush2", new Vector3(-3f, 1f, 4f), green),
            Piece(garden.transform, "Rock", new Vector3(0f, 0f, -2f), grey),
            Piece(garden.transform, "Flat bush", new Vector3(2f, 0f, 6f), green, castShadows: false),
        ];

        t.Frames(1);

        // The original renderers stay below the garden but are switched off, so filtering by
        // enabled leaves the batches alone.
        MeshRenderer[] batches = garden.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled).ToArray();
        Assert.All(pieces, p => Assert.False(p.enabled));
        Assert.Equal(3, batches.Length);
        MeshRenderer greens = Assert.Single(batches, b => b.sharedMaterial!.color == green && b.castShadows);
        Mesh merged = greens.GetComponent<MeshFilter>()!.sharedMesh!;
        // Both sides are compared in world space, which makes the batch's own placement
        // irrelevant. Corners are matched by index, so the merged mesh must keep the order of the
        // pieces: three corners of Bush1, then three of Bush2.
        Vector3[] expected = pieces[..2].SelectMany(p => Ramp().vertices.Select(v => p.transform.TransformPoint(v))).ToArray();
        Vector3[] actual = merged.vertices.Select(v => greens.transform.TransformPoint(v)).ToArray();
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) VectorAssert.Near(expected[i], actual[i]);
        // Recomputes the normals from the merged corners, which catches normals that were copied
        // without regard to a piece's turn and uneven scale.
        Assert.All(Facets(merged), f => VectorAssert.Near(Vector3.Cross(f.B - f.A, f.C - f.A).normalized, f.Normal, 2e-3f));
    }
}
