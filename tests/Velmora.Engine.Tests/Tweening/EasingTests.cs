/*
 * Checks Easing.Evaluate against known values of each listed curve, at the ends, in the middle and
 * outside the range from 0 to 1.
 */
namespace Velmora.Engine.Tests.Tweening;

using Velmora.Engine.Tweening;

public class EasingTests
{
    /// <summary>
    /// Halfway, InCubic gives 0.5 cubed, 0.125, and OutCubic mirrors it as 0.875. Inputs of -2 and
    /// 3 must clamp to the end values.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    public void EveryCurveRunsFromZeroToOneThroughItsMidpoint(Ease ease, float atHalf)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(0f, Easing.Evaluate(ease, -2f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 3f), 5);
    }

    /// <summary>
    /// Each half mirrors the other: InOutCubic gives 4 × 0.25³ = 0.0625 at 0.25, hence 1 - 0.0625 =
    /// 0.9375 at 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    public void InOutCurvesAreSymmetricAboutTheMiddle(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        Assert.Equal(1f - expected, Easing.Evaluate(ease, 1f - t), 4);
    }
}
