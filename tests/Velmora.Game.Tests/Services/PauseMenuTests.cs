/*
 * Tests the pause menu from outside, by feeding scripted input and reading row labels, game time
 * and stored settings. The pausing test runs a full stage through CourseRun, whereas the settings
 * tests need only a GameTestRuntime. Settings are followed from key press to live audio value, to
 * the stored prefs and into a second runtime on the same data directory.
 */
namespace Velmora.Game.Tests.Services;

using Velmora.Engine.Input;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Services;
using Velmora.Game.Tests.Stage;
using Velmora.Game.Tests.Support;

public class PauseMenuTests
{
    /// <summary>
    /// Looked up again on each access, so no menu from an earlier runtime is held between tests.
    /// </summary>
    private static PauseMenu Menu => Object.FindObjectOfType<PauseMenu>()!;

    [Theory]
    [InlineData("Escape")]
    [InlineData("P")]
    [InlineData("Start")]
    [InlineData("focus")]
    public void EachWayOfPausingStopsTheGameUntilResume(string how)
    {
        using var run = new CourseRun();
        run.Start(StageFlowScene.Stage);
        run.Host.RunFrames(2);
        ScriptedInput input = run.Runtime.Input.Scripted;
        Rigidbody pelvis = run.Walker.Pelvis!;
        // The pointer stays pressed while the game is paused, so the freeze is checked in the
        // middle of a held input.
        run.Runtime.Input.Scripted.PressPointer();
        run.Host.RunFrames(3);

        if (how == "focus") run.Runtime.SetPaused(true);
        else if (how == "Start") input.Tap(InputControl.Gamepad(GamepadButton.Start));
        else input.Tap(InputControl.Key(how == "P" ? KeyCode.P : KeyCode.Escape));
        run.Host.RunFrames(2);
        Assert.True(Menu.IsOpen);
        Assert.True(run.Runtime.IsGamePaused);
        Assert.Equal(["Resume", "Restart stage", "Settings", "Quit"], Menu.RowLabels);

        // The host goes on running frames while paused, but position, time and fixed time must
        // match this snapshot exactly, without tolerance.
        var (position, time, fixedTime) = (pelvis.position, run.Runtime.Time.Time, run.Runtime.Time.FixedTime);
        run.Host.RunFrames(30);
        Assert.Equal((position, time, fixedTime), (pelvis.position, run.Runtime.Time.Time, run.Runtime.Time.FixedTime));

        // Return activates the selected row, which is Resume, the first one, when the menu has
        // just opened.
        input.Tap(InputControl.Key(KeyCode.Return));
        run.Host.RunFrames(3);
        Assert.False(Menu.IsOpen);
        Assert.False(run.Runtime.IsGamePaused);
        Assert.True(run.Runtime.Time.Time > time);
    }

    [Fact]
    public void SettingsChangeAtOnceAreSavedAndComeBackAtTheNextStart()
    {
        string data = Directory.CreateTempSubdirectory("velmora-settings-").FullName;
        using (var t = new GameTestRuntime(dataDirectory: data))
        {
            t.Start();
            t.Frames(1);
            ScriptedInput input = t.Runtime.Input.Scripted;
            input.Tap(InputControl.Key(KeyCode.Escape));
            // Two downs reach Settings and Return opens it. Three lefts take the master volume
            // from 100% to 70%, ten points each. Down and Return bring the effects volume to 0%,
            // and the last Down and Return switch the display to fullscreen. Changing the order of
            // the menu rows breaks this sequence.
            foreach (KeyCode key in new[] { KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.Return, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.Return, KeyCode.DownArrow, KeyCode.Return })
                input.Tap(InputControl.Key(key));
            // The taps were issued without running a frame between them, so enough frames must
            // follow for all of them to be handled.
            t.Frames(30);

            Assert.Equal(["Master volume: 70%", "Effects volume: 0%", "Display: fullscreen", "Window size: 960 x 540", "Frame rate: hidden", "Edge colours: standard", "Back"], Menu.RowLabels);
            Assert.Equal((0.7f, 0f), (t.Runtime.Audio.Volume, t.Runtime.Audio.EffectsVolume), (a, b) => Math.Abs(a.Item1 - b.Item1) < 1e-5f && a.Item2 == b.Item2);
            // Read while the first runtime is still alive, which shows that the setting is stored
            // without waiting for shutdown.
            Assert.True(t.StoredPrefs().GetInt(PlayerSettings.FullscreenKey) == 1);
        }
        using var again = new GameTestRuntime(dataDirectory: data);
        again.Start();
        again.Frames(1);
        Assert.Equal(0.7f, again.Runtime.Audio.Volume, 5);
        Assert.Equal(0f, again.Runtime.Audio.EffectsVolume);
        Assert.True(PlayerSettings.Fullscreen);
        // Disposed by hand so that the runtime is finished with its directory before the delete.
        // The using declaration disposes it a second time on leaving the method, so Dispose must
        // accept a repeated call.
        again.Dispose();
        Directory.Delete(data, recursive: true);
    }

    [Theory]
    [InlineData("{\"MasterVolume\": 7.5, \"EffectsVolume\": -1}", 1f, 0f)]
    [InlineData("{\"MasterVolume\": \"loud\"}", 1f, 1f)]
    public void SavedVolumesOutOfRangeOrOfTheWrongKindFallBackSafely(string prefs, float master, float effects)
    {
        // Numbers out of range are clamped, 7.5 to 1 and -1 to 0. A text value, like a missing
        // key, gives full volume.
        using var t = new GameTestRuntime(prefsJson: prefs);
        t.Start();
        t.Frames(1);
        Assert.Equal((master, effects), (t.Runtime.Audio.Volume, t.Runtime.Audio.EffectsVolume));
    }
}
