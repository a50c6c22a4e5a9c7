namespace Velmora.Engine.Cameras;

using Velmora.Engine.Objects;

/// <summary>
/// The stage of a virtual camera that places it relative to its follow target: a component on the virtual camera's
/// object. Removing it (<see cref="VirtualCamera.RemoveFramingStage"/>, or destroying it) leaves the position where it is.
/// </summary>
public abstract class CameraFramingStage : Component
{
    /// <summary>The pose with its position moved for the followed target; called once per frame while the camera is live.</summary>
    protected internal abstract CameraPose Frame(CameraPose pose, Transform follow, in CameraUpdate update);
}

/// <summary>
/// The stage of a virtual camera that turns it towards its look-at target (and may set its field of view): a component
/// on the virtual camera's object. Removing it (<see cref="VirtualCamera.RemoveAimStage"/>, or destroying it) leaves the orientation as it is.
/// </summary>
public abstract class CameraAimStage : Component
{
    /// <summary>The pose turned towards the target; runs after the framing stage, so the position is final.</summary>
    protected internal abstract CameraPose Aim(CameraPose pose, Transform lookAt, in CameraUpdate update);
}
