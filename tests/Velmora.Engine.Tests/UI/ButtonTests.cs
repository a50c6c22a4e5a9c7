/*
 * Drives a UI button with simulated pointer input and checks when it clicks, how its image is
 * tinted and what the pointer counts as being over. Tests create a RecordingRuntime, build a
 * canvas and button through UITestKit, queue input on test.Input and run test.Frame() before they
 * look at the outcome. Results come from the click counter returned with the button, the image's
 * DrawColor or EventSystem. The listener test calls Click() directly and so needs no frames.
 */
namespace Velmora.Engine.Tests.UI;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.Rendering;
using Velmora.Engine.UI;

public sealed class ButtonTests
{
    /// <summary>
    /// The 200×80 button is centred on (480, 270), so it spans x 380 to 580 and y 230 to 310;
    /// OffButton lies outside both ranges.
    /// </summary>
    private static readonly Vector2 OnButton = new(480f, 270f);
    private static readonly Vector2 OffButton = new(100f, 100f);

    /// <summary>
    /// Update notes the first frame in which a click is already recorded. A click dispatched after
    /// the updates would leave updateFrame one higher than clickFrame; -1 means not yet.
    /// </summary>
    private sealed class FrameOfClick : Behaviour
    {
        public int clickFrame = -1, updateFrame = -1;
        protected override void Update() { if (clickFrame >= 0 && updateFrame < 0) updateFrame = Time.frameCount; }
    }

    /// <summary>Presses at one point and releases at another, a frame apart, and returns the clicks counted.</summary>
    private static int PressAndRelease(RecordingRuntime test, Func<int> clicks, Vector2 pressAt, Vector2 releaseAt)
    {
        test.Input.MovePointer(pressAt);
        test.Input.PressPointer();
        test.Frame();
        test.Input.MovePointer(releaseAt);
        test.Frame();
        test.Input.ReleasePointer();
        test.Frame();
        // The count runs over the button's whole life, so a second gesture returns the running
        // total, not its own clicks.
        return clicks();
    }

    [Theory]
    [InlineData(480f, 270f, 480f, 270f, 1)]
    [InlineData(420f, 250f, 560f, 300f, 1)]   // moved, but still on the button
    [InlineData(480f, 270f, 100f, 100f, 0)]   // released off the button
    [InlineData(100f, 100f, 480f, 270f, 0)]   // pressed off the button
    public void A_press_and_release_on_the_button_clicks_it_once(float pressX, float pressY, float releaseX, float releaseY, int expected)
    {
        using var test = new RecordingRuntime();
        (Button _, Func<int> clicks) = UITestKit.AddButton(UITestKit.AddCanvas());

        Assert.Equal(expected, PressAndRelease(test, clicks, new Vector2(pressX, pressY), new Vector2(releaseX, releaseY)));
        // One more idle frame shows that the finished click is not counted again.
        test.Frame();
        Assert.Equal(expected, clicks());
    }

    [Fact]
    public void A_press_and_release_that_arrive_between_two_frames_click_once()
    {
        using var test = new RecordingRuntime();
        (Button _, Func<int> clicks) = UITestKit.AddButton(UITestKit.AddCanvas());
        test.Input.MovePointer(OnButton);
        test.Frame();
        // Press and release arrive with no frame between them, so code that only compared the held
        // state from frame to frame would miss the click.
        test.Input.Tap(InputControl.Mouse(0));
        test.Frame();
        test.Frame();
        test.Frame();
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void The_click_comes_in_the_frame_of_the_release_before_the_updates()
    {
        using var test = new RecordingRuntime();
        (Button button, Func<int> _) = UITestKit.AddButton(UITestKit.AddCanvas());
        var probe = button.gameObject.AddComponent<FrameOfClick>();
        button.onClick.AddListener(() => probe.clickFrame = Time.frameCount);

        test.Input.MovePointer(OnButton);
        test.Input.PressPointer();
        test.Frame();
        test.Frame();
        Assert.Equal(-1, probe.clickFrame);
        test.Input.ReleasePointer();
        test.Frame();

        // The press is handled in frame 1, the hold in frame 2 and the release in frame 3, hence 3
        // for both.
        Assert.Equal(3, probe.clickFrame);
        Assert.Equal(3, probe.updateFrame);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_is_covered_does_not_click()
    {
        using var test = new RecordingRuntime();
        Canvas canvas = UITestKit.AddCanvas();
        (Button button, Func<int> clicks) = UITestKit.AddButton(canvas);

        button.interactable = false;
        Assert.Equal(0, PressAndRelease(test, clicks, OnButton, OnButton));
        Assert.Equal(button.disabledColor, button.GetComponent<Image>()!.DrawColor);

        button.interactable = true;
        // The cover spans x 455 to 505 and y 245 to 295 on a canvas with a higher sorting order,
        // so it takes the pointer at OnButton. Once it is deactivated the same gesture brings the
        // total from 0 to 1.
        var cover = UITestKit.AddElement<Image>(UITestKit.AddCanvas(sortingOrder: 1), "Cover", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(50f, 50f));
        Assert.Equal(0, PressAndRelease(test, clicks, OnButton, OnButton));

        cover.gameObject.SetActive(false);
        Assert.Equal(1, PressAndRelease(test, clicks, OnButton, OnButton));
    }

    [Fact]
    public void Listeners_can_be_removed_and_one_that_throws_does_not_stop_the_others()
    {
        using var test = new RecordingRuntime();
        (Button button, Func<int> clicks) = UITestKit.AddButton(UITestKit.AddCanvas());
        int other = 0;
        void Count() => other++;
        // This listener sits between AddButton's counter and Count, so Count reaching 1 shows that
        // the exception did not end the dispatch. The second click runs without Count, which gives
        // 2 and 1.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(Count);

        button.Click();
        button.onClick.RemoveListener(Count);
        button.Click();

        Assert.Equal((2, 1), (clicks(), other));
        Assert.Contains(test.Log.Messages, m => m.Contains("boom"));
    }

    [Fact]
    public void The_pointer_is_over_the_UI_on_elements_that_catch_it_but_not_on_plain_labels()
    {
        using var test = new RecordingRuntime();
        Canvas canvas = UITestKit.AddCanvas();
        (Button button, Func<int> _) = UITestKit.AddButton(canvas);
        UITestKit.AddElement<Text>(button, "Label", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200f, 80f)).text = "Play";
        UITestKit.AddElement<Text>(canvas, "Caption", Vector2.zero, Vector2.zero, new Vector2(300f, 60f)).text = "Level 1";

        test.Input.MovePointer(OnButton);
        test.Frame();
        Assert.True(EventSystem.IsPointerOverUI());
        Assert.Equal([button.gameObject], EventSystem.RaycastAll(OnButton).Select(h => h.gameObject));
        Assert.Equal(button.highlightedColor, button.GetComponent<Image>()!.DrawColor);

        // This point lies on the 300×60 caption in the corner, while OffButton, at y 100, misses
        // the caption and the button.
        test.Input.MovePointer(new Vector2(20f, 20f));
        test.Frame();
        Assert.False(EventSystem.IsPointerOverUI(), "a label does not catch the pointer");
        Assert.Equal(button.normalColor, button.GetComponent<Image>()!.DrawColor);
        Assert.False(EventSystem.RaycastAll(OffButton).Any());
    }
}
