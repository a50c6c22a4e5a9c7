namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;

/// <summary>
/// Which level of a mesh with coarser levels to draw: the finest while the object covers many pixels, coarser ones
/// as it shrinks on screen, so that a 2 cm sphere is not drawn with a thousand triangles.
/// </summary>
internal static class DetailLevel
{
    /// <summary>Drawn at least this many pixels across, an object gets the finest level, then each coarser level in turn (about a pixel off the true outline).</summary>
    private static readonly float[] PixelsAcross = [100f, 40f];

    public static Mesh For(Mesh mesh, Bounds worldBounds, ScreenSize sizes)
    {
        if (mesh.coarserLevels is not { Count: > 0 } levels) return mesh;
        float pixels = sizes.PixelsAcross(worldBounds);
        int level = 0;
        while (level < PixelsAcross.Length && level < levels.Count && pixels < PixelsAcross[level]) level++;
        return level == 0 ? mesh : levels[level - 1];
    }
}
