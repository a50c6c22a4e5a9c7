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

    public static Mesh For(Mesh mesh, Bounds worldBounds, Camera camera)
    {
        if (mesh.coarserLevels is not { Count: > 0 } levels) return mesh;
        float distance = Vector3.Distance(worldBounds.center, camera.transform.position);
        float across = MaxComponent(worldBounds.size);
        float pixels = across * camera.pixelHeight / (2f * MathF.Tan(camera.fieldOfView * Mathf.Deg2Rad * 0.5f) * MathF.Max(distance, 1e-3f));
        int level = 0;
        while (level < PixelsAcross.Length && level < levels.Count && pixels < PixelsAcross[level]) level++;
        return level == 0 ? mesh : levels[level - 1];
    }

    private static float MaxComponent(Vector3 v) => MathF.Max(v.x, MathF.Max(v.y, v.z));
}
