namespace Velmora.Game.Tests.DevTools;

using Velmora.Engine.Objects;
using Velmora.Game.Course;
using Velmora.Game.DevTools;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public class WalkerBotTests
{
    /// <summary>
    /// Off an escalator's top the bot takes its next step after <see cref="WalkerBot.steppedOffWaitSeconds"/>, not
    /// after its usual wait.
    /// </summary>
    [Theory]
    [InlineData(0.15f)]
    [InlineData(0.3f)]
    public void AfterTheEscalatorsTopTheNextStepComesAfterTheSteppedOffWait(float steppedOffWait)
    {
        using var run = new CourseRun();
        run.Start("STG0006");
        WalkerBot bot = run.AttachBot(0);
        bot.steppedOffWaitSeconds = steppedOffWait;
        run.Host.RunFrame();
        EscalatorExit exit = Object.FindObjectOfType<EscalatorExit>()!;
        Assert.True(run.RunUntil(() => exit == null || exit.IsDone, 40), "the waiter reaches the escalator's top");
        double done = run.Host.SimulatedSeconds;
        int presses = bot.Presses;

        Assert.True(run.RunUntil(() => bot.Presses > presses, 3), "the bot steps on after the top");
        double gap = run.Host.SimulatedSeconds - done;
        Assert.InRange(gap, steppedOffWait - bot.noiseSeconds - 0.02, steppedOffWait + bot.noiseSeconds + 0.05);
    }

    /// <summary>
    /// Once on the escalator the bot rides standing, open loop too: seed 11 open loop let its second foot down on the
    /// rising steps, where it took longer to settle than the wait, and tapped on up the steps until a shin caught a
    /// riser. Played as <c>--autoplay</c> plays (<see cref="StageTrial"/>); seed 0 closed loop steps on with both feet down.
    /// </summary>
    [Theory]
    [InlineData("0.3:0.5:open", 11)]
    [InlineData("0.3:0.5", 0)]
    public void OnTheStepsTheBotStopsPressingUntilTheTopComes(string rhythm, int seed)
    {
        HalfWayUp? probe = null;
        StageOutcome outcome = StageTrial.Run(CourseRun.Content, "STG0006", seed, BotRhythm.Parse(rhythm, out _), maxSeconds: 60,
            watch: () =>
            {
                // Made before the stage loads, so kept through the load as the bot is.
                var go = new GameObject(nameof(HalfWayUp));
                Object.DontDestroyOnLoad(go);
                probe = go.AddComponent<HalfWayUp>();
            });

        Assert.True(outcome.FinishedKeeping(2), outcome.ToString());
        Assert.Single(probe!.Presses);
    }

    /// <summary>The bot's press counts seen while the pelvis is half way up the escalator: a metre past its entry, over a metre before its top.</summary>
    private sealed class HalfWayUp : Behaviour
    {
        public HashSet<int> Presses { get; } = [];

        protected override void Update()
        {
            WalkerBot? bot = FindObjectOfType<WalkerBot>();
            RagdollWalker? walker = FindObjectOfType<RagdollWalker>();
            EscalatorBuilder? escalator = FindObjectOfType<EscalatorBuilder>();
            if (bot == null || walker == null || walker.Pelvis == null || escalator == null) return;
            float along = escalator.transform.InverseTransformPoint(walker.Pelvis.position).z;
            if (along is > 1.4f and < 2.6f) Presses.Add(bot.Presses);
        }
    }
}
