namespace Velmora.Engine.Cameras;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>
/// Aim stage that turns the camera, without roll, so that the look-at point shows at (<see cref="screenX"/>,
/// <see cref="screenY"/>) of the view, in viewport coordinates (0 at the left and at the top, 1 at the right and at
/// the bottom). The look-at point is the target's position plus <see cref="trackedObjectOffset"/>, which is measured in
/// the target's own axes (its rotation; its scale does not apply). Yaw and pitch each close in on their goal with their
/// own damping time in seconds; 0 turns at once.
/// </summary>
public class ComposerAim : CameraAimStage
{
    public Vector3 trackedObjectOffset { get; set; }
    public float screenX { get; set; } = 0.5f;
    public float screenY { get; set; } = 0.5f;
    public float horizontalDamping { get; set; } = 0.5f;
    public float verticalDamping { get; set; } = 0.5f;

    protected internal override CameraPose Aim(CameraPose pose, Transform lookAt, in CameraUpdate update)
    {
        Vector3 point = TargetPoint(lookAt) + lookAt.rotation * trackedObjectOffset;
        pose = pose with { fieldOfView = FieldOfView(pose, lookAt, update) };
        Vector3 toPoint = point - pose.position;
        if (toPoint.sqrMagnitude < 1e-10f) return pose;

        (float goalYaw, float goalPitch) = ComposedAngles(toPoint.normalized, pose.fieldOfView, update.aspect);
        Vector3 forward = pose.rotation * Vector3.forward;
        bool facesUpOrDown = forward.x * forward.x + forward.z * forward.z < 1e-8f;
        float yaw = facesUpOrDown ? goalYaw : MathF.Atan2(forward.x, forward.z) * Mathf.Rad2Deg;
        float pitch = MathF.Asin(Mathf.Clamp(-forward.y, -1f, 1f)) * Mathf.Rad2Deg;

        yaw += Mathf.DeltaAngle(yaw, goalYaw) * update.DampingFraction(horizontalDamping);
        pitch += (goalPitch - pitch) * update.DampingFraction(verticalDamping);
        return pose with { rotation = Quaternion.Euler(pitch, yaw, 0f) };
    }

    /// <summary>The point of the target to aim at, before the tracked-object offset.</summary>
    private protected virtual Vector3 TargetPoint(Transform lookAt) => lookAt.position;

    /// <summary>The field of view the pose gets before it is turned; the composer keeps the lens's.</summary>
    private protected virtual float FieldOfView(CameraPose pose, Transform lookAt, in CameraUpdate update) => pose.fieldOfView;

    /// <summary>
    /// Yaw and pitch in degrees (rotation Euler(pitch, yaw, 0)) that put the world direction at the screen position.
    /// The screen position is a direction in the camera's frame; pitch is solved first so that the heights agree (yaw does
    /// not change them), then yaw so that the bearings agree.
    /// </summary>
    private (float yaw, float pitch) ComposedAngles(Vector3 direction, float fieldOfView, float aspect)
    {
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        Vector3 onScreen = new Vector3((2f * screenX - 1f) * tanHalf * aspect, (1f - 2f * screenY) * tanHalf, 1f).normalized;

        // Pitching by p turns onScreen's height into y·cos p − z·sin p = r·cos(p + a).
        float r = MathF.Sqrt(onScreen.y * onScreen.y + onScreen.z * onScreen.z);
        float a = MathF.Atan2(onScreen.z, onScreen.y);
        float pitch = MathF.Acos(Mathf.Clamp(direction.y / r, -1f, 1f)) - a;

        float pitchedZ = onScreen.y * MathF.Sin(pitch) + onScreen.z * MathF.Cos(pitch);
        float yaw = MathF.Atan2(direction.x, direction.z) - MathF.Atan2(onScreen.x, pitchedZ);
        return (yaw * Mathf.Rad2Deg, pitch * Mathf.Rad2Deg);
    }
}
