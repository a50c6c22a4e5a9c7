/*
 * Holds one torque key over two weightless boxes that differ only in power and place, then
 * compares their spin after 20 frames. The box with zero power is the control: it shows that the
 * spin comes from the torque and not from the scene.
 */
namespace Velmora.Game.Tests.DevTools;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Game.DevTools;
using Velmora.Game.Tests.Support;

public sealed class TorqueTestTests
{
    [Fact]
    public void TorqueTestTurnsNothingWithoutPowerAndSpinsTheBodyWithIt()
    {
        using var t = new GameTestRuntime(app: new ApplicationFacts { IsDebugBuild = true });
        // The x positions keep the boxes 5 m apart, so neither can touch and turn the other.
        Rigidbody Spinner(string name, float power, float x) => PhysicsScene.Build(name, new Vector3(x, 0f, 0f), go =>
        {
            PhysicsScene.AddBox(go, Vector3.one).useGravity = false;
            go.AddComponent<TorqueTest>().torquePower = power;
        }).GetComponent<Rigidbody>()!;
        Rigidbody idle = Spinner("Idle", 0f, -3f), spun = Spinner("Spun", 500f, 3f);
        t.Runtime.Input.Scripted.PressKey(TorqueTest.WorldRight);

        t.Frames(20);

        Assert.True(idle.angularVelocity.magnitude < 1e-6f, $"{idle.angularVelocity}");
        Assert.True(spun.angularVelocity.x > 0.5f && Mathf.Abs(spun.angularVelocity.y) < 1e-3f, $"{spun.angularVelocity}");
    }
}
