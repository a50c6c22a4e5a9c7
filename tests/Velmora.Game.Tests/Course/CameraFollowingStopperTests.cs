/*
 * Checks the component that makes a follow camera let go once its target has fallen too low. Rig
 * builds a main camera with its brain and a virtual camera with a framing stage, an aim stage and
 * the stopper. The tests set the target's height, run a few frames and ask Stopped whether the
 * camera has given up its targets and stages.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Cameras;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;

public class CameraFollowingStopperTests
{
    /// <summary>A real camera with its brain, and a follow camera with a framing and an aim stage and the stopper, after a target.</summary>
    private sealed class Rig
    {
        public Rig(float targetHeight, bool follow = true)
        {
            new GameObject("Main Camera").AddComponent<Camera>().gameObject.AddComponent<CameraBrain>();
            Target = new GameObject("Pelvis").transform;
            Target.position = new Vector3(0f, targetHeight, 0f);
            VCam = PhysicsScene.Build("Follow Camera", new Vector3(0f, 3f, -5f), go =>
            {
                VirtualCamera vCam = go.AddComponent<VirtualCamera>();
                // Without damping the camera reaches its place with no lag, so any later drift
                // would not be leftover smoothing.
                go.AddComponent<FollowOffsetBody>().damping = Vector3.zero;
                go.AddComponent<ComposerAim>();
                if (follow) vCam.follow = Target;
                vCam.lookAt = Target;
                go.AddComponent<CameraFollowingStopper>();
            }).GetComponent<VirtualCamera>()!;
        }

        public Transform Target { get; }
        public VirtualCamera VCam { get; }
        /// <summary>
        /// A stop clears all four; a camera that lost only its targets does not count as stopped.
        /// </summary>
        public bool Stopped => VCam.follow == null && VCam.lookAt == null && VCam.framingStage == null && VCam.aimStage == null;
    }

    /// <summary>
    /// The limit is strict: exactly 1.0 keeps the camera following, 0.999 stops it.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(0.999f, true)]
    [InlineData(-3f, true)]
    [InlineData(2f, false)]
    public void TheCameraStopsWhenItsTargetIsBelowAHeightOfOne(float height, bool stops)
    {
        using var t = new GameTestRuntime();
        var rig = new Rig(height);

        t.Frames(3);

        Assert.Equal(stops, rig.Stopped);
    }

    [Fact]
    public void ACameraWithoutAFollowTargetNeverStops()
    {
        using var t = new GameTestRuntime();
        // A height of 0 would stop a following camera, so the missing follow target is the only
        // thing that prevents it here.
        var rig = new Rig(targetHeight: 0f, follow: false);

        t.Frames(3);

        Assert.Same(rig.Target, rig.VCam.lookAt);
        Assert.NotNull(rig.VCam.aimStage);
    }

    [Fact]
    public void AfterTheStopTheCameraStaysPutAndTheStopperDoesNothingMore()
    {
        using var t = new GameTestRuntime();
        var rig = new Rig(targetHeight: 2f);
        t.Frames(3);
        rig.Target.position = new Vector3(0f, 0.5f, 1f);
        t.Frames(1);
        Assert.True(rig.Stopped);
        (Vector3 position, Quaternion rotation) = (rig.VCam.transform.position, rig.VCam.transform.rotation);

        rig.Target.position = new Vector3(4f, 0.2f, 9f);
        // With the target still below 1, a stopper that was still at work would clear this again,
        // so finding it kept shows that the stop happens once.
        rig.VCam.follow = rig.Target;
        t.Frames(5);

        VectorAssert.Near(position, rig.VCam.transform.position);
        Assert.True(Quaternion.Angle(rotation, rig.VCam.transform.rotation) < 0.01f);
        Assert.Same(rig.Target, rig.VCam.follow);
    }
}
