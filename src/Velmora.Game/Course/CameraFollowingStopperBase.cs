namespace Velmora.Game.Course;

using Velmora.Engine.Cameras;
using Velmora.Engine.Objects;

/// <summary>
/// Freezes the virtual camera on this object where it stands, once <see cref="ShouldStopCameraFollowing"/> holds:
/// its targets are cleared and its framing and aim stages removed, so it keeps its position and orientation.
/// </summary>
public abstract class CameraFollowingStopperBase : Behaviour
{
    [NonSerialized] protected VirtualCamera? _vCam;
    [NonSerialized] private bool _done;

    protected override void Awake() => _vCam = GetComponent<VirtualCamera>();

    protected override void Update()
    {
        if (!_done && ShouldStopCameraFollowing()) StopCameraFollowing();
    }

    protected abstract bool ShouldStopCameraFollowing();

    public void StopCameraFollowing()
    {
        if (_vCam != null)
        {
            _vCam.follow = null;
            _vCam.lookAt = null;
            _vCam.RemoveFramingStage();
            _vCam.RemoveAimStage();
        }
        _done = true;
    }
}
