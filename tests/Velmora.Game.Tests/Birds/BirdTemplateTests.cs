/*
 * Flies a bird made from a content template to a seat and measures its animated model on the way.
 * The test tracks the extremes of wing height and body lean while the fly state plays, then
 * compares them with limits after landing. It needs the full CourseRun because the template assets
 * come from its content.
 */
namespace Velmora.Game.Tests.Birds;

using Velmora.Engine.Animation;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Game.Birds;
using Velmora.Game.Tests.Support;

/// <summary>The shipped bird templates fly like birds: the wings beat in flight, the body banks into a turn, the wings fold on landing.</summary>
public class BirdTemplateTests
{
    [Theory]
    [InlineData("Songbird")]
    [InlineData("Crow")]
    public void InFlightTheWingsBeatAndTheBodyBanksIntoTheTurnThenTheWingsFoldOnTheSeat(string template)
    {
        using var run = new CourseRun();
        run.Start("TestWalkway");
        Transform seat = new GameObject("Seat").transform;
        // The bird starts at x 0, z 0 facing +z, so a seat at x 12, z 14 lies about 41 degrees to
        // its right and forces a right turn.
        seat.position = new Vector3(12f, 3f, 14f);
        LbBird bird = Object.Instantiate(CourseRun.Content.TemplateAsset(template).GetComponent<LbBird>()!, new Vector3(0f, 3f, 0f), Quaternion.identity);
        // Destination and flyOnStart are set before a frame runs, so the bird starts with both in
        // place.
        bird.Destinations = [seat];
        bird.flyOnStart = true;
        Animator animator = bird.GetComponent<Animator>()!;
        Transform model = bird.transform.Find("Model")!, wing = bird.transform.Find("Model/WingL")!;

        Assert.True(run.RunUntil(() => bird.IsFlying, 2), "the bird did not take off");
        float wingLow = float.MaxValue, wingHigh = float.MinValue, bankedRight = 0f;
        Assert.True(run.RunUntil(() =>
        {
            // Samples from other states are left out, because a folding or resting wing would
            // widen the measured range without a beat.
            if (bird.IsFlying && animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.fly"))
            {
                // Subtracting the model's height removes the climb and descent of the bird,
                // leaving the movement of the wing tip alone.
                float tip = wing.TransformPoint(new Vector3(-0.15f, 0f, 0f)).y - model.position.y;
                wingLow = MathF.Min(wingLow, tip);
                wingHigh = MathF.Max(wingHigh, tip);
                // The dot product is the sine of the lean to the right: 0 when upright, and above
                // 0.3 from about 17.5 degrees. It is sampled only while the animator is told to
                // turn right.
                if (animator.GetFloat("flyingDirectionX") > 0.3f) bankedRight = MathF.Max(bankedRight, Vector3.Dot(model.up, bird.transform.right));
            }
            return bird.IsOnGround;
        }, 30), "the bird never landed");

        // The local wing length of 0.15 at the bird's world scale, so the limit fits both the
        // songbird and the crow.
        float span = bird.transform.lossyScale.x * 0.15f;
        Assert.True(wingHigh - wingLow > span, $"the wing tip moved {wingHigh - wingLow:F3} m up and down");
        Assert.True(bankedRight > 0.3f, $"turning right, the body leant right by {bankedRight:F2}");
        // A second on the seat gives the wings time to fold. The accepted yaw of 250 to 300
        // degrees is the same as -110 to -60.
        run.Host.RunSeconds(1);
        Assert.True(wing.localEulerAngles.y is > 250f and < 300f, $"folded wing at {wing.localEulerAngles}");
        VectorAssert.Near(seat.position, bird.transform.position, 0.3f);
    }
}
