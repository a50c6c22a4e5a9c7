/*
 * Plays two stages with the bot, four seeds each in parallel, and judges the seeds together. Each
 * run is reduced to a Walk record, whose text becomes the failure message, so a failing stage
 * shows how every seed ended.
 */
namespace Velmora.Game.Tests.DevTools;

using Velmora.Game.DevTools;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;

public class GapWatcherTests
{
    private static readonly int[] Seeds = [1, 2, 3, 4];

    private sealed record Walk(int Seed, bool Finished, int Items, double Seconds)
    {
        public override string ToString() => $"seed {Seed}: {(Finished ? "finished" : "not finished")} with {Items} items after {Seconds:F0} s";
    }

    private static Walk Play(string stage, int seed)
    {
        using var run = new CourseRun();
        run.Start(stage);
        run.AttachBot(seed);
        // Ends on either result; a run that reaches the limit in neither state counts as not
        // finished.
        run.RunUntil(() => run.Manager.CurrentSceneState == VelmoraSceneManager.SceneState.Failed ||
                           run.Walker.CurrentState == RagdollWalker.State.FinishAnimation, 120);
        return new Walk(seed, run.Walker.CurrentState == RagdollWalker.State.FinishAnimation, WalkwayTrial.ItemsOnTray(), run.Host.SimulatedSeconds);
    }

    [Theory]
    [InlineData("STG0010")]
    [InlineData("STG0011")]
    public void TheBotWaitsForTheDoorsAndCarriesTwoItemsThrough(string stage)
    {
        Walk[] walks = CourseRun.InParallel(Seeds.Length, i => Play(stage, Seeds[i]));

        // One seed may miss: with four seeds, three must finish with two items or more.
        Assert.True(walks.Count(w => w.Finished && w.Items >= 2) >= Seeds.Length - 1, string.Join("; ", walks.Select(w => w.ToString())));
    }
}
