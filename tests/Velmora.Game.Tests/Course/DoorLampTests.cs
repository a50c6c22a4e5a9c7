/*
 * Checks that a lamp below a door fades between its open and shut colours as the door works, and
 * reports when it has no door. DoorRig supplies a door that closes and reopens by itself, and
 * simulated time is advanced to chosen moments of that cycle.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;

public class DoorLampTests
{
    [Fact]
    public void TheLampFadesToShutWhileTheLeavesMoveAndBackToOpenOnceTheyStandOpen()
    {
        using var t = new GameTestRuntime();
        var door = new DoorRig<ClosureTrick>([-1f, 1f], trick =>
        {
            trick.closeDeltaX = 0.9f;
            trick.closeDuration = 0.5f;
            trick.openDuration = 0.5f;
            trick.openOnClosed = true;
        });
        DoorLamp lamp = PhysicsScene.Build("Lamp", Vector3.zero, go =>
        {
            go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Box();
            go.AddComponent<MeshRenderer>();
            go.AddComponent<DoorLamp>().fadeSeconds = 0.2f;
        }, door.Node.transform).GetComponent<DoorLamp>()!;
        Material LampMaterial() => lamp.GetComponent<Renderer>()!.material;
        t.Frames(2);
        Assert.Equal(lamp.openColor, LampMaterial().color);

        door.Trick.StartClosing();
        // After 0.1 of the 0.2 second fade the lamp has left its open colour. At 0.3 seconds the
        // fade is over while the leaves, which need 0.5, are still closing.
        t.Host.RunSeconds(0.1);
        Assert.NotEqual(lamp.openColor, LampMaterial().color);
        t.Host.RunSeconds(0.2);
        Assert.Equal(lamp.shutColor, LampMaterial().color);

        // This brings the total to 1.3 seconds, just past closing (0.5), opening (0.5) and the
        // fade back (0.2).
        t.Host.RunSeconds(1.0);
        Assert.Equal(ClosureTrick.State.Standby, door.Trick.CurrentState);
        Assert.Equal(lamp.openColor, LampMaterial().color);
    }

    [Fact]
    public void ALampWithoutADoorSaysSo()
    {
        using var t = new GameTestRuntime();
        PhysicsScene.Build("Lamp", Vector3.zero, go => go.AddComponent<DoorLamp>());
        t.Frames(2);
        Assert.Contains(t.Messages, m => m.Contains("DoorLamp on 'Lamp'"));
    }
}
