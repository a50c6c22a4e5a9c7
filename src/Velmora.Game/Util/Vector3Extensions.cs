namespace Velmora.Game.Util;

using Velmora.Engine.Mathematics;

public static class Vector3Extensions
{
    /// <summary>(1/x, 1/y, 1/z); a zero component gives an infinity.</summary>
    public static Vector3 Invert(this Vector3 vec) => new(1f / vec.x, 1f / vec.y, 1f / vec.z);

    /// <summary>The point turned about the pivot by Euler angles in degrees, in the order the engine applies a transform's rotation.</summary>
    public static Vector3 RotatePointAroundPivot(this Vector3 point, Vector3 pivot, Vector3 angles) =>
        pivot + Quaternion.Euler(angles) * (point - pivot);
}
