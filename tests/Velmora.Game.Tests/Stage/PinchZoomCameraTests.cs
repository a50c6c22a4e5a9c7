/*
 * Checks how finger gaps, the wheel and a Ctrl drag change the zoom factor, and how that factor
 * scales the follow offset. Each test scripts input and then runs a frame, because the zoom reads
 * the input only as frames pass. The factor runs from 0.6 (near) to 1.8 (far), with 1 as the
 * offset the camera was built with.
 */
namespace Velmora.Game.Tests.Stage;

using Velmora.Engine.Cameras;
using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;

public sealed class PinchZoomCameraTests
{
    /// <summary>
    /// The components are picked up inside the build callback, so the null values only last until
    /// it has run. Expected offsets in the tests are this (0, 2, -4) times the zoom.
    /// </summary>
    private static (PinchZoomCamera zoom, FollowOffsetBody body) Camera()
    {
        PinchZoomCamera zoom = null!;
        FollowOffsetBody body = null!;
        PhysicsScene.Build("FollowCam", Vector3.zero, go =>
        {
            go.AddComponent<VirtualCamera>();
            body = go.AddComponent<FollowOffsetBody>();
            body.followOffset = new Vector3(0f, 2f, -4f);
            zoom = go.AddComponent<PinchZoomCamera>();
        });
        return (zoom, body);
    }

    [Fact]
    public void SpreadingTwoFingersBringsTheCameraCloserAndPinchingMovesItAwayWithinLimits()
    {
        using var t = new GameTestRuntime();
        (PinchZoomCamera zoom, FollowOffsetBody body) = Camera();
        ScriptedInput input = t.Runtime.Input.Scripted;
        input.Touch(0, new Vector2(400f, 300f));
        input.Touch(1, new Vector2(500f, 300f));
        // This frame lets the zoom see the 100 px gap first; the next gap is measured against it,
        // 100 / 125 = 0.8.
        t.Frames(1);

        input.Touch(1, new Vector2(525f, 300f)); // 100 px apart become 125
        t.Frames(1);
        Assert.Equal(0.8f, zoom.Zoom, 3);
        VectorAssert.Near(new Vector3(0f, 1.6f, -3.2f), body.followOffset, 1e-4f);

        for (int i = 0; i < 10; i++)
        {
            input.Touch(1, new Vector2(525f - 10f * (i + 1), 300f)); // pinching in
            t.Frames(1);
        }
        Assert.Equal(1.8f, zoom.Zoom, 3); // 125 px down to 25 px would be 5x: held at the far limit
    }

    [Fact]
    public void TheWheelAndACtrlDragStandInForAPinch()
    {
        using var t = new GameTestRuntime();
        (PinchZoomCamera zoom, FollowOffsetBody body) = Camera();
        ScriptedInput input = t.Runtime.Input.Scripted;

        input.ScrollWheel(2f);
        t.Frames(1);
        // Two notches multiply: 0.9 * 0.9 = 0.81.
        Assert.Equal(0.81f, zoom.Zoom, 3); // a tenth closer per notch
        for (int i = 0; i < 10; i++) input.ScrollWheel(1f);
        t.Frames(1);
        // Ten more notches would give about 0.28, so the near limit holds.
        Assert.Equal(0.6f, zoom.Zoom, 3);

        input.MovePointer(new Vector2(300f, 300f));
        input.PressKey(KeyCode.LeftControl);
        t.Frames(1);
        input.PressPointer();
        t.Frames(1);
        input.MovePointer(new Vector2(300f, 400f)); // 100 px down: half as far again
        t.Frames(1);
        Assert.Equal(0.9f, zoom.Zoom, 3);

        input.ReleaseKey(KeyCode.LeftControl); // a plain drag is the walker's
        input.MovePointer(new Vector2(300f, 500f));
        t.Frames(2);
        // The pointer is still down here, and a counted drag would have given 1.35, which is
        // within the limits and so would show.
        Assert.Equal(0.9f, zoom.Zoom, 3);
        VectorAssert.Near(new Vector3(0f, 1.8f, -3.6f), body.followOffset, 1e-4f);
    }
}
