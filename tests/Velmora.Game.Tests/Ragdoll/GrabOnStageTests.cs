namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Objects;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;

public sealed class GrabOnStageTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheWaitersFreeHandPicksUpATablePropInPassing(int seed)
    {
        using var run = new CourseRun();
        run.Start("STG0001");
        run.AttachBot(seed);
        GrabHandler hand = Object.FindObjectOfType<GrabHandler>()!;
        string? held = null;
        run.RunUntil(() =>
        {
            if (hand.IsGrabbing) held ??= hand._fixedJointGrabbable!.connectedBody!.name;
            return run.Manager.CurrentSceneState is VelmoraSceneManager.SceneState.Failed or VelmoraSceneManager.SceneState.Finished;
        }, 60);
        Assert.NotNull(held);
    }
}
