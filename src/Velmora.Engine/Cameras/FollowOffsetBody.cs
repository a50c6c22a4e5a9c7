namespace Velmora.Engine.Cameras;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>The axes a <see cref="FollowOffsetBody"/> measures its offset in.</summary>
public enum FollowOffsetSpace
{
    /// <summary>World axes: the camera keeps its bearing however the target turns.</summary>
    World,

    /// <summary>The target's heading (its turn about world up only): the camera swings round behind a turning target but does not tilt or roll with it.</summary>
    TargetHeading,

    /// <summary>The target's own axes, tilt and roll included.</summary>
    Target,
}

/// <summary>
/// Framing stage that keeps the camera at <see cref="followOffset"/> from the followed target, in the axes that
/// <see cref="offsetSpace"/> names. Each of those axes closes its gap with its own damping time in seconds
/// (<see cref="damping"/>; after that time all but 1/e of a jump is made up); 0 follows rigidly.
/// </summary>
public sealed class FollowOffsetBody : CameraFramingStage
{
    [NonSerialized] private float lastHeading;

    public Vector3 followOffset { get; set; } = new(0f, 2.5f, -6f);
    public FollowOffsetSpace offsetSpace { get; set; } = FollowOffsetSpace.World;
    public Vector3 damping { get; set; } = new(0.5f, 0.5f, 0.5f);

    protected internal override CameraPose Frame(CameraPose pose, Transform follow, in CameraUpdate update)
    {
        Quaternion axes = OffsetAxes(follow);
        Vector3 goal = follow.position + axes * followOffset;
        Vector3 gap = Quaternion.Inverse(axes) * (goal - pose.position);
        var step = new Vector3(
            gap.x * update.DampingFraction(damping.x),
            gap.y * update.DampingFraction(damping.y),
            gap.z * update.DampingFraction(damping.z));
        return pose with { position = pose.position + axes * step };
    }

    private Quaternion OffsetAxes(Transform follow)
    {
        switch (offsetSpace)
        {
            case FollowOffsetSpace.Target:
                return follow.rotation;
            case FollowOffsetSpace.TargetHeading:
                Vector3 forward = follow.forward;
                // A target looking straight up or down has no heading of its own: keep the last one.
                if (forward.x * forward.x + forward.z * forward.z > 1e-6f) lastHeading = MathF.Atan2(forward.x, forward.z) * Mathf.Rad2Deg;
                return Quaternion.AngleAxis(lastHeading, Vector3.up);
            default:
                return Quaternion.identity;
        }
    }
}
