namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;

/// <summary>How large things look in one view: its eye, and how many pixels across one metre looks from one metre away.</summary>
internal readonly record struct ScreenSize(Vector3 Eye, float PixelsPerMetreAtOneMetre)
{
    /// <summary>About how many pixels the box spans at its widest, seen from the eye.</summary>
    public float PixelsAcross(Bounds box)
    {
        Vector3 size = box.size;
        float across = MathF.Max(size.x, MathF.Max(size.y, size.z));
        return across * PixelsPerMetreAtOneMetre / MathF.Max(Vector3.Distance(box.center, Eye), 1e-3f);
    }
}
