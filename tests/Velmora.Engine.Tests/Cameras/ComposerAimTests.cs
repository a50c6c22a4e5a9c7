/*
 * Checks how ComposerAim turns a virtual camera that has no framing stage, so its position stays
 * fixed and the rotation alone decides where the target shows. Aiming builds the rig, target and
 * camera; a test then changes the aim or the target, runs frames, and reads the result from the
 * real camera. Frames advance 1/60 s, which is how frame counts are matched to damping times.
 */
namespace Velmora.Engine.Tests.Cameras;

using Velmora.Engine.Cameras;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

public sealed class ComposerAimTests
{
    /// <summary>
    /// Damping is zero unless asked for, so one frame reaches the goal. The caller owns the
    /// returned rig and must dispose it.
    /// </summary>
    private static (CameraRig rig, VirtualCamera camera, ComposerAim aim, Transform target) Aiming(Vector3 cameraAt, Vector3 targetAt, float damping = 0f)
    {
        var rig = new CameraRig();
        Transform target = CameraRig.Target("Target", targetAt);
        VirtualCamera camera = rig.Virtual("Aiming", cameraAt);
        ComposerAim aim = camera.gameObject.AddComponent<ComposerAim>();
        aim.horizontalDamping = aim.verticalDamping = damping;
        camera.lookAt = target;
        return (rig, camera, aim, target);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.3f, 0.6f)]
    [InlineData(0.8f, 0.25f)]
    [InlineData(0.1f, 0.9f)]
    public void The_target_shows_at_the_screen_position_and_the_camera_does_not_roll(float screenX, float screenY)
    {
        (CameraRig rig, _, ComposerAim aim, Transform target) = Aiming(new Vector3(1f, 3f, -6f), new Vector3(4f, 1f, 5f));
        using (rig)
        {
            aim.screenX = screenX;
            aim.screenY = screenY;
            rig.Frames(1);

            Vector2 shown = rig.OnScreen(target.position);
            Assert.Equal(screenX, shown.x, 4);
            Assert.Equal(screenY, shown.y, 4);
            // A right axis with no vertical part means the horizon is level.
            Assert.Equal(0f, rig.Camera.transform.right.y, 5);
        }
    }

    [Fact]
    public void The_tracked_object_offset_is_measured_in_the_targets_axes()
    {
        (CameraRig rig, _, ComposerAim aim, Transform target) = Aiming(Vector3.zero, new Vector3(0f, 0f, 10f));
        using (rig)
        {
            target.rotation = Quaternion.Euler(0f, 90f, 0f);
            // Turned by 90°, the offset (0.5, 0.1, 0) becomes (0, 0.1, -0.5) in the world, which
            // puts the aim point at (0, 0.1, 9.5).
            aim.trackedObjectOffset = new Vector3(0.5f, 0.1f, 0f);
            rig.Frames(1);

            // The right of a target turned to +x is -z.
            Vector2 shown = rig.OnScreen(new Vector3(0f, 0.1f, 9.5f));
            Assert.Equal(0.5f, shown.x, 4);
            Assert.Equal(0.5f, shown.y, 4);
        }
    }

    [Fact]
    public void Yaw_and_pitch_close_in_on_their_goals_with_their_own_damping()
    {
        (CameraRig rig, _, ComposerAim aim, Transform target) = Aiming(Vector3.zero, new Vector3(0f, 0f, 10f));
        using (rig)
        {
            aim.horizontalDamping = 0.5f;
            aim.verticalDamping = 0.25f;
            // Settles the aim straight ahead first, so both angles start from 0°.
            rig.Frames(1);
            // The height equals the horizontal distance √(10² + 10²) = 10·√2, which makes the
            // pitch exactly 45°.
            target.position = new Vector3(10f, 10f * MathF.Sqrt(2f), 10f);

            rig.Frames(15);
            // Goal: 45° to the right, 45° up; pitch has had one damping time, yaw half of one.
            Vector3 forward = rig.Camera.transform.forward;
            float yaw = MathF.Atan2(forward.x, forward.z) * Mathf.Rad2Deg;
            float pitchUp = MathF.Asin(forward.y) * Mathf.Rad2Deg;
            // 15 frames are 0.25 s: yaw reaches 45·(1 - e^-0.5) ≈ 17.7° and pitch 45·(1 - 1/e) ≈
            // 28.4°.
            Assert.Equal(45f * (1f - MathF.Exp(-0.5f)), yaw, 2);
            Assert.Equal(45f * (1f - 1f / MathF.E), pitchUp, 2);

            rig.Frames(600);
            Vector2 shown = rig.OnScreen(target.position);
            Assert.Equal((0.5f, 0.5f), (MathF.Round(shown.x, 4), MathF.Round(shown.y, 4)));
        }
    }

    [Fact]
    public void A_target_at_the_camera_leaves_the_orientation_alone()
    {
        // With target and camera at the same point there is no direction to look in, so the
        // rotation set on the virtual camera must come through unchanged.
        Quaternion turned = Quaternion.Euler(10f, 20f, 0f);
        (CameraRig rig, VirtualCamera camera, _, _) = Aiming(new Vector3(2f, 2f, 2f), new Vector3(2f, 2f, 2f));
        using (rig)
        {
            camera.transform.rotation = turned;
            rig.Frames(1);
            Assert.True(Quaternion.Angle(turned, rig.Camera.transform.rotation) < 0.01f);
        }
    }
}
