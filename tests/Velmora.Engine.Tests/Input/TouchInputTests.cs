/*
 * Drives scripted fingers, the pointer and the wheel, and reads them back through the static input
 * class after each frame. A touch's index is only its place in the current list, while its id
 * follows the finger, so code that tracks a finger must go by the id.
 */
namespace Velmora.Engine.Tests.Input;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Tests.Support;

public sealed class TouchInputTests
{
    [Fact]
    public void FingersCarryIdsPositionsAndPhasesFrameByFrame()
    {
        using var runtime = new TestRuntime();
        ScriptedInput script = runtime.Input;

        script.Touch(3, new Vector2(100f, 200f));
        script.Touch(7, new Vector2(300f, 200f));
        runtime.Frames(1);
        Assert.Equal([new Touch(3, new Vector2(100f, 200f), TouchPhase.Began), new Touch(7, new Vector2(300f, 200f), TouchPhase.Began)],
            [Input.GetTouch(0), Input.GetTouch(1)]);

        // A second call for a finger that is already down moves it; finger 3, left alone, turns
        // Stationary.
        script.Touch(7, new Vector2(350f, 210f));
        runtime.Frames(1);
        Assert.Equal(2, Input.touchCount);
        Assert.Equal((TouchPhase.Stationary, TouchPhase.Moved), (Input.GetTouch(0).phase, Input.GetTouch(1).phase));

        script.LiftFinger(3);
        runtime.Frames(1);
        // The lifted finger is listed for one more frame, behind the live one and at its last
        // position, so finger 7 moves up to index 0.
        Assert.Equal([new Touch(7, new Vector2(350f, 210f), TouchPhase.Stationary), new Touch(3, new Vector2(100f, 200f), TouchPhase.Ended)],
            [Input.GetTouch(0), Input.GetTouch(1)]);

        runtime.Frames(1);
        Assert.Equal(1, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }

    [Fact]
    public void WithoutFingersThePrimaryButtonIsTheOneTouchAndTheWheelCountsPerFrame()
    {
        using var runtime = new TestRuntime();
        runtime.Input.PressPointer();
        runtime.Input.ScrollWheel(2f);
        runtime.Frames(1);

        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(2f, Input.mouseScrollDelta.y);

        runtime.Frames(1);
        // The wheel's movement belongs to the frame that took it and is back at zero in the next.
        Assert.Equal(0f, Input.mouseScrollDelta.y);
    }
}
