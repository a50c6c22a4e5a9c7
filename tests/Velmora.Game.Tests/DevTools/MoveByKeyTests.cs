namespace Velmora.Game.Tests.DevTools;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Game.DevTools;
using Velmora.Game.Tests.Support;

public sealed class MoveByKeyTests
{
    [Theory]
    [InlineData(new[] { KeyCode.RightAlt, KeyCode.I }, 0f, 1f, 0f)]
    [InlineData(new[] { KeyCode.RightAlt, KeyCode.K }, 0f, -1f, 0f)]
    [InlineData(new[] { KeyCode.RightAlt, KeyCode.J }, 0f, 0f, 0f)]
    [InlineData(new[] { KeyCode.I, KeyCode.J }, 0f, 0f, 1f)]
    [InlineData(new[] { KeyCode.K }, 0f, 0f, -1f)]
    [InlineData(new[] { KeyCode.J, KeyCode.L }, -1f, 0f, 0f)]
    [InlineData(new[] { KeyCode.L }, 1f, 0f, 0f)]
    public void TheFirstMatchingKeysMoveAlongOneWorldAxis(KeyCode[] held, float x, float y, float z)
    {
        using var t = new GameTestRuntime(app: new ApplicationFacts { IsDebugBuild = true });
        var mover = new GameObject("Mover").AddComponent<MoveByKey>();
        mover.speed = 2f;
        mover.transform.rotation = Quaternion.Euler(0f, 90f, 0f); // world axes, not the object's
        foreach (KeyCode key in held) t.Runtime.Input.Scripted.PressKey(key);
        t.Frames(held.Length); // presses made together come in one a frame
        // Measured once all presses are in, so movement made while they arrive is not counted.
        Vector3 start = mover.transform.position;

        t.Frames(30); // half a second at 2 m/s

        VectorAssert.Near(new Vector3(x, y, z), mover.transform.position - start, 1e-3f);
    }
}
