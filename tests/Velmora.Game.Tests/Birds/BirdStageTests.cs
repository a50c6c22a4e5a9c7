/*
 * Plays whole stages with a bot carrying a tray past birds and checks how often it gets through
 * with items left. Play runs one seeded attempt and reduces it to an Attempt record; the tests run
 * several seeds in parallel and judge the group, since a single attempt may go badly. The texts of
 * the attempts are joined into the failure message, so a failed run shows what happened for each
 * seed.
 */
namespace Velmora.Game.Tests.Birds;

using Velmora.Engine.Objects;
using Velmora.Game.Birds;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;

public class BirdStageTests
{
    private const int Seeds = 4;

    private sealed record Attempt(int Seed, bool Finished, int ItemsLeft, int Birds, bool BirdsSat, int Knocked)
    {
        public override string ToString() => $"seed {Seed}: {(Finished ? "finished" : "not finished")} with {ItemsLeft} items, {Birds} birds, {Knocked} knocked off";
    }

    /// <summary>
    /// Runs until the stage fails, the walker reaches its finish animation or 120 seconds pass. A
    /// timeout and a failure both give Finished = false.
    /// </summary>
    private static Attempt Play(string stage, int seed)
    {
        using var run = new CourseRun();
        run.Start(stage);
        run.AttachBot(seed);
        bool sat = false;
        run.RunUntil(() =>
        {
            // The flag latches, so one sighting of a bird sitting higher than 0.5 is enough, even
            // if it has flown off by the end.
            sat |= Object.FindObjectsOfType<LbBird>().Any(b => b.IsOnGround && b.transform.position.y > 0.5f);
            return run.Manager.CurrentSceneState == VelmoraSceneManager.SceneState.Failed ||
                   run.Walker.CurrentState == RagdollWalker.State.FinishAnimation;
        }, 120);
        int left = Object.FindObjectsOfType<CarriedItem>().Count(i => i.CurrentState == CarriedItem.State.OnTray);
        // Knocked is counted from the log by the exact ending of the message, so rewording that
        // message would silently turn the count to 0.
        return new Attempt(seed, run.Walker.CurrentState == RagdollWalker.State.FinishAnimation, left,
            Object.FindObjectsOfType<LbBird>().Length, sat, run.Log.Messages.Count(m => m.EndsWith("knocked off the tray by a bird", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheBotWalksPastTheSongbirdsWithMostOfTheTray()
    {
        Attempt[] attempts = CourseRun.InParallel(Seeds, seed => Play("STG0012", seed));

        string all = string.Join("; ", attempts.Select(a => a.ToString()));
        // With four seeds, at least three must finish with two or more items. The bird count and
        // the sitting check below hold for every attempt.
        Assert.True(attempts.Count(a => a.Finished && a.ItemsLeft >= 2) >= Seeds - 1, all);
        Assert.All(attempts, a => Assert.True(a.Birds == 7 && a.BirdsSat, all));
    }

    [Fact]
    public void TheBotGetsPastTheCrowsWithAnItemMoreOftenThanNot()
    {
        Attempt[] attempts = CourseRun.InParallel(Seeds, seed => Play("STG0013", seed));

        string all = string.Join("; ", attempts.Select(a => a.ToString()));
        // Seeds / 2 is 2, so two of the four attempts finishing with one item are enough.
        Assert.True(attempts.Count(a => a.Finished && a.ItemsLeft >= 1) >= Seeds / 2, all);
        Assert.All(attempts, a => Assert.Equal(2, a.Birds));
    }
}
