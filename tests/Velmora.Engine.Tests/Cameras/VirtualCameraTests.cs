/*
 * Checks how a VirtualCamera gets its pose: from its own transform when it has no targets or
 * stages, otherwise from its framing and aim stages. Tracking gives a camera that has followed a
 * moving target for two frames; tests then take away stages or targets, move the target on and
 * check which part of the pose stays. The stages write their result back to the virtual camera's
 * transform, which is why the pose survives their removal. The last test looks up stages by type
 * and runs no frames.
 */
namespace Velmora.Engine.Tests.Cameras;

using Velmora.Engine.Cameras;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

public sealed class VirtualCameraTests
{
    /// <summary>
    /// Both stages are present but have no target, so they must leave position, rotation and lens
    /// alone.
    /// </summary>
    [Fact]
    public void Without_follow_and_look_at_a_virtual_camera_keeps_its_own_transform()
    {
        using var rig = new CameraRig();
        VirtualCamera camera = rig.Virtual("Still", new Vector3(1f, 2f, 3f), Quaternion.Euler(10f, 20f, 0f));
        camera.gameObject.AddComponent<FollowOffsetBody>();
        camera.gameObject.AddComponent<ComposerAim>();
        camera.lens.fieldOfView = 35f;
        rig.Frames(3);

        Assert.Equal(new Vector3(1f, 2f, 3f), rig.Camera.transform.position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(10f, 20f, 0f), rig.Camera.transform.rotation) < 0.01f);
        Assert.Equal(35f, rig.Camera.fieldOfView);
    }

    /// <summary>
    /// The body keeps its default offset, so tests compare with a position read from the camera
    /// instead of a fixed number. Damping is zero, so nothing is still settling when stages are
    /// removed. The caller disposes the rig.
    /// </summary>
    private static (CameraRig rig, VirtualCamera camera, Transform target) Tracking()
    {
        var rig = new CameraRig();
        Transform target = CameraRig.Target("Player", new Vector3(0f, 1f, 0f));
        VirtualCamera camera = rig.Virtual("Follow", Vector3.zero);
        FollowOffsetBody body = camera.gameObject.AddComponent<FollowOffsetBody>();
        body.damping = Vector3.zero;
        ComposerAim aim = camera.gameObject.AddComponent<ComposerAim>();
        aim.horizontalDamping = aim.verticalDamping = 0f;
        camera.follow = camera.lookAt = target;
        rig.Frames(1);
        // A second position makes the camera's pose differ from the one of its first frame, so
        // falling back to an earlier pose would show.
        target.position = new Vector3(2f, 1f, 3f);
        rig.Frames(1);
        return (rig, camera, target);
    }

    /// <summary>
    /// Three ways of taking a stage away that must end alike: the camera's own methods, Destroy and
    /// DestroyImmediate.
    /// </summary>
    public static TheoryData<string> Removals => new() { "methods", "destroy", "destroy immediately" };

    [Theory, MemberData(nameof(Removals))]
    public void Removing_the_stages_leaves_the_camera_where_it_is_with_the_orientation_it_had(string how)
    {
        (CameraRig rig, VirtualCamera camera, Transform target) = Tracking();
        using (rig)
        {
            Vector3 position = rig.Camera.transform.position;
            Quaternion rotation = rig.Camera.transform.rotation;
            switch (how)
            {
                case "methods":
                    camera.RemoveFramingStage();
                    camera.RemoveAimStage();
                    break;
                case "destroy":
                    Object.Destroy(camera.framingStage);
                    Object.Destroy(camera.aimStage);
                    break;
                default:
                    Object.DestroyImmediate(camera.framingStage);
                    Object.DestroyImmediate(camera.aimStage);
                    break;
            }
            // Checked before another frame runs: the properties must report the stage as gone at
            // once, also after Destroy.
            Assert.Null(camera.framingStage);
            Assert.Null(camera.aimStage);

            // follow and lookAt are still set, so the camera stands still because the stages are
            // gone, not for want of a target.
            target.position = new Vector3(-8f, 0f, 9f);
            rig.Frames(10);
            Assert.Equal(position, rig.Camera.transform.position);
            Assert.True(Quaternion.Angle(rotation, rig.Camera.transform.rotation) < 0.001f);
            // The virtual camera's own transform holds the last position too, so the brain has a
            // pose to read without any stage.
            Assert.Equal(position, camera.transform.position);
        }
    }

    [Fact]
    public void Removing_one_stage_keeps_the_other_working()
    {
        (CameraRig rig, VirtualCamera camera, Transform target) = Tracking();
        using (rig)
        {
            camera.RemoveFramingStage();
            Vector3 position = rig.Camera.transform.position;
            target.position = new Vector3(6f, 1f, 9f);
            // The aim stage still turns from the kept position towards the target's new place.
            rig.Frames(1);
            Assert.Equal(position, rig.Camera.transform.position);
            Assert.Equal(0.5f, rig.OnScreen(target.position).x, 4);
        }
    }

    [Fact]
    public void Clearing_the_targets_or_destroying_them_stops_the_stages()
    {
        (CameraRig rig, VirtualCamera camera, Transform target) = Tracking();
        using (rig)
        {
            Vector3 position = rig.Camera.transform.position;
            // lookAt is still set, so the camera may turn in this frame; that is why position
            // alone is compared and the rotation is read afterwards.
            camera.follow = null;
            target.position += Vector3.right;
            rig.Frames(1);
            Assert.Equal(position, rig.Camera.transform.position);

            Quaternion rotation = rig.Camera.transform.rotation;
            // A destroyed target must count as none: the aim stage stops and the last rotation
            // stays.
            Object.Destroy(target.gameObject);
            rig.Frames(2);
            Assert.True(Quaternion.Angle(rotation, rig.Camera.transform.rotation) < 0.001f);
        }
    }

    [Fact]
    public void The_aim_stage_is_found_by_its_kind()
    {
        using var rig = new CameraRig();
        VirtualCamera composing = rig.Virtual("Composing", Vector3.zero);
        composing.gameObject.AddComponent<ComposerAim>();
        VirtualCamera framing = rig.Virtual("Framing", Vector3.zero);
        GroupFramingAim group = framing.gameObject.AddComponent<GroupFramingAim>();
        FollowOffsetBody body = framing.gameObject.AddComponent<FollowOffsetBody>();

        Assert.Null(composing.GetAimStage<GroupFramingAim>());
        Assert.NotNull(composing.GetAimStage<ComposerAim>());
        Assert.Same(group, framing.GetAimStage<GroupFramingAim>());
        // GroupFramingAim is also a ComposerAim, so a lookup by the base type finds it, while the
        // lookup by GroupFramingAim on a plain composer above gives null.
        Assert.Same(group, framing.GetAimStage<ComposerAim>());
        Assert.Same(body, framing.GetFramingStage<FollowOffsetBody>());

        framing.RemoveAimStage();
        Assert.Null(framing.GetAimStage<GroupFramingAim>());
        // This camera has no framing stage: the call must do nothing, and above all not take the
        // aim stage instead.
        composing.RemoveFramingStage();
        Assert.NotNull(composing.aimStage);
    }
}
