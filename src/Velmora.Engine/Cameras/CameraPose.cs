namespace Velmora.Engine.Cameras;

using Velmora.Engine.Mathematics;

/// <summary>Where a camera stands, which way it looks and how wide it sees (vertical field of view in degrees).</summary>
public readonly record struct CameraPose(Vector3 position, Quaternion rotation, float fieldOfView)
{
    /// <summary>The pose a fraction t of the way from one pose to another: positions and fields of view straight, rotations along the shortest arc.</summary>
    public static CameraPose Lerp(CameraPose from, CameraPose to, float t) => new(
        Vector3.Lerp(from.position, to.position, t),
        Quaternion.Slerp(from.rotation, to.rotation, t),
        Mathf.Lerp(from.fieldOfView, to.fieldOfView, t));
}

/// <summary>The optical settings a virtual camera hands to the real camera while it is shown.</summary>
public struct CameraLens
{
    public CameraLens() { }

    /// <summary>Vertical field of view in degrees; values outside 1 to 179 are held at those limits.</summary>
    public float fieldOfView = 60f;

    internal readonly float UsableFieldOfView => Mathf.Clamp(fieldOfView, 1f, 179f);
}

/// <summary>
/// What a camera stage needs to know about the update it takes part in: game seconds since the last update, the
/// width over height of the view, and whether there is no earlier pose to move on from (the first update after the
/// camera went live), in which case stages go straight to their goal.
/// </summary>
public readonly record struct CameraUpdate(float deltaTime, float aspect, bool snap)
{
    /// <summary>
    /// The part of the remaining way to cover in this update for a damping time in seconds: after that many seconds
    /// all but 1/e (about 37 %) of a gap is closed, however the time is cut into frames. 0 or less closes it at once.
    /// </summary>
    public float DampingFraction(float dampingTime) =>
        snap || dampingTime <= 0f ? 1f : 1f - MathF.Exp(-MathF.Max(0f, deltaTime) / dampingTime);
}
