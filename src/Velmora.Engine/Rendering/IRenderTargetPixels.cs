namespace Velmora.Engine.Rendering;

/// <summary>
/// A backend whose render textures live on the graphics card: their pixels are read back and written through it.
/// Without one (headless) a render texture keeps its pixels in memory.
/// </summary>
public interface IRenderTargetPixels
{
    /// <summary>Rows from the bottom, four bytes (red, green, blue, alpha) per pixel.</summary>
    byte[] ReadPixels(RenderTexture target);

    void WritePixels(RenderTexture target, ReadOnlySpan<byte> rgba);
}
