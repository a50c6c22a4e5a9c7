namespace Velmora.Engine.Tests.Input;

using Velmora.Engine.Input;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.Support;

public class InputTests
{
    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Seen.Add($"down@{Time.frameCount}");
            if (Input.GetMouseButton(0)) Seen.Add($"held@{Time.frameCount}");
            if (Input.GetMouseButtonUp(0)) Seen.Add($"up@{Time.frameCount}");
            if (Input.GetKeyDown(KeyCode.Space)) Seen.Add($"space@{Time.frameCount}");
            if (Input.touchCount > 0) Seen.Add($"touch-{Input.GetTouch(0).phase}@{Time.frameCount}");
        }
    }

    [Fact]
    public void ScriptedPressesAreSampledOncePerFrameAsPressedHeldAndReleased()
    {
        using var t = new TestRuntime();
        var watcher = new GameObject("watcher").AddComponent<Watcher>();
        t.Frames(1);
        t.Input.PressPointer();
        t.Input.PressKey(KeyCode.Space);
        t.Frames(2);
        t.Input.ReleasePointer();
        t.Frames(2);

        Assert.Equal(
        [
            "down@2", "held@2", "space@2", "touch-Began@2",
            "held@3", "touch-Stationary@3",
            "up@4", "touch-Ended@4",
        ], watcher.Seen);
    }
}
