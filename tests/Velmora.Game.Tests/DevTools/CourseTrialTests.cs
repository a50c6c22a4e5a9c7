/*
 * Plays whole stages with the reference bot, both to the end and with the waiter put off the
 * course. Play runs one stage with one seed in its own CourseRun and sums up the result as an
 * Attempt. The first test compares the seeds that did not finish with LostSeeds, which works
 * because equal seeds give equal runs. The second moves the waiter as the stage first loads, then
 * follows the failure through to the reload and back to play.
 */
namespace Velmora.Game.Tests.DevTools;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;

public class CourseTrialTests
{
    private const int Seeds = 8;
    /// <summary>
    /// A run that reaches this limit ends in neither final state and counts as lost, just like a
    /// fall.
    /// </summary>
    private const double StageTimeLimit = 120;

    /// <summary>
    /// Runs repeat exactly, so the seeds of 0 to 7 that the bot loses on each stage are known; every other seed
    /// finishes. A change to the walker or a course that moves these has to say so here.
    /// </summary>
    private static readonly Dictionary<string, int[]> LostSeeds = new(StringComparer.Ordinal)
    {
        ["STG0006"] = [3, 7],
    };

    public static TheoryData<string> Stages => new(CourseRun.StageScenes);

    private sealed record Attempt(int Seed, VelmoraSceneManager.SceneState State, double Seconds, string? Fall)
    {
        public bool Finished => State == VelmoraSceneManager.SceneState.Finished;
        public override string ToString() => $"seed {Seed}: {State} after {Seconds:F1} s {Fall}";
    }

    /// <summary>The reference bot plays the stage until it is failed or finished.</summary>
    private static Attempt Play(string stage, int seed)
    {
        using var run = new CourseRun();
        run.Start(stage);
        run.AttachBot(seed);
        run.RunUntil(() => run.Manager.CurrentSceneState is VelmoraSceneManager.SceneState.Failed or VelmoraSceneManager.SceneState.Finished, StageTimeLimit);
        // Keeps the first reported fall for the failure message; it is null when the waiter never
        // fell.
        string? fall = run.Log.Messages.FirstOrDefault(m => m.StartsWith("Fall down", StringComparison.Ordinal));
        return new Attempt(seed, run.Manager.CurrentSceneState, run.Host.SimulatedSeconds, fall);
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void TheReferenceBotsCalmRhythmFinishesTheStageWithAllButTheKnownLostSeeds(string stage)
    {
        Attempt[] attempts = CourseRun.InParallel(Seeds, seed => Play(stage, seed));

        // The lists are compared in order, so LostSeeds entries must be ascending. A stage with no
        // entry must finish with every seed, and a listed seed that suddenly finishes fails the
        // test too.
        Assert.True(LostSeeds.GetValueOrDefault(stage, []).SequenceEqual(attempts.Where(a => !a.Finished).Select(a => a.Seed)),
            string.Join("; ", attempts.Select(a => a.ToString())));
    }

    /// <summary>Where the waiter is put, off the walkway, and the lines that may report the failure.</summary>
    public static TheoryData<string, float, float, string[]> OffTheCourse => new()
    {
        { "STG0001", 2.8f, 5f, ["Fall down caused by getting out of walkway", "Fall down by detecting ground"] },
        { "STG0003", 3f, 5f, ["Fall down caused by sinking in waiter"] },
        { "STG0003", 1.5f, 8.5f, ["Fall down caused by sinking in waiter"] },
        { "STG0004", 2.5f, 10.4f, ["Fall down caused by dropping from ladder"] },
        { "STG0005", 1.4f, 1f, ["Fall down caused by getting out of walkway"] },
    };

    [Theory]
    [MemberData(nameof(OffTheCourse))]
    public void LeavingTheCourseFailsTheStageWhichReloadsOnceTheBodyRests(string stage, float x, float z, string[] lines)
    {
        using var run = new CourseRun();
        bool moved = false;
        // Subscribed before the start so that the first load is caught.
        run.Runtime.Scenes.SceneLoaded += _ =>
        {
            // The reload raises this event again. Moving the waiter a second time would fail the
            // stage anew and spoil the checks on the restart.
            if (moved) return;
            moved = true;
            Object.FindObjectOfType<RagdollWalker>()!.transform.position = new Vector3(x, 1.2f, z);
        };
        run.Start(stage);
        run.AttachBot(0);

        Assert.True(run.RunUntil(() => run.Manager.CurrentSceneState == VelmoraSceneManager.SceneState.Failed, 8));
        // Exactly one line is allowed, although several body parts may touch the hazard. Where a
        // stage lists two lines, either may come first.
        string fall = Assert.Single(run.Log.Messages, m => m.StartsWith("Fall down", StringComparison.Ordinal));
        Assert.Contains(fall, lines);
        Assert.True(run.RunUntil(() => run.Loads.Count == 2, 16), "the stage was not loaded again");
        Assert.Equal([stage, stage], run.Loads);
        run.Host.RunFrames(2);
        Assert.Equal(VelmoraSceneManager.SceneState.Playing, run.Manager.CurrentSceneState);
        // The waiter stands at the stage's own start again, so nothing of the earlier move
        // survived the reload.
        VectorAssert.Near(new Vector3(0f, 1.2f, 0.2f), run.Walker.transform.position);
    }
}
