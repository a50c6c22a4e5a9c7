/*
 * Tests the real window host from outside: its refusal when no display answers, and the way of
 * mouse and keyboard input from the window to the game. The first class changes DISPLAY and puts
 * it back. The second runs a live window while a shell script sends input with xdotool, then
 * checks what the button, a watching component and the debug overlay saw.
 */
namespace Velmora.Engine.Tests.Rendering;

using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.UI;
using Velmora.Engine.UI;

/// <summary>In the window collection because it changes DISPLAY for the process while it runs.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowHostTests
{
    /// <summary>
    /// Null removes the variable, and the other value names a display that is not expected to
    /// exist.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void Without_a_reachable_display_the_host_says_so_instead_of_opening(string? display)
    {
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            WindowHost? host = WindowHost.TryOpen(new WindowHostOptions(), out string error);

            Assert.Null(host);
            Assert.StartsWith("No X display", error);
        }
        finally
        {
            // Restored even when an assertion fails, since later tests in this process need the
            // display.
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}

[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    private sealed class KeyWatcher : Behaviour
    {
        public bool sawSpace, sawRightArrow;

        protected override void Update()
        {
            // Or-ing keeps a key seen in one frame until the checks after the run. GetKeyDown
            // reports the press itself, GetKey the key being held.
            sawSpace |= Input.GetKeyDown(KeyCode.Space);
            sawRightArrow |= Input.GetKey(KeyCode.RightArrow);
        }
    }

    [WindowFact(NeedsXdotool = true)]
    public void Held_clicks_and_keys_in_the_window_reach_buttons_and_the_game_and_F1_shows_the_overlay()
    {
        string folder = Path.Combine(Path.GetTempPath(), "velmora-window-tests", Guid.NewGuid().ToString("N"));
        using WindowHost host = WindowHost.TryOpen(new WindowHostOptions { MaxFrames = 240 }, out string error) ?? throw new InvalidOperationException(error);
        using var runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = folder, RenderBackend = host.Backend, InputDevice = host.Input, LogSinks = [], WriteLogFile = false,
        });
        // At 60 frames a second the 240 frames last about 4 seconds, while the script's pauses add
        // up to 1.3, leaving time to find the window.
        runtime.TargetFrameRate = 60;
        RenderTestScene.AddCamera(Vector3.zero, Vector3.forward);
        (Button button, Func<int> clicks) = UITestKit.AddButton(UITestKit.AddCanvas());
        var keys = button.gameObject.AddComponent<KeyWatcher>();

        // Presses are held for a few frames: a press and release within one frame is never seen.
        const string Script = """
            w=$(xdotool search --sync --name '^Velmora$' | head -1)
            xdotool mousemove --window "$w" 480 270
            sleep 0.4; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1
            sleep 0.2; xdotool keydown F1; sleep 0.2; xdotool keyup F1
            sleep 0.1; xdotool keydown space Right; sleep 0.2; xdotool keyup space Right
            """;
        // Started before Run, which blocks until the frames are done. The script's search waits
        // for the window to appear.
        using var driver = System.Diagnostics.Process.Start("sh", ["-c", Script])!;
        WindowRunResult result = host.Run(runtime);
        driver.WaitForExit(10_000);

        Assert.Equal(240, result.Frames);
        // Exactly one: holding the mouse button over several frames must not count as repeated
        // clicks.
        Assert.Equal(1, clicks());
        Assert.True(runtime.DebugDraw.Enabled, "F1 did not turn the overlay on");
        Assert.True(keys.sawSpace && keys.sawRightArrow, "held keys did not reach the game");
    }
}
