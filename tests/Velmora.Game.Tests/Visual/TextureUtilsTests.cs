/*
 * Checks texture resizing, reading back from render textures, masking, and storing PNG files in
 * the data folder. Sources are generated from functions of u and v, so the expected colour of a
 * pixel follows from its position. The file tests save or write below
 * Application.persistentDataPath and load again through TextureUtils. Failures are expected as a
 * null texture and a logged line, so several tests also inspect the runtime's messages.
 */
namespace Velmora.Game.Tests.Visual;

using System.Buffers.Binary;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Game.Tests.Support;
using Velmora.Game.Visual;

public sealed class TextureUtilsTests
{
    /// <summary>
    /// For 200 × 100 the central square is 100 wide, giving scale 100/200 = 0.5, and starts 50 in,
    /// giving offset 50/200 = 0.25. The second row is the same with the axes swapped.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 0.5f, 1f, 0.25f, 0f)]
    [InlineData(100f, 200f, 1f, 0.5f, 0f, 0.25f)]
    public void Resizing_to_a_square_samples_the_central_square(float width, float height, float sx, float sy, float ox, float oy)
    {
        (Vector2 scale, Vector2 offset) = TextureUtils.ResizeSampling(width, height, new Rect(0f, 0f, width, height), 64f, 64f);
        Assert.Equal((sx, sy, ox, oy), (scale.x, scale.y, offset.x, offset.y));
    }

    [Fact]
    public void A_resized_texture_shows_the_central_square_of_its_source()
    {
        using var t = new GameTestRuntime();
        // The green band fills exactly the central square, so one red pixel in the result means
        // the sampling reached too far.
        Texture2D wide = Texture2D.Generate("wide", 200, 100, (u, _) => u is > 0.25f and < 0.75f ? Color.green : Color.red);
        // Point filtering picks single texels; a smooth filter would mix red into the pixels at
        // the band's edge.
        wide.filterMode = FilterMode.Point;

        Texture2D? square = TextureUtils.GetResized(wide, 64, 64);

        Assert.NotNull(square);
        Assert.Equal((64, 64), (square.width, square.height));
        Assert.All(square.GetPixels(), p => Assert.Equal(Color.green, p));
        Assert.Contains(t.Messages, m => m.Contains("scale.x=0.5, scale.y=1") && m.Contains("offset.x=0.25, offset.y=0"));
    }

    [Fact]
    public void A_read_past_the_right_edge_is_logged_and_read_across_the_whole_width()
    {
        using var t = new GameTestRuntime();
        var rt = new RenderTexture(256, 256);
        Graphics.Blit(Texture2D.Generate("ramp", 256, 256, (u, v) => new Color(u, v, 0f)), rt, Vector2.one, Vector2.zero);

        // The request ends at 10 + 300 = 310, beyond the width of 256. The read then covers x from
        // 0 to 256 and keeps the requested height of 50.
        Texture2D? read = rt.ConvertToTexture(new Rect(10f, 0f, 300f, 50f));

        Assert.Contains("rt.width=256, read request=310", t.Messages);
        Assert.NotNull(read);
        Assert.Equal((256, 50), (read.width, read.height));
        // The ramp's first texel centre is 0.5/256, about 0.002, whereas a read from x = 10 would
        // give about 0.041, which two decimals tell apart.
        Assert.Equal(0.5f / 256f, read.GetPixel(0, 0).r, 2);   // from x = 0, not 10
        // The read must leave no render target active, or later drawing and reading would go to
        // this one.
        Assert.Null(RenderTexture.active);
        // An extension method can be called on null, and here that gives null instead of an
        // exception.
        Assert.Null(((RenderTexture?)null).ConvertToTexture());
    }

    [Fact]
    public void A_mask_cuts_the_tinted_texture_and_an_overlay_is_blended_over_it()
    {
        using var t = new GameTestRuntime();
        Texture2D white = Texture2D.Generate("white", 8, 8, (_, _) => Color.white);
        Texture2D leftHalf = Texture2D.Generate("mask", 8, 8, (u, _) => u < 0.5f ? Color.white : Color.clear);
        // Half-transparent blue covers the lower half alone, so one result has both a blended and
        // an untouched area.
        Texture2D overlay = Texture2D.Generate("overlay", 8, 8, (_, v) => v < 0.5f ? new Color(0f, 0f, 1f, 0.5f) : Color.clear);
        (white.filterMode, leftHalf.filterMode, overlay.filterMode) = (FilterMode.Point, FilterMode.Point, FilterMode.Point);

        Texture2D masked = TextureUtils.GetMaskedTexture(white, leftHalf, Color.red, null)!;
        // Pixel (1, 6) is in the left half that the mask keeps, and (6, 6) in the right half that
        // it clears.
        Assert.Equal(Color.red, masked.GetPixel(1, 6));
        Assert.Equal(0f, masked.GetPixel(6, 6).a);

        Texture2D covered = TextureUtils.GetMaskedTexture(white, leftHalf, Color.red, overlay)!;
        Color blended = covered.GetPixel(1, 1);
        // Half blue over red gives 0.5 red and 0.5 blue. Eight-bit channels can't hold 0.5 exactly
        // (128/255 is about 0.502), hence the rounding.
        Assert.Equal((0.5f, 0f, 0.5f, 1f), (MathF.Round(blended.r, 1), blended.g, MathF.Round(blended.b, 1), blended.a));
        Assert.Equal(Color.red, covered.GetPixel(1, 6));
    }

    [Fact]
    public void A_texture_saved_in_the_data_folder_loads_back_with_its_pixels()
    {
        using var t = new GameTestRuntime();
        Texture2D picture = Texture2D.Generate("picture", 6, 4, (u, v) => new Color(u, v, 1f - u, 1f));

        // The test does not create the nested folder itself, so saving has to do it.
        TextureUtils.SaveTextureAsPNG(picture, "shots/today", "picture.png");
        string path = Path.Combine(Application.persistentDataPath, "shots", "today", "picture.png");
        Assert.True(File.Exists(path));
        Assert.Contains($"SaveTextureAsPNG: path={path}", t.Messages);

        Texture2D? loaded = TextureUtils.LoadTextureFromPNG("shots/today", "picture.png", markNonReadable: false);
        Assert.NotNull(loaded);
        Assert.Equal(picture.GetPixels(), loaded.GetPixels());
        Assert.Equal(picture.GetPixels(), loaded.ToTexture2D()!.GetPixels());

        // Marked non-readable, the texture still loads, but its pixels can no longer be read by
        // scripts.
        Texture2D? sealedCopy = TextureUtils.LoadTextureFromPNG("shots/today", "picture.png", markNonReadable: true);
        Assert.False(sealedCopy!.isReadable);
    }

    /// <summary>
    /// The rows try climbing out through the folder, an absolute folder, and file names that are
    /// more than a plain name. "sub/picture.png" would stay inside the data folder and is refused
    /// all the same.
    /// </summary>
    [Theory]
    [InlineData("..", "picture.png")]
    [InlineData("shots/../..", "picture.png")]
    [InlineData("/tmp", "picture.png")]
    [InlineData("shots", "../picture.png")]
    [InlineData("shots", "sub/picture.png")]
    [InlineData("shots", "..")]
    public void A_name_leaving_the_data_folder_is_refused_and_touches_nothing(string folder, string file)
    {
        using var t = new GameTestRuntime();
        // The place beside the data folder that ".." with "picture.png" would resolve to. A
        // leftover there is deleted first, so the check at the end speaks for this run.
        string outside = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Application.persistentDataPath))!, "picture.png");
        File.Delete(outside);
        // A listing of the whole tree before the calls; comparing it afterwards reveals any new
        // file or folder.
        string[] before = Directory.GetFileSystemEntries(Application.persistentDataPath, "*", SearchOption.AllDirectories);

        TextureUtils.SaveTextureAsPNG(Texture2D.Generate("p", 2, 2, (_, _) => Color.red), folder, file);
        Assert.Null(TextureUtils.LoadTextureFromPNG(folder, file, false));

        Assert.Equal(before, Directory.GetFileSystemEntries(Application.persistentDataPath, "*", SearchOption.AllDirectories));
        Assert.False(File.Exists(outside));
        // One line comes from the save and one from the load, so neither refusal is silent.
        Assert.Equal(2, t.Messages.Count(m => m.Contains("is refused")));
    }

    [Theory]
    [InlineData("huge")]
    [InlineData("short")]
    [InlineData("missing")]
    public void A_bad_file_yields_no_texture_and_a_log_line(string kind)
    {
        using var t = new GameTestRuntime();
        string path = Path.Combine(Application.persistentDataPath, "bad.png");
        byte[] png = Texture2D.Generate("p", 4, 4, (_, _) => Color.red).EncodeToPNG();
        // In a PNG the width is a big-endian integer at byte 16, after the 8-byte signature and
        // the header chunk's length and type of 4 bytes each. Only the declared size grows; the
        // pixel data stays that of a 4 × 4 image.
        if (kind == "huge") BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 16385);
        // Twenty bytes end right after the width, so the height is cut off. For "missing" nothing
        // is written and the path leads nowhere.
        if (kind != "missing") File.WriteAllBytes(path, kind == "short" ? png[..20] : png);

        Assert.Null(TextureUtils.PngToTex2D(path, false));
        Assert.Contains($"PngToTex2D: path={path}", t.Messages);
        // The path line meets both conditions but counts once, so a total of two means exactly one
        // further line about the failure.
        Assert.Equal(2, t.Messages.Count(m => m.Contains(path) || m.StartsWith("PngToTex2D: ", StringComparison.Ordinal)));
    }
}
