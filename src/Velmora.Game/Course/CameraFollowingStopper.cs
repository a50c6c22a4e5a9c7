namespace Velmora.Game.Course;

using Velmora.Engine.Objects;

/// <summary>Stops the camera following once the followed target has dropped below a world height of 1 (off the course).</summary>
public sealed class CameraFollowingStopper : CameraFollowingStopperBase
{
    private const float StopBelowHeight = 1f;

    protected override bool ShouldStopCameraFollowing()
    {
        Transform? follow = _vCam != null ? _vCam.follow : null;
        return follow != null && follow.position.y < StopBelowHeight;
    }
}
