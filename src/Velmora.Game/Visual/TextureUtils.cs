/*
 * Resizes and masks textures by drawing them into a new render texture, and writes and reads PNG
 * files. Both drawing paths read their target back with ConvertToTexture and then restore the
 * render texture that was active before. Saving and loading by folder and file name go through
 * DataPath first, whose null for a refused name stops them before the disk is touched. Refused
 * sizes and names and failed file access are logged and end in null or an early return, so callers
 * must check results for null.
 */
namespace Velmora.Game.Visual;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;

/// <summary>
/// Resizing, masking and PNG files of textures. Files live under the persistent data folder, named by a folder and
/// a file name that may not lead out of it.
/// </summary>
public static class TextureUtils
{
    /// <summary>
    /// Created at first use on each thread, since an initializer on a thread-static field would run
    /// on one thread only.
    /// </summary>
    [ThreadStatic] private static Material? _maskMaterial;
    [ThreadStatic] private static Material? _alphaBlendMaterial;

    public static Texture2D? GetResized(Texture texture, int destWidthPixel, int destHeightPixel) =>
        GetResized(texture, destWidthPixel, destHeightPixel, new Rect(0f, 0f, texture.width, texture.height));

    /// <summary>The region of the source rectangle with the target's aspect (its smaller side kept), drawn at the target size.</summary>
    public static Texture2D? GetResized(Texture texture, int destWidthPixel, int destHeightPixel, Rect sourceRect)
    {
        // ResizeSampling divides by both sizes, so zero has to be stopped here.
        if (destWidthPixel < 1 || destHeightPixel < 1)
        {
            Log.Error($"GetResized: a size of {destWidthPixel}x{destHeightPixel} holds no pixel; no texture is made.");
            return null;
        }
        Log.Info(string.Format("GetResized: \ntex.width={0}, tex.height={1}\nsourceRect x={2}, y={3}, w={4}, h={5}\ndestSize w={6}, h={7}",
            texture.width, texture.height, sourceRect.x, sourceRect.y, sourceRect.width, sourceRect.height, destWidthPixel, destHeightPixel));
        (Vector2 scale, Vector2 offset) = ResizeSampling(texture.width, texture.height, sourceRect, destWidthPixel, destHeightPixel);
        Log.Info(string.Format("GetResized: scale.x={0}, scale.y={1}\noffset.x={2}, offset.y={3}", scale.x, scale.y, offset.x, offset.y));

        RenderTexture? previous = RenderTexture.active;
        try
        {
            var target = new RenderTexture(destWidthPixel, destHeightPixel);
            Graphics.Blit(texture, target, scale, offset);
            return target.ConvertToTexture();
        }
        finally
        {
            // ConvertToTexture restores only what was active when it was called, which is after
            // the blit, so the state from before the blit is put back here.
            RenderTexture.active = previous;
        }
    }

    /// <summary>The sampling scale and offset that fit the rectangle of a W × H texture to a target of dw × dh.</summary>
    public static (Vector2 Scale, Vector2 Offset) ResizeSampling(float texWidth, float texHeight, Rect rect, float dw, float dh)
    {
        (float x, float y, float w, float h) = (rect.x, rect.y, rect.width, rect.height);
        // The rectangle's shorter side is kept (the height when both are equal) and the other
        // follows from the target's aspect. For a whole 200 x 100 texture and a 50 x 50 target,
        // scale.x = 50 / (50 / 100 * 200) = 0.5 and scale.y = 100 / 100 = 1.
        Vector2 scale = w < h ? new Vector2(w / texWidth, dh / (dw / w * texHeight)) : new Vector2(dw / (dh / h * texWidth), h / texHeight);
        // The first term centres the sampled part: (1 - 0.5) * 0.5 = 0.25 in the example above.
        // The second is zero when the rectangle and the texture share a centre.
        var offset = new Vector2(
            (1f - scale.x) * 0.5f + (texWidth * 0.5f - (x + w * 0.5f)) / texWidth,
            (1f - scale.y) * 0.5f + (texHeight * 0.5f - (y + h * 0.5f)) / texHeight);
        return (scale, offset);
    }

    /// <summary>The texture tinted by the base colour with its alpha cut by the mask, optionally with an overlay blended over it.</summary>
    public static Texture2D? GetMaskedTexture(Texture texture, Texture maskTexture, Color baseColor, Texture? overlayTexture)
    {
        _maskMaterial ??= new Material(Graphics.AlphaMaskShader) { name = "TextureUtils mask" };
        // The material is reused by later calls on this thread, so each of these inputs is set
        // anew.
        _maskMaterial.SetTexture(Material.MainTexName, texture);
        _maskMaterial.SetTexture(Material.MaskName, maskTexture);
        _maskMaterial.SetColor(Material.BaseColorName, baseColor);

        RenderTexture? previous = RenderTexture.active;
        try
        {
            var target = new RenderTexture(texture.width, texture.height);
            // No source is passed because the material already holds the texture.
            Graphics.Blit(null, target, _maskMaterial);
            if (overlayTexture is not null)
            {
                _alphaBlendMaterial ??= new Material(Graphics.AlphaBlendedShader) { name = "TextureUtils overlay" };
                // Drawn into the same target after the masked picture, so that the blend has that
                // picture beneath it.
                Graphics.Blit(overlayTexture, target, _alphaBlendMaterial);
            }
            return target.ConvertToTexture();
        }
        finally
        {
            RenderTexture.active = previous;
        }
    }

    /// <summary>
    /// Creates missing folders and replaces a file of the same name. A null texture is skipped
    /// without a log line; I/O and access failures are logged, while other exceptions reach the
    /// caller.
    /// </summary>
    public static void SaveTextureAsPNG(Texture2D? texture, string directoryName, string fileName)
    {
        if (texture is null) return;
        Log.Info(string.Format("SaveTextureAsPNG: texture.isReadable={0}", texture.isReadable ? "True" : "False"));
        if (DataPath(directoryName, fileName) is not { } path) return;
        if (!texture.isReadable)
        {
            Log.Error($"SaveTextureAsPNG: texture '{texture.name}' is not readable; nothing is written.");
            return;
        }
        try
        {
            byte[] png = texture.EncodeToPNG();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SaveTextureAsPNG: {path} couldn't be written: {e.Message}");
            return;
        }
        Log.Info(string.Format("SaveTextureAsPNG: path={0}", path));
    }

    public static Texture2D? LoadTextureFromPNG(string directoryName, string fileName, bool markNonReadable) =>
        DataPath(directoryName, fileName) is { } path ? PngToTex2D(path, markNonReadable) : null;

    /// <summary>
    /// A missing or unreadable file is logged at info level and gives null; a null from Decode is
    /// passed on as it is.
    /// </summary>
    public static Texture2D? PngToTex2D(string path, bool markNonReadable)
    {
        Log.Info(string.Format("PngToTex2D: path={0}", path));
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info(string.Format("PngToTex2D: {0}", e.Message));
            return null;
        }
        Texture2D? texture = PngCodec.Decode(bytes, path);
        texture?.Apply(markNonReadable);
        return texture;
    }

    /// <summary>The file's full path under the persistent data folder, or null (and a log line) for a name that would leave it.</summary>
    private static string? DataPath(string directoryName, string fileName)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.persistentDataPath));
        // The first test that matches names the problem; the empty test comes first, which keeps a
        // null file name away from IndexOfAny. A '..' segment is refused even in 'a/../b', which
        // would stay inside, while an empty folder passes and puts the file directly in the data
        // folder.
        string? problem =
            string.IsNullOrWhiteSpace(fileName) ? "the file name is empty" :
            fileName.IndexOfAny(['/', '\\']) >= 0 || fileName is "." or ".." ? "the file name holds a folder" :
            Path.IsPathRooted(directoryName) || directoryName.StartsWith('/') || directoryName.Contains('\\') ? "the folder is not relative to the data folder" :
            directoryName.Split('/').Contains("..") ? "the folder leads out of the data folder" : null;
        string full = problem is null ? Path.GetFullPath(Path.Combine(root, directoryName, fileName)) : "";
        // Tests the resolved path as well. The separator closes the prefix: with the root
        // '/data/app', the path '/data/app2/x' doesn't pass.
        if (problem is null && !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) problem = "the path leads out of the data folder";
        if (problem is null) return full;
        Log.Error($"TextureUtils: '{directoryName}' / '{fileName}' is refused: {problem}; nothing is read or written.");
        return null;
    }
}
