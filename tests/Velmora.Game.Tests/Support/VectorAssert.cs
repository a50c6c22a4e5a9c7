/*
 * Compares vectors by the distance between them, so the tolerance covers the three axes together.
 */
namespace Velmora.Game.Tests.Support;

using Velmora.Engine.Mathematics;

public static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected.ToString("F4")}, was {actual.ToString("F4")}");
}
