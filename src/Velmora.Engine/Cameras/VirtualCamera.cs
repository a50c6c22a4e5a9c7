namespace Velmora.Engine.Cameras;

using Velmora.Engine.Objects;

/// <summary>
/// A camera pose that a <see cref="CameraBrain"/> can show through the real camera. Its framing stage (a
/// <see cref="CameraFramingStage"/> component on the same object) places it relative to <see cref="follow"/>, then its
/// aim stage (a <see cref="CameraAimStage"/>) turns it towards <see cref="lookAt"/>. Whatever has no target or no stage
/// is left as the transform has it: a virtual camera with neither keeps its own transform, and one whose stages are
/// removed stays where it is with the orientation it had.
/// The brain shows the live one with the highest <see cref="priority"/> (ties: the one enabled last). Virtual cameras
/// move once per frame, in the LateUpdate of a live brain, after the game's updates; without a brain they stay put.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>Lens of this camera; its field of view is the one shown unless the aim stage sets another.</summary>
    public CameraLens lens = new();

    [NonSerialized] private int updatedFrame = -1;
    [NonSerialized] private bool hasPose;

    public int priority { get; set; } = 10;

    /// <summary>What the framing stage keeps the camera placed by; none leaves the position alone.</summary>
    public Transform? follow { get; set; }

    /// <summary>What the aim stage keeps the camera turned to; none leaves the orientation alone.</summary>
    public Transform? lookAt { get; set; }

    /// <summary>The pose worked out in the last update (the transform's pose and the lens before the first).</summary>
    [field: NonSerialized] public CameraPose pose { get; private set; }

    /// <summary>Order of enabling, for the tie between cameras of equal priority.</summary>
    [field: NonSerialized] internal long EnabledOrder { get; set; }

    public CameraFramingStage? framingStage => FindStage<CameraFramingStage>();
    public CameraAimStage? aimStage => FindStage<CameraAimStage>();

    /// <summary>The framing stage if it is of the kind asked for, else null.</summary>
    public T? GetFramingStage<T>() where T : CameraFramingStage => framingStage as T;

    /// <summary>The aim stage if it is of the kind asked for, else null; e.g. <c>GetAimStage&lt;GroupFramingAim&gt;()</c>.</summary>
    public T? GetAimStage<T>() where T : CameraAimStage => aimStage as T;

    /// <summary>Removes the framing stage at once: from now on the camera keeps its position. Does nothing without one.</summary>
    public void RemoveFramingStage() => Destroy(framingStage);

    /// <summary>Removes the aim stage at once: from now on the camera keeps its orientation. Does nothing without one.</summary>
    public void RemoveAimStage() => Destroy(aimStage);

    protected override void OnEnable()
    {
        hasPose = false;
        pose = new CameraPose(transform.position, transform.rotation, lens.UsableFieldOfView);
        Runtime.VirtualCameras.Add(this);
    }

    protected override void OnDisable() => Runtime.VirtualCameras.Remove(this);

    /// <summary>Works out this frame's pose and puts the transform there; a second call in the same frame does nothing.</summary>
    internal void UpdatePose(float deltaTime, float aspect)
    {
        int frame = Runtime.Time.FrameCount;
        if (updatedFrame == frame) return;
        updatedFrame = frame;

        var update = new CameraUpdate(deltaTime, aspect, snap: !hasPose);
        hasPose = true;
        var next = new CameraPose(transform.position, transform.rotation, lens.UsableFieldOfView);

        CameraFramingStage? framing = framingStage;
        if (follow && framing) next = framing!.Frame(next, follow!, update);
        CameraAimStage? aim = aimStage;
        if (lookAt && aim) next = aim!.Aim(next, lookAt!, update);

        if (!next.position.Equals(transform.position) || !next.rotation.Equals(transform.rotation))
            transform.SetPositionAndRotation(next.position, next.rotation);
        pose = next;
    }

    /// <summary>The stage of the kind on this object; one whose destruction was asked for no longer counts.</summary>
    private T? FindStage<T>() where T : Component
    {
        foreach (Component c in gameObject.components)
            if (c is T stage && !c.IsDestroyRequested && !c.IsDestroyed) return stage;
        return null;
    }
}
