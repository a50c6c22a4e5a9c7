/*
 * Lets a bot walk the CafeWalkway course with two seeds and checks that the hand picks up one of
 * three table props before the walker fails or the limit of 60 runs out.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Objects;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public sealed class GrabOnStageTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheWaitersFreeHandPicksUpATablePropInPassing(int seed)
    {
        using var run = new CourseRun();
        run.Start("CafeWalkway");
        run.AttachBot(seed);
        GrabHandler hand = Object.FindObjectOfType<GrabHandler>()!;
        string? held = null;

        run.RunUntil(() =>
        {
            // Keeps the first name; a later grab does not replace it.
            if (hand.IsGrabbing) held ??= hand._fixedJointGrabbable!.connectedBody!.name;
            return held is not null || run.Walker.CurrentState == RagdollWalker.State.Failed;
        }, 60);

        Assert.Contains(held, new[] { "Newspaper", "Rose", "SmallBag" });
    }
}
