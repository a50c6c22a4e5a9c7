/*
 * Plays pointer moves, presses and releases against a box collider in front of the main camera,
 * and compares the callbacks that reach the box's behaviour with an expected sequence. Input is
 * set between frames, and running a frame is what turns it into callbacks.
 */
namespace Velmora.Engine.Tests.Physics;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Support;

public sealed class ColliderPointerEventsTests
{
    private sealed class Recorder : Behaviour, IPointerColliderHandler
    {
        public readonly List<string> Calls = [];

        public void OnPointerDown() => Calls.Add("down");
        public void OnPointerDrag() => Calls.Add("drag");
        public void OnPointerUp() => Calls.Add("up");
    }

    [Fact]
    public void APressOnAColliderIsFollowedByItsDragsAndReleaseWhereverThePointerGoes()
    {
        using var runtime = new TestRuntime();
        var eye = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        eye.transform.position = new Vector3(0f, 0f, -10f);
        Camera camera = eye.AddComponent<Camera>();
        var box = new GameObject("Box");
        box.AddComponent<BoxCollider>();
        Recorder onBox = box.AddComponent<Recorder>();
        // The box's centre in screen pixels, so that pointer positions can be given relative to
        // it; depth is dropped when the pointer is moved.
        Vector3 middle = camera.WorldToScreenPoint(Vector3.zero);

        runtime.Input.MovePointer(new Vector2(middle.x + 300f, middle.y)); // beside the box: nothing
        runtime.Input.PressPointer();
        runtime.Frames(2);
        runtime.Input.ReleasePointer();
        runtime.Frames(1);
        Assert.Empty(onBox.Calls);

        runtime.Input.MovePointer(new Vector2(middle.x, middle.y));
        runtime.Input.PressPointer();
        // The frame of the press gives "down" alone; the two frames after the move give one "drag"
        // each, and the release frame gives "up" without another drag.
        runtime.Frames(1);
        runtime.Input.MovePointer(new Vector2(middle.x + 300f, middle.y)); // off the box, still dragging it
        runtime.Frames(2);
        runtime.Input.ReleasePointer();
        runtime.Frames(1);

        Assert.Equal(["down", "drag", "drag", "up"], onBox.Calls);
    }
}
