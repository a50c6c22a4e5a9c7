namespace Velmora.Engine.Tests.Input;

public class InputTests
{
    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            if (Engine.Input.GetMouseButtonDown(0)) Seen.Add($"down@{Time.frameCount}");
            if (Engine.Input.GetMouseButton(0)) Seen.Add($"held@{Time.frameCount}");
            if (Engine.Input.GetMouseButtonUp(0)) Seen.Add($"up@{Time.frameCount}");
            if (Engine.Input.GetKeyDown(KeyCode.Space)) Seen.Add($"space@{Time.frameCount}");
            if (Engine.Input.touchCount > 0) Seen.Add($"touch-{Engine.Input.GetTouch(0).phase}@{Time.frameCount}");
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
