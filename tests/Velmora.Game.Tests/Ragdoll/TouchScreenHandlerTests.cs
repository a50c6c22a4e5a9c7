/*
 * Feeds scripted pointer and finger input, frame by frame, to a touch handler and checks which
 * callbacks it makes and in which state it ends. Recorder turns each callback into a short text,
 * so one list comparison covers the calls, their order and their positions. Input takes effect
 * only when a frame runs, so each change is followed by frames, and their number decides how often
 * the repeated callbacks appear.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public sealed class TouchScreenHandlerTests
{
    /// <summary>
    /// Opens up the protected parts the tests need: the switch for the drag gesture, the current
    /// state and the callbacks.
    /// </summary>
    private sealed class Recorder : TouchScreenHandler
    {
        public readonly List<string> Calls = [];

        public bool DragGesture { set => UseTouchAndDrag = value; }
        public State Now => CurrentState;

        protected override void OnTouchStarted(Vector3 mousePosition) => Calls.Add("started");
        protected override void OnTouching(Vector3 mousePosition) => Calls.Add("touching");
        protected override void OnTouchEnded(Vector3 mousePosition) => Calls.Add($"ended {mousePosition.x}");
        protected override void OnSingleTouchUp(Vector3 mousePosition) => Calls.Add($"tap {mousePosition.x}");
        protected override void OnPinching(Touch touchZero, Touch touchOne) => Calls.Add($"pinch {touchZero.fingerId}+{touchOne.fingerId}");
        protected override void OnTouchAndDragging(Vector3 mousePosition, Vector3 lastMousePosition) => Calls.Add($"drag {lastMousePosition.x}>{mousePosition.x}");
    }

    private static (Recorder handler, ScriptedInput input) Handler(GameTestRuntime t, bool touchAndDrag = false)
    {
        Recorder handler = new GameObject("Gestures").AddComponent<Recorder>();
        handler.DragGesture = touchAndDrag;
        ScriptedInput input = t.Runtime.Input.Scripted;
        // The pointer is placed and one frame run before any press, so each test starts from x =
        // 100 with an empty list of calls.
        input.MovePointer(new Vector2(100f, 100f));
        t.Frames(1);
        return (handler, input);
    }

    /// <summary>
    /// The limit itself is no longer a tap: 19.9 pixels gives a tap and then the end, 20 gives only
    /// the end. The two frames after the press log "started" and "touching", and the frame with the
    /// move logs the second "touching".
    /// </summary>
    [Theory]
    [InlineData(19.9f, false, new[] { "started", "touching", "touching", "tap 119.9", "ended 119.9" })]
    [InlineData(20f, false, new[] { "started", "touching", "touching", "ended 120" })]
    [InlineData(20f, true, new[] { "started", "touching", "touching", "ended 120" })]
    public void APressAndReleaseIsATapWhenItStaysWithinTwentyPixels(float moved, bool touchAndDrag, string[] calls)
    {
        using var t = new GameTestRuntime();
        (Recorder handler, ScriptedInput input) = Handler(t, touchAndDrag);

        input.PressPointer();
        t.Frames(2);
        input.MovePointer(new Vector2(100f + moved, 100f));
        t.Frames(1);
        input.ReleasePointer();
        t.Frames(1);

        Assert.Equal(calls, handler.Calls);
        Assert.Equal(TouchScreenHandler.State.Idling, handler.Now);
    }

    [Fact]
    public void ATapWaitsForASecondPressAndAloneBecomesASingleTapAfterThreeTenths()
    {
        using var t = new GameTestRuntime();
        (Recorder handler, ScriptedInput input) = Handler(t, touchAndDrag: true);
        input.PressPointer();
        t.Frames(2);
        input.ReleasePointer();
        t.Frames(1);
        // With the drag gesture on, the release does not report the tap yet, because a second
        // press could still turn it into a drag.
        Assert.Equal(TouchScreenHandler.State.TouchAndDragStandby, handler.Now);
        // Drops what the first press logged, so that the list shows only what the wait brings.
        handler.Calls.Clear();

        t.Frames(16); // 0.27 s
        Assert.Empty(handler.Calls);
        t.Frames(3);  // 0.32 s

        Assert.Equal(["tap 100"], handler.Calls);
        Assert.Equal(TouchScreenHandler.State.Idling, handler.Now);
    }

    [Fact]
    public void ASecondPressWithinTheStandbyDragsUntilReleased()
    {
        using var t = new GameTestRuntime();
        (Recorder handler, ScriptedInput input) = Handler(t, touchAndDrag: true);
        input.PressPointer();
        t.Frames(2);
        input.ReleasePointer();
        // Five frames are about 0.08 s, well within the 0.3 s in which a second press starts a
        // drag.
        t.Frames(5);
        handler.Calls.Clear();

        input.PressPointer();
        t.Frames(1);
        Assert.Equal(TouchScreenHandler.State.TouchAndDragging, handler.Now);
        input.MovePointer(new Vector2(150f, 100f));
        t.Frames(1);
        input.MovePointer(new Vector2(180f, 100f));
        t.Frames(1);
        input.ReleasePointer();
        t.Frames(1);

        // Each drag gives the previous position and then the new one. The frame of the second
        // press only changes the state and logs no drag, so two moves give two entries.
        Assert.Equal(["drag 100>150", "drag 150>180", "ended 180"], handler.Calls);
        Assert.Equal(TouchScreenHandler.State.Idling, handler.Now);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameStaysStartedUntilTheNextPress()
    {
        using var t = new GameTestRuntime();
        (Recorder handler, ScriptedInput input) = Handler(t);

        input.Tap(InputControl.Mouse(0)); // the press shows in one frame, the release in the next
        t.Frames(3);
        // The release arrives while the handler is still in TouchStarted, which it does not leave
        // without a held pointer. The next press therefore goes straight to Touching, with no
        // second "started".
        Assert.Equal(TouchScreenHandler.State.TouchStarted, handler.Now);

        input.PressPointer();
        t.Frames(1);
        Assert.Equal(TouchScreenHandler.State.Touching, handler.Now);
        Assert.Equal(["started", "touching"], handler.Calls);
    }

    [Fact]
    public void TwoFingersPinchAndLiftingOneWhileThePointerIsHeldStartsATouch()
    {
        using var t = new GameTestRuntime();
        (Recorder handler, ScriptedInput input) = Handler(t);
        input.PressPointer();
        t.Frames(2);

        input.Touch(0, new Vector2(100f, 100f));
        input.Touch(1, new Vector2(200f, 100f));
        t.Frames(1);
        Assert.Equal(TouchScreenHandler.State.Pinching, handler.Now);
        input.Touch(1, new Vector2(250f, 100f));
        t.Frames(1);
        // The pinch takes over from the touch without an "ended" call. It is reported in each
        // frame with two fingers down, including the first, before either has moved.
        Assert.Equal(["started", "touching", "pinch 0+1", "pinch 0+1"], handler.Calls);

        input.LiftFinger(1);
        t.Frames(2); // the lifted finger is still listed in the frame it comes up
        Assert.Equal(TouchScreenHandler.State.TouchStarted, handler.Now);

        // The pointer comes up this time as well, so after a new pinch, lifting both fingers leads
        // to Idling instead of TouchStarted.
        input.LiftFinger(0);
        input.ReleasePointer();
        input.Touch(0, new Vector2(10f, 10f));
        input.Touch(1, new Vector2(20f, 10f));
        t.Frames(1);
        input.LiftFinger(0);
        input.LiftFinger(1);
        t.Frames(2);
        Assert.Equal(TouchScreenHandler.State.Idling, handler.Now);
    }
}
