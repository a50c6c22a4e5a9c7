namespace Velmora.Engine.Cameras;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;

/// <summary>
/// Shows the virtual cameras through the real <see cref="Camera"/> on its object. In each LateUpdate it moves every live
/// virtual camera, picks the live one with the highest priority (ties: the one enabled last) and puts this object and
/// the camera's field of view at its pose. When the pick changes, it blends from the pose it showed last to the new
/// camera over <see cref="blendTime"/> seconds of game time, easing in and out; the first pick, or a blend time of 0, cuts.
/// With no live virtual camera it leaves the camera where it was.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private const float DefaultAspect = 16f / 9f;

    [NonSerialized] private Camera? output;
    [NonSerialized] private VirtualCamera? shown;
    [NonSerialized] private bool hasShownPose;
    [NonSerialized] private CameraPose shownPose;
    [NonSerialized] private CameraPose blendFrom;
    [NonSerialized] private bool blending;
    [NonSerialized] private float blendElapsed;

    /// <summary>Seconds a change of virtual camera takes; 0 cuts.</summary>
    public float blendTime { get; set; } = 0.8f;

    /// <summary>The virtual camera shown (or being blended to); null when none is live.</summary>
    public VirtualCamera? activeVirtualCamera => shown ? shown : null;

    public bool isBlending => blending;

    protected override void Awake() => output = GetComponent<Camera>();

    protected override void OnDisable()
    {
        shown = null;
        hasShownPose = false;
        blending = false;
    }

    protected override void LateUpdate()
    {
        float deltaTime = Time.deltaTime;
        if (!output) output = GetComponent<Camera>();
        Runtime.VirtualCameras.UpdateAll(deltaTime, output ? output!.aspect : DefaultAspect);

        VirtualCamera? best = Runtime.VirtualCameras.Best();
        if (best is null)
        {
            shown = null;
            blending = false;
            return;
        }
        if (best != shown)
        {
            blending = hasShownPose && blendTime > 0f;
            blendFrom = shownPose;
            blendElapsed = 0f;
            shown = best;
        }
        else if (blending) blendElapsed += deltaTime;

        Show(BlendedPose(best.pose));
    }

    private CameraPose BlendedPose(CameraPose target)
    {
        if (!blending) return target;
        float t = blendTime > 0f ? blendElapsed / blendTime : 1f;
        // Frame times that add up to the blend time end it, despite the rounding of their sum.
        if (t >= 1f - 1e-5f)
        {
            blending = false;
            return target;
        }
        return CameraPose.Lerp(blendFrom, target, Mathf.SmoothStep(0f, 1f, t));
    }

    private void Show(CameraPose pose)
    {
        transform.SetPositionAndRotation(pose.position, pose.rotation);
        if (output) output!.fieldOfView = pose.fieldOfView;
        shownPose = pose;
        hasShownPose = true;
    }
}
