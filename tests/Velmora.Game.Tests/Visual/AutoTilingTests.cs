/*
 * Checks how a textured piece gets its texture scale from its size, and which material receives
 * that scale. The theories call the static Tiling calculation directly with plain numbers. The
 * other tests build a real piece through Piece, run frames so the component acts, and then compare
 * the renderer's shared material with the one it started with.
 */
namespace Velmora.Game.Tests.Visual;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Game.Tests.Support;
using Velmora.Game.Visual;
using static Velmora.Game.Visual.AutoTiling;

public sealed class AutoTilingTests
{
    /// <summary>A unit plane of 1 m by 1 m (the built-in one is 10 m) showing a 256 × 128 texture.</summary>
    private static (AutoTiling Tiling, MeshRenderer Renderer, Material Original) Piece(RepeatAxis axis, float repeats, Vector3 scale, string materialName = "Planks")
    {
        // The 2:1 texture makes a tile twice as wide as it is high, which the expected scales
        // below depend on.
        var original = new Material { name = materialName, mainTexture = new Texture2D(256, 128) };
        GameObject go = PhysicsScene.Build("Piece", Vector3.zero, g =>
        {
            g.transform.localScale = scale;
            Mesh plane = PrimitiveMeshes.Plane(1);
            // Shrinks the 10 m plane to 1 m, so localScale reads directly as metres. The bounds do
            // not follow new vertices by themselves, hence the recalculation after it.
            plane.vertices = plane.vertices.Select(v => v * 0.1f).ToArray();
            plane.RecalculateBounds();
            g.AddComponent<MeshFilter>().sharedMesh = plane;
            // Assigning sharedMaterial keeps this very instance on the renderer, so callers can
            // tell by reference whether it was replaced.
            g.AddComponent<MeshRenderer>().sharedMaterial = original;
            AutoTiling tiling = g.AddComponent<AutoTiling>();
            tiling.repeatAxis = axis;
            tiling.repeatCount = repeats;
        });
        return (go.GetComponent<AutoTiling>()!, go.GetComponent<MeshRenderer>()!, original);
    }

    /// <summary>
    /// In the second row, 3 repeats over 4 m make a tile 4/3 m wide and, at 2:1, 2/3 m high, so 1 m
    /// of depth takes 1.5 tiles. In the last row, 2 repeats over 1 m of depth give v 2 with a tile
    /// 0.5 m high and 1 m wide, so u is 1.
    /// </summary>
    [Theory]
    [InlineData(RepeatAxis.X, 1f, 4f, 1f, 1f, 2f, 1f)]        // four metres, one 2 m tile per metre of height 1
    [InlineData(RepeatAxis.XZ_RepeatedX, 3f, 4f, 1f, 1f, 3f, 1.5f)]
    [InlineData(RepeatAxis.Z, 1f, 1f, 1f, 4f, 1f, 8f)]       // 4 m long, 1 m wide: 256 px across, each texel 1/256 m
    [InlineData(RepeatAxis.Y, 1f, 2f, 3f, 1f, 1f, 3f)]
    [InlineData(RepeatAxis.XZ_RepeatedZ, 2f, 1f, 1f, 1f, 1f, 2f)]
    public void A_piece_is_tiled_by_its_size_and_its_texture_aspect(RepeatAxis axis, float repeats, float sx, float sy, float sz, float u, float v)
    {
        using var t = new GameTestRuntime();
        // A plane has no height, but the Y case measures height, so its mesh gets 1 there: scale 3
        // then gives 3 m.
        var meshSize = new Vector3(1f, axis == RepeatAxis.Y ? 1f : 0f, 1f);
        Vector2? scale = Tiling(axis, new Vector3(sx, sy, sz), meshSize, 256f, 128f, repeats);
        Assert.Equal((u, v), (scale!.Value.x, scale.Value.y));
    }

    /// <summary>
    /// Null means there is no scale to apply, which spares a division by a zero repeat count from
    /// reaching the material.
    /// </summary>
    [Theory]
    [InlineData(RepeatAxis.XZ_RepeatedX)]
    [InlineData(RepeatAxis.XZ_RepeatedZ)]
    public void A_repeat_count_of_zero_leaves_the_material_untouched(RepeatAxis axis) =>
        Assert.Null(Tiling(axis, Vector3.one, Vector3.one, 256f, 128f, 0f));

    [Fact]
    public void The_piece_gets_its_own_tiled_copy_and_retiles_only_when_it_moves()
    {
        using var t = new GameTestRuntime();
        (AutoTiling tiling, MeshRenderer renderer, Material original) = Piece(RepeatAxis.X, 1f, new Vector3(4f, 1f, 1f));
        // The tiling is applied by the time one frame has run, so the material is read after it.
        t.Host.RunFrames(1);

        Material copy = renderer.sharedMaterial!;
        Assert.NotSame(original, copy);
        Assert.Equal("Planks", copy.name);
        Assert.Equal(new Vector2(2f, 1f), copy.mainTextureScale);
        Assert.Equal(Vector2.one, original.mainTextureScale);

        // Zero serves as a marker: a retiling would overwrite it with (2, 1), so its survival
        // shows that the still piece was skipped.
        copy.mainTextureScale = Vector2.zero;
        t.Host.RunFrames(2);
        Assert.Equal(Vector2.zero, copy.mainTextureScale);   // a still piece is left alone

        // A change of scale counts as a move. At 8 m long with 2 m tiles, u becomes 4, written to
        // the same copy as before.
        tiling.transform.localScale = new Vector3(8f, 1f, 1f);
        t.Host.RunFrames(1);
        Assert.Equal(new Vector2(4f, 1f), copy.mainTextureScale);

        // Immediate destruction runs the clean-up before the next line, so no frame is needed to
        // see the original material back.
        Object.DestroyImmediate(tiling);
        Assert.Same(original, renderer.sharedMaterial);
    }

    /// <summary>
    /// With "Planks_clone" as its name, the material is not copied again, so the scale (2, 1) lands
    /// on the instance the piece was built with.
    /// </summary>
    [Fact]
    public void A_material_named_as_a_clone_is_tiled_in_place()
    {
        using var t = new GameTestRuntime();
        (_, MeshRenderer renderer, Material original) = Piece(RepeatAxis.X, 1f, new Vector3(4f, 1f, 1f), "Planks_clone");
        t.Host.RunFrames(1);
        Assert.Same(original, renderer.sharedMaterial);
        Assert.Equal(new Vector2(2f, 1f), original.mainTextureScale);
    }
}
