/*
 * Compares the steps laid by StairsBuilder with positions worked out here from rise, depth, turn
 * and pivot. Flight builds the stairs at (1, 2, 3), away from the world origin, so that mixing up
 * local and world coordinates would show. No frames are run: the steps must be in place as soon as
 * the object is built.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;

public class StairsBuilderTests
{
    private static Transform[] Flight(float h, float d, float turn, int n, Vector3 pivot)
    {
        GameObject step = PhysicsScene.Build("Step", new Vector3(50f, -20f, 0f), go =>
        {
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>().isKinematic = true;
        });
        StairsBuilder? stairs = null;
        PhysicsScene.Build("Stairs", new Vector3(1f, 2f, 3f), go =>
        {
            stairs = go.AddComponent<StairsBuilder>();
            stairs._stairPrefab = step;
            stairs._axisOrigin = pivot;
            stairs._stairHeight = h;
            stairs._stairOffsetZ = d;
            stairs._deltaAngle = turn;
            stairs.numberOfStairs = n;
        });
        // The steps are the direct children of the stairs, taken in child order, so index i is the
        // step i places up or down the flight. The template stands apart and is not among them.
        return stairs!.transform.Cast<Transform>().ToArray();
    }

    [Theory]
    [InlineData(0.15f, 0)]
    [InlineData(-0.15f, 1)]
    public void EachStepTurnsByTheTurnPerStepAboutThePivotAndAFallingFlightOneTurnFurther(float h, int extraTurns)
    {
        using var t = new GameTestRuntime();
        var pivot = new Vector3(2f, 0f, 0f);
        Transform[] steps = Flight(h, 0.3f, 10f, 4, pivot);

        Assert.Equal(4, steps.Length);
        Vector3 origin = new(1f, 2f, 3f), worldPivot = origin + pivot;
        for (int i = 0; i < steps.Length; i++)
        {
            // A rising flight turns by 0, 10, 20 and 30 degrees, a falling one by 10, 20, 30 and
            // 40.
            float angle = 10f * (i + extraTurns);
            // The place before turning. The first step is already one rise up but has no depth
            // offset, so for i = 2 and a rise of 0.15 it is 0.45 up and 0.6 along.
            Vector3 straight = origin + new Vector3(0f, h * (i + 1), 0.3f * i);
            Vector3 expected = worldPivot + Quaternion.AngleAxis(angle, Vector3.up) * (straight - worldPivot);
            VectorAssert.Near(expected, steps[i].position);
            Assert.Equal(angle, steps[i].eulerAngles.y, 1e-3f);
            Rigidbody body = steps[i].GetComponent<Rigidbody>()!;
            // The body must agree with the transform at once, or physics would collide with the
            // step in its old place.
            VectorAssert.Near(expected, body.position);
            Assert.Equal(angle, body.rotation.eulerAngles.y, 1e-3f);
        }
    }

    [Fact]
    public void WithoutATurnTheStepsFormAStraightFlightOneRiseAboveTheOrigin()
    {
        using var t = new GameTestRuntime();
        // The pivot is deliberately far off: with no turn it must have no influence on the steps.
        Transform[] steps = Flight(0.2f, 0.25f, 0f, 3, new Vector3(5f, 0f, 5f));

        VectorAssert.Near(new Vector3(0f, 0.2f, 0f), steps[0].localPosition);
        VectorAssert.Near(new Vector3(0f, 0.6f, 0.5f), steps[2].localPosition);
        Assert.All(steps, s => Assert.Equal(0f, s.localEulerAngles.y, 1e-3f));
    }
}
