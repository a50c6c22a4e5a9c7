/*
 * Checks where FollowOffsetBody puts the camera relative to its target, and how damping delays it.
 * Following builds a rig with the target at (3, 0, 4) and an offset of (0, 2, -5); the tests move
 * or turn the target, run frames and compare the real camera's position. The first frame places
 * the camera without damping, so tests that measure damping run it before they move the target.
 */
namespace Velmora.Engine.Tests.Cameras;

using Velmora.Engine.Cameras;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

public sealed class FollowOffsetBodyTests
{
    /// <summary>
    /// No aim stage is added, so position is the thing under test. The caller disposes the rig.
    /// </summary>
    private static (CameraRig rig, VirtualCamera camera, FollowOffsetBody body, Transform target) Following(Vector3 damping)
    {
        var rig = new CameraRig();
        Transform target = CameraRig.Target("Player", new Vector3(3f, 0f, 4f));
        VirtualCamera camera = rig.Virtual("Follow", Vector3.zero);
        FollowOffsetBody body = camera.gameObject.AddComponent<FollowOffsetBody>();
        body.followOffset = new Vector3(0f, 2f, -5f);
        body.damping = damping;
        camera.follow = target;
        return (rig, camera, body, target);
    }

    [Fact]
    public void The_first_frame_places_the_camera_at_the_offset_without_damping()
    {
        (CameraRig rig, _, _, _) = Following(new Vector3(2f, 2f, 2f));
        using (rig)
        {
            rig.Frames(1);
            Assert.Equal(new Vector3(3f, 2f, -1f), rig.Camera.transform.position);
        }
    }

    /// <summary>
    /// The frame count follows the damping: 0.25 s is 15 frames, 0.5 s is 30 and 1 s is 60, so each
    /// row ends after one damping time.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_jump_of_the_target_is_made_up_by_all_but_a_third_after_the_damping_time_and_wholly_later(float damping)
    {
        (CameraRig rig, _, _, Transform target) = Following(new Vector3(damping, 0f, 0f));
        using (rig)
        {
            rig.Frames(1);
            target.position += new Vector3(10f, 0f, 0f);
            rig.Frames((int)MathF.Round(damping * 60f));

            Vector3 at = rig.Camera.transform.position;
            // The goal moved from x = 3 to 13; after one damping time 10/e ≈ 3.68 of the way is
            // left, so x ≈ 9.32.
            Assert.Equal(13f - 10f / MathF.E, at.x, 3);
            Assert.Equal((2f, -1f), (at.y, at.z));

            // Ten more seconds are at least ten damping times, which leaves less than the three
            // decimals compared.
            rig.Frames(600);
            Assert.Equal(13f, rig.Camera.transform.position.x, 3);
        }
    }

    [Fact]
    public void Without_damping_the_camera_keeps_the_offset_every_frame()
    {
        (CameraRig rig, _, _, Transform target) = Following(Vector3.zero);
        using (rig)
        {
            rig.Frames(1);
            for (int i = 0; i < 5; i++)
            {
                target.position += new Vector3(0.5f, 0.1f, 1f);
                rig.Frames(1);
                Assert.Equal(target.position + new Vector3(0f, 2f, -5f), rig.Camera.transform.position);
            }
        }
    }

    /// <summary>
    /// World ignores the turn. TargetHeading uses the yaw alone, so 5 back along +x gives x = -5
    /// and the height stays 2. Target also uses the pitch: forward is (0.866, -0.5, 0) and up (0.5,
    /// 0.866, 0), so 2·up - 5·forward = (-3.3301, 4.2321, 0).
    /// </summary>
    public static TheoryData<FollowOffsetSpace, Vector3> Spaces => new()
    {
        // The target is turned 90° to the right (+x) and pitched 30° down; the offset is (0, 2, -5).
        { FollowOffsetSpace.World, new Vector3(0f, 2f, -5f) },
        { FollowOffsetSpace.TargetHeading, new Vector3(-5f, 2f, 0f) },
        { FollowOffsetSpace.Target, new Vector3(-3.3301f, 4.2321f, 0f) },
    };

    [Theory, MemberData(nameof(Spaces))]
    public void The_offset_is_measured_in_the_axes_of_its_space(FollowOffsetSpace space, Vector3 expectedOffset)
    {
        (CameraRig rig, _, FollowOffsetBody body, Transform target) = Following(Vector3.zero);
        using (rig)
        {
            body.offsetSpace = space;
            target.rotation = Quaternion.Euler(30f, 90f, 0f);
            rig.Frames(1);

            Vector3 offset = rig.Camera.transform.position - target.position;
            // The expected values are rounded to four decimals, hence a tolerance instead of
            // equality.
            Assert.True((offset - expectedOffset).magnitude < 1e-3f, $"{space}: offset {offset:F4}, expected {expectedOffset:F4}");
        }
    }

    [Fact]
    public void Damping_in_the_target_heading_follows_the_turned_axes()
    {
        (CameraRig rig, _, FollowOffsetBody body, Transform target) = Following(new Vector3(0f, 0f, 0.5f));
        using (rig)
        {
            body.offsetSpace = FollowOffsetSpace.TargetHeading;
            target.rotation = Quaternion.Euler(0f, 90f, 0f);
            rig.Frames(1);

            // Forward of the turned target is +x: a step back along it is damped by the z damping.
            target.position += new Vector3(-4f, 0f, 0f);
            rig.Frames(30);
            Vector3 offset = rig.Camera.transform.position - target.position;
            // After 30 frames, one damping time, the camera still lags by 4/e ≈ 1.47, so the
            // offset is about -3.53. Damping along world axes would give -5 at once, as the x
            // damping is zero.
            Assert.Equal(-5f + 4f / MathF.E, offset.x, 3);
            Assert.Equal(0f, offset.z, 4);
        }
    }
}
