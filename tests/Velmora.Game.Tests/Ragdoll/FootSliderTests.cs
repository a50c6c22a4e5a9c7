/*
 * Tests that a sliding FootSlider pushes its body at a speed that grows from step to step, and
 * that an idle or directionless one stays still. Slider builds a body without gravity, Steps lets
 * a given number of physics steps pass, and the tests then read IntendedSpeed and the body's
 * velocity. Each test opens its GameTestRuntime before it calls Slider.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public class FootSliderTests
{
    /// <summary>A free-floating slider body: with nothing else acting, its velocity is the sum of its pushes.</summary>
    private static FootSlider Slider(float minSpeed = 0f, Vector3? direction = null, string tag = AppConst.TAG_UNTAGGED)
    {
        FootSlider? slider = null;
        PhysicsScene.Build("Slider", Vector3.zero, go =>
        {
            go.tag = tag;
            PhysicsScene.AddBox(go, new Vector3(1f, 0.2f, 1f), mass: 20f).useGravity = false;
            slider = go.AddComponent<FootSlider>();
            slider.minSpeed = minSpeed;
            // Only null falls back to forward, so Vector3.zero can be passed to get a slider
            // without a direction.
            slider.moveDirection = direction ?? Vector3.forward;
        });
        return slider!;
    }

    /// <summary>Runs frames until the given number of physics steps has run.</summary>
    private static void Steps(GameTestRuntime t, int steps)
    {
        float start = Time.fixedTime;
        // The 1e-4 absorbs float rounding in fixedTime, which could otherwise cost one step too
        // many.
        t.Host.RunUntil(() => Time.fixedTime - start >= steps * 0.02f - 1e-4f, steps * 0.02 + 0.5);
    }

    /// <summary>
    /// The speed gains 0.02 a step and the velocity sums the speeds: 0.02 + 0.04 + 0.06 = 0.12.
    /// Over 60 steps the speed reaches its cap of 1 at step 50, which gives 25.5 + 10 × 1 = 35.5. A
    /// minSpeed of 0.5 applies from the first step.
    /// </summary>
    [Theory]
    [InlineData(0f, 3, 0.06f, 0.12f)]
    [InlineData(0.5f, 1, 0.5f, 0.5f)]
    [InlineData(0f, 60, 1f, 35.5f)]
    public void WhileSlidingTheCommandedSpeedGrowsEachStepAndTheBodyIsPushedByIt(float minSpeed, int steps, float speed, float velocity)
    {
        using var t = new GameTestRuntime();
        FootSlider slider = Slider(minSpeed);
        slider.IsSliding = true;

        Steps(t, steps);

        Assert.Equal(speed, slider.IntendedSpeed, 0.001f);
        VectorAssert.Near(new Vector3(0f, 0f, velocity), slider.SliderBody!.velocity, 0.01f);
    }

    [Fact]
    public void StartingTwiceKeepsTheSpeedAndStoppingZeroesIt()
    {
        using var t = new GameTestRuntime();
        FootSlider slider = Slider();
        slider.IsSliding = true;
        Steps(t, 5);

        slider.IsSliding = true;
        float afterSecondStart = slider.IntendedSpeed;
        slider.IsSliding = false;

        Assert.Equal(0.1f, afterSecondStart, 0.001f);
        Assert.Equal(0f, slider.IntendedSpeed);
    }

    [Fact]
    public void ASliderWithoutADirectionNeverMovesAndAnIdleOneIsNotPushed()
    {
        using var t = new GameTestRuntime();
        FootSlider still = Slider(direction: Vector3.zero);
        FootSlider idle = Slider();
        // Both boxes are built at the origin and are 1 m wide; without the move their contact
        // could push them apart.
        idle.transform.position = new Vector3(3f, 0f, 0f);
        still.IsSliding = true;

        Steps(t, 10);

        VectorAssert.Near(Vector3.zero, still.SliderBody!.velocity, 0f);
        VectorAssert.Near(Vector3.zero, idle.SliderBody!.velocity, 0f);
    }

    [Fact]
    public void ASliderIsTaggedSliderWhateverItsTemplateSaid()
    {
        using var t = new GameTestRuntime();

        FootSlider slider = Slider(tag: "Obstacle");

        Assert.Equal(FootSlider.SliderTag, slider.tag);
        Assert.Same(slider.GetComponent<Rigidbody>(), slider.SliderBody);
    }
}
