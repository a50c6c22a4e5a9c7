namespace Velmora.Engine.Cameras;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>
/// Aim stage that frames a <see cref="TargetGroup"/> on the look-at target (a target without one is a group of one):
/// it aims like the <see cref="ComposerAim"/> at the group's weighted centre plus the tracked-object offset (in the
/// look-at target's axes), and sets the field of view so that the group's sphere fills <see cref="groupFramingSize"/>
/// of the view's height, between <see cref="minFieldOfView"/> and <see cref="maxFieldOfView"/>, closing in with
/// <see cref="zoomDamping"/>. A group of no size, or a framing size of 0, keeps the lens's field of view.
/// </summary>
public sealed class GroupFramingAim : ComposerAim
{
    [NonSerialized] private float zoomedFieldOfView;

    public float groupFramingSize { get; set; } = 0.8f;
    public float minFieldOfView { get; set; } = 10f;
    public float maxFieldOfView { get; set; } = 80f;
    public float zoomDamping { get; set; } = 1f;

    private protected override Vector3 TargetPoint(Transform lookAt)
    {
        TargetGroup? group = lookAt.GetComponent<TargetGroup>();
        return group && !group!.isEmpty ? group.center : lookAt.position;
    }

    private protected override float FieldOfView(CameraPose pose, Transform lookAt, in CameraUpdate update)
    {
        float goal = FittingFieldOfView(pose, lookAt);
        if (update.snap) zoomedFieldOfView = goal;
        else zoomedFieldOfView += (goal - zoomedFieldOfView) * update.DampingFraction(zoomDamping);
        return zoomedFieldOfView;
    }

    private float FittingFieldOfView(CameraPose pose, Transform lookAt)
    {
        TargetGroup? group = lookAt.GetComponent<TargetGroup>();
        float radius = group ? group!.radius : 0f;
        if (radius < 1e-4f || groupFramingSize <= 0f) return pose.fieldOfView;
        float distance = Vector3.Distance(pose.position, group!.center);
        if (distance <= radius) return maxFieldOfView;
        // The sphere's half-angle is asin(r / d); it should fill groupFramingSize of tan(fov / 2).
        float halfHeight = radius / MathF.Sqrt(distance * distance - radius * radius) / groupFramingSize;
        float fieldOfView = 2f * MathF.Atan(halfHeight) * Mathf.Rad2Deg;
        return Mathf.Clamp(fieldOfView, minFieldOfView, maxFieldOfView);
    }
}
