/*
 * Checks which virtual camera a CameraBrain shows and how it moves the real camera when that
 * choice changes. Each test sets up a CameraRig, changes priorities, enabled states or targets,
 * steps whole frames and reads the resulting pose. A change takes effect when a frame runs, so
 * Frames must come between a change and its check. Expected poses are worked out from frame
 * counts, so they depend on the rig's frame step and the brain's default blend time.
 */
namespace Velmora.Engine.Tests.Cameras;

using Velmora.Engine.Cameras;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

public sealed class CameraBrainTests
{
    [Theory]
    [InlineData(new[] { 10, 20, 5 }, new[] { 0, 1, 2 }, 1)]
    [InlineData(new[] { 10, 10, 10 }, new[] { 0, 1, 2 }, 2)]   // equal priorities: the one enabled last
    [InlineData(new[] { 10, 10, 10 }, new[] { 2, 1, 0 }, 0)]
    [InlineData(new[] { 30, 10, 30 }, new[] { 2, 0, 1 }, 0)]
    public void The_live_camera_of_highest_priority_is_shown_and_ties_go_to_the_one_enabled_last(int[] priorities, int[] enableOrder, int expected)
    {
        using var rig = new CameraRig();
        // Each camera stands at x equal to its index, so the position of the real camera tells
        // which one is shown.
        VirtualCamera[] cameras = priorities.Select((p, i) => rig.Virtual($"V{i}", new Vector3(i, 0f, 0f), priority: p)).ToArray();
        // Switching all of them off first lets the loop below alone decide which was enabled last.
        // In the fourth case camera 1 comes last but has the lower priority; of the two with 30,
        // camera 0 came after camera 2 and wins.
        foreach (VirtualCamera c in cameras) c.enabled = false;
        foreach (int i in enableOrder) cameras[i].enabled = true;
        rig.Frames(1);

        Assert.Same(cameras[expected], rig.Brain.activeVirtualCamera);
        Assert.Equal(new Vector3(expected, 0f, 0f), rig.Camera.transform.position);
    }

    [Fact]
    public void Disabling_or_deactivating_the_shown_camera_hands_over_to_the_next_and_none_left_keeps_the_pose()
    {
        using var rig = new CameraRig();
        // Without a blend, each handover is complete after a single frame.
        rig.Brain.blendTime = 0f;
        VirtualCamera low = rig.Virtual("Low", new Vector3(1f, 0f, 0f), priority: 1);
        VirtualCamera high = rig.Virtual("High", new Vector3(2f, 0f, 0f), priority: 2);
        rig.Frames(1);
        Assert.Same(high, rig.Brain.activeVirtualCamera);

        high.enabled = false;
        rig.Frames(1);
        Assert.Same(low, rig.Brain.activeVirtualCamera);

        // Brings the high camera back so that the last pose shown is x = 2, which must remain once
        // both are off.
        high.enabled = true;
        rig.Frames(1);
        low.gameObject.SetActive(false);
        high.gameObject.SetActive(false);
        rig.Frames(1);
        Assert.Null(rig.Brain.activeVirtualCamera);
        Assert.Equal(new Vector3(2f, 0f, 0f), rig.Camera.transform.position);
    }

    /// <summary>
    /// Leaves From on screen with To waiting at lower priority, so disabling From starts a blend.
    /// The caller owns the rig and must dispose it.
    /// </summary>
    private static (CameraRig rig, VirtualCamera from, VirtualCamera to) Switching()
    {
        var rig = new CameraRig();
        VirtualCamera from = rig.Virtual("From", Vector3.zero, Quaternion.identity, priority: 20);
        from.lens.fieldOfView = 60f;
        VirtualCamera to = rig.Virtual("To", new Vector3(10f, 0f, 0f), Quaternion.Euler(0f, 90f, 0f), priority: 10);
        to.lens.fieldOfView = 40f;
        rig.Frames(1);
        return (rig, from, to);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(12, 0.15625f)]   // a quarter of the time: eased in
    [InlineData(24, 0.5f)]       // half the time: half way
    [InlineData(36, 0.84375f)]
    [InlineData(48, 1f)]
    public void A_change_of_camera_blends_position_rotation_and_field_of_view_easing_in_and_out(int framesAfterChange, float expectedFraction)
    {
        (CameraRig rig, VirtualCamera from, _) = Switching();
        using (rig)
        {
            Assert.Equal(Vector3.zero, rig.Camera.transform.position);
            from.enabled = false;
            // The extra frame is the one that notices the change and starts the blend at fraction
            // 0. The blend lasts 48 frames and follows 3t² - 2t³: after 12 frames t = 0.25, giving
            // 0.1875 - 0.03125 = 0.15625, so x is 1.5625 and the field of view 56.875.
            rig.Frames(1 + framesAfterChange);

            Transform shown = rig.Camera.transform;
            Assert.Equal(10f * expectedFraction, shown.position.x, 3);
            Assert.Equal(90f * expectedFraction, Quaternion.Angle(Quaternion.identity, shown.rotation), 1);
            Assert.Equal(60f - 20f * expectedFraction, rig.Camera.fieldOfView, 2);
            Assert.Equal(expectedFraction < 1f, rig.Brain.isBlending);
        }
    }

    [Fact]
    public void The_first_camera_and_a_blend_time_of_zero_cut()
    {
        (CameraRig rig, VirtualCamera from, _) = Switching();
        using (rig)
        {
            // The first camera had nothing to blend from, so it was shown at once even with the
            // default blend time.
            Assert.False(rig.Brain.isBlending);
            rig.Brain.blendTime = 0f;
            from.enabled = false;
            rig.Frames(1);
            Assert.Equal(new Vector3(10f, 0f, 0f), rig.Camera.transform.position);
            Assert.Equal(40f, rig.Camera.fieldOfView);
        }
    }

    [Fact]
    public void A_change_in_the_middle_of_a_blend_starts_from_the_pose_shown_without_a_jump()
    {
        (CameraRig rig, VirtualCamera from, _) = Switching();
        using (rig)
        {
            from.enabled = false;
            // Stops half way, at x = 5. Going back to From must start there rather than at To's
            // own position, and then take a full 48 frames to reach 0.
            rig.Frames(25);
            float before = rig.Camera.transform.position.x;
            from.enabled = true;
            rig.Frames(1);
            Assert.Equal(before, rig.Camera.transform.position.x, 4);
            rig.Frames(48);
            Assert.Equal(0f, rig.Camera.transform.position.x, 4);
        }
    }

    [Fact]
    public void Two_brains_move_each_virtual_camera_once_a_frame()
    {
        using var rig = new CameraRig();
        new GameObject("Second Camera").AddComponent<CameraBrain>();
        Transform target = CameraRig.Target("Player", Vector3.zero);
        VirtualCamera camera = rig.Virtual("Follow", Vector3.zero);
        FollowOffsetBody body = camera.gameObject.AddComponent<FollowOffsetBody>();
        body.followOffset = Vector3.zero;
        body.damping = new Vector3(0.5f, 0.5f, 0.5f);
        camera.follow = target;
        // Lets the camera settle on the target before the target jumps, so the damping starts from
        // x = 0.
        rig.Frames(1);

        target.position = new Vector3(10f, 0f, 0f);
        rig.Frames(30);
        // Thirty frames are 0.5 s, one damping time, which leaves 1/e of the distance and puts x
        // at 6.32. If both brains moved the camera, two damping times would pass and x would be
        // about 8.65.
        Assert.Equal(10f - 10f / MathF.E, rig.Camera.transform.position.x, 3);
    }
}
