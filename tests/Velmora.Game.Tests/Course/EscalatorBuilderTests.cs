/*
 * Checks how EscalatorBuilder lays out its steps, how they travel and wrap, and what a wrapping
 * step does to a body resting on it. Escalator builds a scene object with the chosen settings, and
 * the steps are read from Stairs as soon as it returns, before any frame has run. Tests that need
 * movement then drive the physics through the GameTestRuntime, which each test creates before it
 * builds anything. Unless a test says otherwise a step is 0.4 m deep and rises 0.2 m, and the
 * expected numbers rest on those defaults.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;

public class EscalatorBuilderTests
{
    /// <summary>A step template: a kinematic slab 1 m wide and 0.4 m deep whose top is at its origin, out of the way.</summary>
    private static GameObject StepTemplate() =>
        PhysicsScene.Build("Step", new Vector3(50f, -20f, 0f), go =>
        {
            go.AddComponent<Rigidbody>().isKinematic = true;
            BoxCollider box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(1f, 0.2f, 0.4f);
            box.center = new Vector3(0f, -0.1f, 0f);
        });

    /// <summary>
    /// Speed 0 and work false leave the steps where they were laid out, so tests of the layout need
    /// no frames. Passing template false leaves the step prefab null, which is the case where
    /// nothing may be built.
    /// </summary>
    private static EscalatorBuilder Escalator(int n, float h = 0.2f, float d = 0.4f, float speed = 0f, bool work = false, bool template = true)
    {
        GameObject? step = template ? StepTemplate() : null;
        EscalatorBuilder? builder = null;
        PhysicsScene.Build("Escalator", Vector3.zero, go =>
        {
            builder = go.AddComponent<EscalatorBuilder>();
            builder._stairPrefab = step;
            builder._stairHeight = h;
            builder._stairOffsetZ = d;
            builder._numberOfStairs = n;
            builder._speed = speed;
            builder._workOnAwake = work;
        });
        return builder!;
    }

    /// <summary>
    /// Four steps give six transforms, spaced 0.4 m apart from -0.4 to 1.6. The first lies one rise
    /// below the entry, the next two are level with it, and the last two share the exit height of
    /// 0.4. The wrap point is one depth past the last step: 1.6 + 0.4 = 2.0.
    /// </summary>
    [Fact]
    public void FourStepsMakeSixFromOneHiddenBelowTheEntryToTheFlatExit()
    {
        using var t = new GameTestRuntime();
        EscalatorBuilder escalator = Escalator(4);

        float[] z = escalator.Stairs.Select(s => s.localPosition.z).ToArray();
        float[] y = escalator.Stairs.Select(s => s.localPosition.y).ToArray();
        Assert.Equal([-0.4f, 0f, 0.4f, 0.8f, 1.2f, 1.6f], z, new FloatTolerance(1e-5f));
        Assert.Equal([-0.2f, 0f, 0f, 0.2f, 0.4f, 0.4f], y, new FloatTolerance(1e-5f));
        Assert.Equal(2.0f, escalator._maxPositionZ, 1e-5f);
        Assert.All(escalator.Stairs, s => Assert.Same(escalator.transform, s.parent));
        Assert.False(escalator.IsWorking);
    }

    /// <summary>
    /// For four steps the slope runs from z 0.4 to 1.2 and climbs 0.2 per 0.4, so z 0.6 gives (0.6
    /// - 0.4) / 0.4 * 0.2 = 0.1, and from 1.2 on the height stays at 0.4. The pair -0.21 and -0.2
    /// pins the edge where a step comes up from hiding. With one or two steps no length is left for
    /// a slope, so the height stays 0.
    /// </summary>
    [Theory]
    [InlineData(4, -0.21f, -0.2f)]
    [InlineData(4, -0.2f, 0f)]
    [InlineData(4, 0.4f, 0f)]
    [InlineData(4, 0.6f, 0.1f)]
    [InlineData(4, 1.25f, 0.4f)]
    [InlineData(4, 1.9f, 0.4f)]
    [InlineData(2, 0.6f, 0f)]
    [InlineData(2, 1.1f, 0f)]
    [InlineData(1, 0.8f, 0f)]
    public void TheProfileIsHiddenThenFlatThenRisingThenFlatAndFlatThroughoutForTwoStepsOrFewer(int n, float z, float height)
    {
        using var t = new GameTestRuntime();
        Assert.Equal(height, Escalator(n).GetLocalPositionY(z), 1e-5f);
    }

    [Fact]
    public void AStepReachingTheWrapPointReappearsBehindTheEntryOneStepDown()
    {
        using var t = new GameTestRuntime();
        // 2.5 m/s moves a step 5 cm per physics step: the top one goes 1.6, 1.65, ... 2.0, then 2.05, which wraps.
        EscalatorBuilder escalator = Escalator(4, speed: 2.5f, work: true);
        Transform top = escalator.Stairs[5];

        Assert.True(t.Host.RunUntil(() => top.localPosition.z < 0f, 1.0));

        // The overshoot is kept: 2.05 less the whole loop of six depths, 2.4, is -0.35. Setting
        // the step to exactly -0.4 would slowly close the gap to its neighbour.
        Assert.Equal(-0.35f, top.localPosition.z, 1e-3f);
        Assert.Equal(-0.2f, top.localPosition.y, 1e-5f);
        Assert.All(escalator.Stairs, s => Assert.InRange(s.localPosition.z, -0.4f, 2.0f));
    }

    [Fact]
    public void BackwardsTheStepsRunDownPastTheEntryAndNeverWrap()
    {
        using var t = new GameTestRuntime();
        EscalatorBuilder escalator = Escalator(4, speed: -1f, work: true);
        float[] start = escalator.Stairs.Select(s => s.localPosition.z).ToArray();

        t.Host.RunSeconds(1.0);

        for (int i = 0; i < start.Length; i++)
        {
            Vector3 local = escalator.Stairs[i].localPosition;
            // At 1 m/s each step should have moved back 1 m. The 0.05 m either way allows for a
            // physics step more or less, each being worth 2 cm.
            Assert.InRange(local.z, start[i] - 1.05f, start[i] - 0.95f);
            // Height must still follow the profile at the new z. The top step, for example, goes
            // from 1.6 to about 0.6 and so sinks from 0.4 to about 0.1.
            Assert.Equal(escalator.GetLocalPositionY(local.z), local.y, 1e-5f);
        }
    }

    [Fact]
    public void WithoutATemplateNothingIsBuiltAndNothingRuns()
    {
        using var t = new GameTestRuntime();
        EscalatorBuilder escalator = Escalator(4, speed: 1f, work: true, template: false);
        t.Frames(5);

        Assert.Empty(escalator.Stairs);
        Assert.False(escalator.IsWorking);
        Assert.DoesNotContain(t.Messages, m => m.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void ABoxRestingOnAStepThatWrapsIsLeftBehindNotThrown()
    {
        using var t = new GameTestRuntime();
        // A flat escalator at 0.5 m/s; a box rides its last step, which jumps 2 m back behind the entry: the box drops
        // where it was, moving no faster along the floor than the steps did (a step moved by its transform would have
        // thrown it back at about 100 m/s).
        EscalatorBuilder escalator = Escalator(4, h: 0f, speed: 0.5f, work: true);
        // Stairs[5] starts at z 1.6, directly under the box, and needs about 0.8 s at 0.5 m/s to
        // reach the wrap point at 2.0, well within the 2 s limit below.
        Transform last = escalator.Stairs[5];
        Rigidbody box = PhysicsScene.Build("Box", new Vector3(0f, 0.1f, 1.6f), go => PhysicsScene.AddBox(go, new Vector3(0.2f, 0.2f, 0.2f)))
            .GetComponent<Rigidbody>()!;
        Rigidbody step = last.GetComponent<Rigidbody>()!;
        float fastestBox = 0f, fastestStep = 0f;

        bool wrapped = t.Host.RunUntil(() =>
        {
            // Speeds are sampled inside the condition because peaks matter, including those of the
            // very step in which the wrap happens.
            fastestBox = Mathf.Max(fastestBox, Sideways(box.velocity));
            fastestStep = Mathf.Max(fastestStep, step.velocity.magnitude);
            return last.localPosition.z < 0f;
        }, 2.0);
        // Running on after the wrap gives a kick from the jump time to show in the box's speed and
        // position.
        t.Host.RunSeconds(0.3);
        fastestBox = Mathf.Max(fastestBox, Sideways(box.velocity));

        Assert.True(wrapped);
        // The step's own velocity must stay near 0.5 throughout, so the jump back may not appear
        // in it as speed. Contact would pass such a speed on to the box.
        Assert.InRange(fastestStep, 0.45f, 0.55f);
        // The lower bound shows that the box really was carried by the step, without which the
        // upper bound would prove nothing.
        Assert.InRange(fastestBox, 0.3f, 0.8f);
        Assert.InRange(box.position.z, 1.7f, 2.6f);
    }

    /// <summary>
    /// Leaves out the vertical part, since the box falls once its step is gone and that speed would
    /// hide the sideways one.
    /// </summary>
    private static float Sideways(Vector3 velocity) => new Vector3(velocity.x, 0f, velocity.z).magnitude;

    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Mathf.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code, which only a
        /// constant can guarantee.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
