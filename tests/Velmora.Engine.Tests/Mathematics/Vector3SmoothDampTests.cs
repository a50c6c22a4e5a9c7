/*
 * Checks the vector SmoothDamp against the scalar one in lockstep, with each spring's velocity
 * carried between calls in its own ref variable.
 */
namespace Velmora.Engine.Tests.Mathematics;

using Velmora.Engine.Mathematics;

public class Vector3SmoothDampTests
{
    [Fact]
    public void APointGlidesInAlongTheLineAsTheScalarSpringDoesAndNeverOvershoots()
    {
        Vector3 p = new(4f, 0f, 0f), v = Vector3.zero;
        float x = 4f, vx = 0f;
        for (int i = 0; i < 100; i++)
        {
            p = Vector3.SmoothDamp(p, Vector3.zero, ref v, 0.5f, 0.02f);
            x = Mathf.SmoothDamp(x, 0f, ref vx, 0.5f, 0.02f);
            Assert.Equal(x, p.x, 4);
            Assert.True(p.x >= 0f);
        }
        Assert.InRange(p.x, 0f, 0.05f);
        Assert.Equal(0f, p.y);
    }

    [Fact]
    public void TheSpeedLimitCapsTheStep()
    {
        Vector3 v = Vector3.zero;
        // At 1 unit per second, a 0.02 s step may cover 0.02 of the 100 units; the extra 1e-4
        // absorbs float rounding near 100.
        Vector3 p = Vector3.SmoothDamp(new Vector3(0f, 100f, 0f), Vector3.zero, ref v, 0.1f, 0.02f, maxSpeed: 1f);
        Assert.InRange(100f - p.y, 0f, 0.02f + 1e-4f);
    }
}
